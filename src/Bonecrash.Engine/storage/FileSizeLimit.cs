using Mono.Unix.Native;

namespace Bonecrash.Engine;

/// <summary>The process-wide file-size limit (<c>ulimit -f</c>) on Unix.</summary>
public static class FileSizeLimit
{
    /// <summary>
    /// .NET reports a write past the limit (EFBIG) as an ArgumentOutOfRangeException; writers turn it
    /// into the IOException every caller already handles.
    /// </summary>
    public static IOException Exceeded(string path, ArgumentOutOfRangeException ex) =>
        new($"{Path.GetFileName(path)} would grow past the file-size limit", ex);

    /// <summary>Why a write failed, for the log: .NET's words for EFBIG name a parameter, not the limit.</summary>
    public static string Reason(Exception ex) =>
        ex is ArgumentOutOfRangeException ? "the file would grow past the file-size limit or the disk's size" : ex.Message;

    /// <summary>
    /// Ignores SIGXFSZ, so a write past the limit fails as an I/O error (which the log, settings and
    /// analytics already survive) instead of ending the process. Call once at start-up, before any file
    /// is written; does nothing on Windows. False when the signal could not be set.
    /// </summary>
    public static bool SurviveWritesPastTheLimit()
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        try
        {
            return Stdlib.SetSignalAction(Signum.SIGXFSZ, SignalAction.Ignore) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
