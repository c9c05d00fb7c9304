using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Import and export of the editor's level from the command line: all or nothing, with a line that says which.</summary>
public static class LevelTransfer
{
    /// <summary>Makes <paramref name="file"/> the editor's level in <paramref name="dataDir"/> when it loads completely; exit code and message.</summary>
    public static (int Code, string Message) Import(string file, string dataDir)
    {
        var check = LevelImport.Check(file);
        if (!check.Complete)
        {
            return (1, $"{file} was not imported ({check.Summary}); the editor's level is unchanged.");
        }

        var target = Path.Combine(dataDir, LevelFile.EditorFileName);
        var log = new MemoryLog();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (1, $"{file} was not imported: the data folder {dataDir} cannot be made ({ex.Message}).");
        }

        IDisposable claim;
        try
        {
            // a game running on the folder would write its own level over this one at its next save
            claim = DataFolder.Claim(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (1, $"{file} was not imported: {ex.Message}. The editor's level is unchanged.");
        }

        using var held = claim;
        return LevelFile.Save(target, check.Entries, log)
            ? (0, $"imported {check.Entries.Count} objects into {target}")
            : (1, $"{file} was not imported: {string.Join(" ", log.Lines)}");
    }

    /// <summary>Writes a copy of the editor's level in <paramref name="dataDir"/> to <paramref name="file"/>; exit code and message.</summary>
    public static (int Code, string Message) Export(string file, string dataDir)
    {
        var source = Path.Combine(dataDir, LevelFile.EditorFileName);
        if (!File.Exists(source))
        {
            return (1, $"there is no level to export: {source} has not been saved yet.");
        }

        var level = LevelFile.Load(source);
        if (!level.Complete)
        {
            return (1, $"the editor's level was not exported ({level.Summary}).");
        }

        var log = new MemoryLog();
        return LevelFile.Save(file, level.Entries, log)
            ? (0, $"exported {level.Entries.Count} objects to {file}")
            : (1, $"the editor's level was not exported: {string.Join(" ", log.Lines)}");
    }
}
