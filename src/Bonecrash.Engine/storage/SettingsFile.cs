using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bonecrash.Engine;

/// <summary>One snapshot of the stored settings.</summary>
internal sealed record SettingsData(IReadOnlyDictionary<string, int> Ints, IReadOnlyDictionary<string, float> Floats);

/// <summary>What loading found: the state to start from, and whether the main file must be written again.</summary>
internal readonly record struct SettingsLoad(SettingsData? Data, bool NeedsRewrite);

/// <summary>
/// The settings file on disk: a JSON object with an "ints" and a "floats" map.
/// Every write goes to a temporary file that is flushed to disk and then renamed over the target,
/// so a crash leaves either the old or the new file, never half of one. A second copy
/// ("settings.json.bak") holds an earlier good state for when the main file is damaged by other means.
/// </summary>
internal sealed class SettingsFile
{
    /// <summary>Anything larger than this is not a settings file of ours.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    // The backup trails the main file by a few seconds at most; refreshing it on every frame
    // would double the disk flushes while scores climb.
    private static readonly TimeSpan s_backupInterval = TimeSpan.FromSeconds(2);

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // keys stay readable; the file is never embedded in HTML
    };

    private readonly ILog _log;
    private byte[]? _lastGood;
    private long _lastBackup;
    private bool _backedUpThisSession;
    private bool _blocked;
    private bool _failing;
    private bool _backupFailing;

    public SettingsFile(string path, ILog log)
    {
        Path = path;
        BackupPath = path + ".bak";
        _log = log;
    }

    public string Path { get; }
    public string BackupPath { get; }

    private string Name => System.IO.Path.GetFileName(Path);

    public SettingsLoad Load()
    {
        RemoveStaleTemp(Path);
        RemoveStaleTemp(BackupPath);

        var main = Read(Path);
        switch (main.Kind)
        {
            case ReadKind.Good:
                _lastGood = main.Bytes;
                return new SettingsLoad(main.Data, false);
            case ReadKind.Missing:
                return new SettingsLoad(null, false); // first run, or the player removed it on purpose
            case ReadKind.Unreadable:
                // Writing now could destroy a file we merely failed to read; keep this session in memory.
                _blocked = true;
                _log.Error($"{Name} could not be read ({main.Reason}); settings will not be saved this session.");
                return new SettingsLoad(null, false);
        }

        var what = main.Kind switch
        {
            ReadKind.Damaged => "is damaged",
            ReadKind.Partial => "has values that cannot be used",
            _ => "is not a settings file",
        };
        ReportDropped(main.Problems);
        var backup = Read(BackupPath);
        var fallback = backup.Kind is ReadKind.Good or ReadKind.Partial ? backup.Data : null;

        // What the damaged file still holds is newer than the backup; the backup fills in the rest.
        var kept = main.Data is { } d ? d.Ints.Count + d.Floats.Count : 0;
        var merged = Merge(fallback, main.Data);
        var rewrite = merged.Ints.Count + merged.Floats.Count > 0;

        // With a state to write back, a copy is kept aside and the file stays until the write replaces
        // it: a crash before then finds it damaged again, not missing (a first run, the backup unread).
        var asideAs = SetAside(Path, keepInPlace: rewrite);
        if (asideAs == null)
        {
            _blocked = true;
            _log.Error($"{Name} {what} ({main.Reason}) and could not be moved aside; settings will not be saved this session.");
            return new SettingsLoad(null, false);
        }

        if (backup.Kind is ReadKind.Damaged or ReadKind.Foreign)
        {
            var backupAside = SetAside(BackupPath);
            _log.Error($"{System.IO.Path.GetFileName(BackupPath)} is unusable too ({backup.Reason}); kept it as {System.IO.Path.GetFileName(backupAside ?? BackupPath)}.");
        }

        var outcome = (kept > 0, fallback != null) switch
        {
            (true, true) => $" and kept its {kept} readable values; the others come from the last good copy.",
            (true, false) => $" and kept its {kept} readable values; no good copy exists for the others.",
            (false, true) => " and restored the last good copy.",
            _ => ". No good copy exists, starting with empty settings.",
        };
        _log.Error($"{Name} {what} ({main.Reason}); kept it as {System.IO.Path.GetFileName(asideAs)}{outcome}");
        return rewrite ? new SettingsLoad(merged, true) : new SettingsLoad(null, false);
    }

    /// <summary>At most this many dropped values are named one by one in the log.</summary>
    internal const int MaxReportedProblems = 20;

    private void ReportDropped(IReadOnlyList<string> problems)
    {
        foreach (var problem in problems.Take(MaxReportedProblems))
        {
            _log.Warn($"{Name}: dropped {problem}");
        }

        if (problems.Count > MaxReportedProblems)
        {
            _log.Warn($"{Name}: dropped {problems.Count - MaxReportedProblems} more values");
        }
    }

    private static SettingsData Merge(SettingsData? under, SettingsData? over)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var layer in new[] { under, over })
        {
            if (layer == null)
            {
                continue;
            }

            foreach (var (k, v) in layer.Ints)
            {
                ints[k] = v;
            }

            foreach (var (k, v) in layer.Floats)
            {
                floats[k] = v;
            }
        }

        return new SettingsData(ints, floats);
    }

    /// <summary>False once the file was found unreadable or could not be set aside: this session writes nothing.</summary>
    public bool Saves => !_blocked;

    /// <summary>Writes <paramref name="data"/> durably. False when the disk refused; the caller retries later.</summary>
    public bool Save(SettingsData data)
    {
        if (_blocked)
        {
            return true;
        }

        var bytes = Serialize(data);
        var now = Stopwatch.GetTimestamp();
        if (_lastGood != null && (!_backedUpThisSession || Stopwatch.GetElapsedTime(_lastBackup, now) >= s_backupInterval))
        {
            // Tried again after the interval when it fails; never a reason to leave the main file behind.
            _lastBackup = now;
            _backedUpThisSession = true;
            TryWriteBackup(_lastGood);
        }

        try
        {
            DurableFile.Write(Path, bytes);
            _lastGood = bytes;
            if (_failing)
            {
                _failing = false;
                _log.Info($"{Name} is being saved again.");
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true; // one report per outage, not one per frame
                _log.Error($"{Name} could not be saved: {ex.Message}");
            }

            return false;
        }
    }

    /// <summary>
    /// True when the file this session wrote or loaded is no longer JSON or no longer settings at all
    /// (cut off, zeroed, foreign bytes, a folder) and has been kept aside, reported, so the caller
    /// writes its state again. A file with only some unusable values reads as a hand edit and stays.
    /// </summary>
    public bool SetAsideIfDamaged()
    {
        if (_blocked || _lastGood == null)
        {
            return false;
        }

        var now = Read(Path);
        if (now.Kind is not (ReadKind.Damaged or ReadKind.Foreign))
        {
            return false; // whole, hand-edited, removed on purpose, or not ours to judge
        }

        var aside = SetAside(Path, keepInPlace: true);
        if (aside == null)
        {
            return false;
        }

        _log.Error($"{Name} was damaged while the game ran ({now.Reason}); kept it as {System.IO.Path.GetFileName(aside)} and wrote the settings again.");
        return true;
    }

    private void TryWriteBackup(byte[] lastGood)
    {
        try
        {
            DurableFile.Write(BackupPath, lastGood);
            if (_backupFailing)
            {
                _backupFailing = false;
                _log.Info($"{System.IO.Path.GetFileName(BackupPath)} is being saved again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_backupFailing)
            {
                _backupFailing = true;
                _log.Warn($"{System.IO.Path.GetFileName(BackupPath)} could not be saved: {ex.Message}");
            }
        }
    }

    internal static byte[] Serialize(SettingsData data)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in data.Ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteNumber(k, v);
            }

            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in data.Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(k);
                if (float.IsFinite(v))
                {
                    w.WriteRawValue(StoredSettings.FormatFloat(v));
                }
                else
                {
                    // JSON has no literal for these; the usual named strings keep the file valid.
                    w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
                }
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Parses settings bytes (a UTF-8 byte-order mark is accepted). Every value that reads cleanly is
    /// kept, even from a damaged file; <see cref="ReadResult.Problems"/> names each value dropped.
    /// </summary>
    internal static ReadResult Parse(byte[] bytes)
    {
        var json = bytes.AsSpan();
        if (json.StartsWith(Utf8Bom))
        {
            json = json[Utf8Bom.Length..];
        }

        if (json.Trim(" \t\r\n"u8).IsEmpty)
        {
            return ReadResult.Fail(ReadKind.Damaged, "empty file");
        }

        var parse = new Parsing();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        string? damage = null;
        try
        {
            if (ReadRoot(ref reader, parse) is { } foreign)
            {
                return ReadResult.Fail(ReadKind.Foreign, foreign);
            }
        }
        catch (JsonException ex)
        {
            damage = $"invalid JSON: {ex.Message}";
        }

        var data = new SettingsData(parse.Ints, parse.Floats);
        if (damage != null)
        {
            return new ReadResult(ReadKind.Damaged, data, null, damage, parse.Problems);
        }

        if (!parse.UsableSection)
        {
            var reason = parse.Problems.Count > 0 ? parse.Problems[0] : "it has neither \"ints\" nor \"floats\"";
            return new ReadResult(ReadKind.Foreign, null, null, reason, parse.Problems);
        }

        return parse.Problems.Count == 0
            ? new ReadResult(ReadKind.Good, data, bytes, null, parse.Problems)
            : new ReadResult(ReadKind.Partial, data, null, parse.Problems.Count == 1 ? "1 unusable value" : $"{parse.Problems.Count} unusable values", parse.Problems);
    }

    private const int MaxDepth = 16;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads the top-level object; returns why the file is not ours, or null.</summary>
    private static string? ReadRoot(ref Utf8JsonReader reader, Parsing parse)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            return $"the top level is {Describe(reader.TokenType)}, not an object";
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            var isInts = name == "ints";
            if (!isInts && name != "floats")
            {
                reader.Skip(); // another tool's key: not ours to judge
                continue;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                parse.Problems.Add($"\"{name}\" is {Describe(reader.TokenType)}, not an object");
                reader.Skip();
                continue;
            }

            parse.UsableSection = true;
            ReadSection(ref reader, isInts, parse);
        }

        // Anything after the top-level object makes the reader throw, which marks the file damaged.
        reader.Read();
        return null;
    }

    private static void ReadSection(ref Utf8JsonReader reader, bool isInts, Parsing parse)
    {
        var section = isInts ? "ints" : "floats";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        (string Key, int Int, float Float)? pending = null;
        while (true)
        {
            reader.Read();

            // A value counts only once the token after it has been read: in a cut-off file "1864" may be "18".
            if (pending is { } p)
            {
                if (isInts)
                {
                    parse.Ints[p.Key] = p.Int;
                }
                else
                {
                    parse.Floats[p.Key] = p.Float;
                }

                pending = null;
            }

            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return;
            }

            var key = reader.GetString()!;
            reader.Read();
            if (!seen.Add(key))
            {
                parse.Problems.Add($"{section} \"{key}\" given twice (the last one is used)");
            }

            var i = 0;
            var f = 0f;
            if (isInts ? TryReadInt(ref reader, out i, out var why) : TryReadFloat(ref reader, out f, out why))
            {
                pending = (key, i, f);
            }
            else
            {
                parse.Problems.Add($"{section} \"{key}\": {why}");
                reader.Skip();
            }
        }
    }

    private static bool TryReadInt(ref Utf8JsonReader reader, out int value, out string why)
    {
        why = "";
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value))
        {
            return true;
        }

        value = 0;
        why = reader.TokenType == JsonTokenType.Number
            ? $"{Encoding.UTF8.GetString(reader.ValueSpan)} is not a 32-bit integer"
            : $"{Describe(reader.TokenType)} is not a 32-bit integer";
        return false;
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out float value, out string why)
    {
        why = "";
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // The raw text, not GetSingle: the invariant parser is exact for every shortest round-trip form, -0 included.
                var text = Encoding.UTF8.GetString(reader.ValueSpan);
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
                {
                    return true;
                }

                why = $"{text} is outside the range of a float";
                return false;
            case JsonTokenType.String:
                switch (reader.GetString())
                {
                    case "NaN":
                        value = float.NaN;
                        return true;
                    case "Infinity":
                        value = float.PositiveInfinity;
                        return true;
                    case "-Infinity":
                        value = float.NegativeInfinity;
                        return true;
                }

                break;
        }

        value = 0;
        why = $"{Describe(reader.TokenType)} is not a number";
        return false;
    }

    private static string Describe(JsonTokenType kind) => kind switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => "something else",
    };

    private static ReadResult Read(string path)
    {
        var read = BoundedFile.Read(path, MaxFileBytes);
        return read.Kind switch
        {
            BoundedReadKind.Read => Parse(read.Bytes!),
            BoundedReadKind.Missing => ReadResult.Fail(ReadKind.Missing, read.Reason),
            BoundedReadKind.Unreadable => ReadResult.Fail(ReadKind.Unreadable, read.Reason),
            _ => ReadResult.Fail(ReadKind.Foreign, read.Reason), // a device, FIFO, folder or huge file is not ours
        };
    }

    private sealed class Parsing
    {
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
        public List<string> Problems { get; } = [];
        public bool UsableSection { get; set; }
    }

    /// <summary>
    /// Renames a bad file to "name.bad-UTCSTAMP" so nothing is lost; null when that failed. With
    /// <paramref name="keepInPlace"/> a small regular file is copied there instead and stays where it
    /// is, for a durable write to replace (it is moved when the copy cannot be made).
    /// </summary>
    private string? SetAside(string path, bool keepInPlace = false)
    {
        try
        {
            var target = DurableFile.AsideName(path);
            if (keepInPlace && BoundedFile.NotARegularFile(path) == null && new FileInfo(path) is { Exists: true, Length: <= MaxFileBytes })
            {
                try
                {
                    File.Copy(path, target);
                    return target;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    DurableFile.TryDelete(target); // a full disk: moved instead, as without a state to write
                }
            }

            // A folder in the file's place moves as a folder; a link moves as the link, its target untouched.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"could not move {System.IO.Path.GetFileName(path)} aside: {ex.Message}");
            return null;
        }
    }

    // A temporary file is only ever a write that did not finish; the committed file is the truth.
    private void RemoveStaleTemp(string target)
    {
        var temp = DurableFile.TempOf(target);
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
                _log.Info($"removed the unfinished write {System.IO.Path.GetFileName(temp)}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"could not remove {System.IO.Path.GetFileName(temp)}: {ex.Message}");
        }
    }

    internal enum ReadKind
    {
        Good,
        Partial,
        Missing,
        Damaged,
        Foreign,
        Unreadable,
    }

    internal sealed record ReadResult(ReadKind Kind, SettingsData? Data, byte[]? Bytes, string? Reason, IReadOnlyList<string> Problems)
    {
        public static ReadResult Fail(ReadKind kind, string reason) => new(kind, null, null, reason, []);
    }
}
