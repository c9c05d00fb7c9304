namespace Bonecrash.Engine;

/// <summary>Where the game keeps its settings, level file, log and analytics.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that names the data folder when no override is given.</summary>
    public const string EnvironmentVariable = "BONECRASH_DATA_DIR";

    /// <summary>Command-line option that names the data folder ("--data-dir PATH" or "--data-dir=PATH").</summary>
    public const string Option = "--data-dir";

    /// <summary>
    /// The data folder, created if needed: <paramref name="overridePath"/> when given, else
    /// BONECRASH_DATA_DIR, else the per-user application data folder + "Bonecrash"
    /// (~/.local/share/Bonecrash on Linux, %LOCALAPPDATA%\Bonecrash on Windows).
    /// </summary>
    public static string Resolve(string? overridePath)
    {
        var dir = Choose(overridePath, Environment.GetEnvironmentVariable);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The file a running game keeps locked in its data folder.</summary>
    public const string LockFileName = "bonecrash.lock";

    /// <summary>
    /// Holds <paramref name="dir"/> for this process until the result is disposed (the system lets go of
    /// it however the process ends). Two games on one folder would each write their own settings over
    /// the other's, and the coins won in one would go; the second is refused with an IOException that
    /// says so. Throws what <see cref="FileStream"/> throws when the lock file cannot be made.
    /// </summary>
    public static IDisposable Claim(string dir)
    {
        var path = Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock on the file (flock on Unix) for as long as it is open
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException ex) when (File.Exists(path) && ex is not (FileNotFoundException or DirectoryNotFoundException))
        {
            throw new IOException($"another copy of the game is running with {dir} (close it first: two would write over each other's coins and progress)", ex);
        }
    }

    /// <summary>Throws (IOException, UnauthorizedAccessException) unless a file can be created in <paramref name="dir"/>.</summary>
    public static void CheckWritable(string dir)
    {
        var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    /// <summary>The value of --data-dir in <paramref name="args"/>, or null when absent.</summary>
    public static string? FromCommandLine(IReadOnlyList<string> args)
    {
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Option && i + 1 < args.Count)
            {
                found = args[++i];
            }
            else if (a.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                found = a[(Option.Length + 1)..];
            }
        }

        return string.IsNullOrWhiteSpace(found) ? null : found;
    }

    /// <summary>The folder the resolution order picks, as a full path, without creating it.</summary>
    internal static string Choose(string? overridePath, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(appData))
        {
            // No home folder (a bare service account): a per-user temp folder still beats crashing.
            appData = Path.GetTempPath();
        }

        return Path.Combine(appData, "Bonecrash");
    }
}
