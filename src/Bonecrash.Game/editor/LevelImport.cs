namespace Bonecrash.Game;

/// <summary>
/// The check a level from outside passes before it replaces the player's level: it must read
/// completely and name only kinds the editor can place. Anything less is refused whole, with the reason.
/// </summary>
public static class LevelImport
{
    /// <summary>Reads <paramref name="path"/> as a level; incomplete (with the reason) unless every instance is a placeable kind.</summary>
    public static LevelReadResult Check(string path)
    {
        if (!File.Exists(path))
        {
            return Refused(Directory.Exists(path) ? "it is a folder, not a level file" : "there is no such file");
        }

        var read = LevelFile.Load(path);
        if (!read.Complete)
        {
            return read;
        }

        for (var i = 0; i < read.Entries.Count; i++)
        {
            if (EditorCatalogue.ByName(read.Entries[i].Name) == null)
            {
                var name = read.Entries[i].Name;
                read.Entries.RemoveRange(i, read.Entries.Count - i);
                return read.Stop(i + 1, $"no template named '{name}'");
            }
        }

        return read;
    }

    private static LevelReadResult Refused(string reason) => new LevelReadResult().Stop(1, reason);
}
