using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bonecrash.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// raylib's own messages go to the game's log instead of straight to standard output, so they land in
/// the log file and an automatic attempt's JSON line stays alone on standard output.
/// </summary>
internal static unsafe class RaylibLog
{
    private static ILog? s_log;

    /// <summary>From now on raylib's messages (at the level it was given) are written to <paramref name="log"/>.</summary>
    public static void Route(ILog log)
    {
        s_log = log;
        Rl.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // nothing may unwind into raylib's C code
        try
        {
            if (s_log is not { } log)
            {
                return;
            }

            var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    log.Warn(message);
                    break;
                default:
                    log.Info(message);
                    break;
            }
        }
        catch (Exception)
        {
        }
    }
}
