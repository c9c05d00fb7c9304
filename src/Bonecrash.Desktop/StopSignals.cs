using System.Runtime.InteropServices;
using Bonecrash.Engine;

namespace Bonecrash.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, a kill, Ctrl+C, a closed terminal) end the game as its own
/// quit does: the frame loop stops at the end of the frame, and the host's shutdown writes the
/// settings, the buffered analytics and the window's place. Left to the runtime, the process would
/// exit at once with the last frame's changes and the buffered events unwritten. A second signal is
/// left to the runtime, so a game that does not come to an end can still be stopped.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly ILog _log;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received; // the signal number of the first one, 0 until then

    public StopSignals(ILog log)
    {
        _log = log;
        if (OperatingSystem.IsWindows())
        {
            return; // there these stand for console events, which the runtime handles itself
        }

        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, Take));
        }
    }

    /// <summary>True once a stop signal came: the frame loop ends.</summary>
    public bool Requested => Volatile.Read(ref _received) != 0;

    /// <summary>The exit code of a run a signal ended: 128 plus the signal's number, as a shell reports it.</summary>
    public int ExitCode => 128 + Volatile.Read(ref _received);

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }

    private void Take(PosixSignalContext context)
    {
        var number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            _ => 15,
        };
        if (Interlocked.CompareExchange(ref _received, number, 0) != 0)
        {
            return; // the second one: the runtime ends the process
        }

        context.Cancel = true;
        _log.Info($"{context.Signal} received: quitting after this frame");
    }
}
