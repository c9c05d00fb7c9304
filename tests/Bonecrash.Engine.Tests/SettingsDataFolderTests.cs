/*
 * Checks how DataFolder picks the folder for settings: an explicit path first, then an environment
 * variable, then the per-user folder. Choose takes the variable lookup as a function, so its rules
 * are tested without touching the process. Resolve also creates the folder, and its test with the
 * real variable sits in a class of its own.
 */
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class SettingsDataFolderTests
{
    /// <summary>
    /// DoNotVerify returns the path even when the folder does not exist yet; otherwise it would
    /// come back empty.
    /// </summary>
    private static readonly string s_default = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Bonecrash");

    /// <summary>
    /// Blank text counts as not given, for the override and the variable alike. A null expectation
    /// stands for the per-user default.
    /// </summary>
    [Theory]
    [InlineData("/tmp/override", "/tmp/from-env", "/tmp/override")]
    [InlineData(null, "/tmp/from-env", "/tmp/from-env")]
    [InlineData("  ", "/tmp/from-env", "/tmp/from-env")]
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    public void The_override_wins_then_the_environment_then_the_per_user_folder(string? overridePath, string? env, string? expected)
    {
        var chosen = DataFolder.Choose(overridePath, name => name == DataFolder.EnvironmentVariable ? env : null);
        Assert.Equal(expected ?? s_default, chosen);
    }

    [Fact]
    public void The_per_user_folder_on_linux_is_under_local_share()
    {
        // XDG_DATA_HOME moves the local data folder, so the literal path is expected only when it
        // is unset.
        var linuxDefault = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        var expected = linuxDefault
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Bonecrash")
            : s_default;
        Assert.Equal(expected, DataFolder.Choose(null, _ => null));
    }

    [Fact]
    public void Resolve_creates_the_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-datafolder", Guid.NewGuid().ToString("N"), "Данные");
        Assert.Equal(dir, DataFolder.Resolve(dir));
        Assert.True(Directory.Exists(dir));
        // Removes the parent with the random name as well, since Resolve created both levels.
        Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/a" }, "/a")]
    [InlineData(new[] { "--windowed", "--data-dir=/b", "--seed", "3" }, "/b")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--data-dir=" }, null)]
    [InlineData(new string[0], null)]
    public void The_command_line_option_is_read_in_both_forms(string[] args, string? expected)
    {
        Assert.Equal(expected, DataFolder.FromCommandLine(args));
    }
}

/// <summary>
/// The variable belongs to the whole process, so the shared collection keeps this from running
/// alongside other tests in it, and the finally block restores the old value.
/// </summary>
[Collection("Process-wide")]
public class SettingsDataFolderEnvironmentTests
{
    [Fact]
    public void Resolve_reads_the_environment_variable()
    {
        var before = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-datafolder", Guid.NewGuid().ToString("N"));
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dir);
            Assert.Equal(dir, DataFolder.Resolve(null));
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, before);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir);
            }
        }
    }
}
