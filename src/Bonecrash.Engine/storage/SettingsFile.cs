using System.Diagnostics;
using System.Globalization;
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
    public const int MaxFileBytes = 4 * 1024 * 1024;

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

        var what = main.Kind == ReadKind.Damaged ? "is damaged" : "is not a settings file";
        var asideAs = SetAside(Path);
        if (asideAs == null)
        {
            _blocked = true;
            _log.Error($"{Name} {what} ({main.Reason}) and could not be moved aside; settings will not be saved this session.");
            return new SettingsLoad(null, false);
        }

        var backup = Read(BackupPath);
        if (backup.Kind == ReadKind.Good)
        {
            _log.Error($"{Name} {what} ({main.Reason}); kept it as {System.IO.Path.GetFileName(asideAs)} and restored the last good copy.");
            return new SettingsLoad(backup.Data, true);
        }

        if (backup.Kind is ReadKind.Damaged or ReadKind.Foreign)
        {
            var backupAside = SetAside(BackupPath);
            _log.Error($"{System.IO.Path.GetFileName(BackupPath)} is unusable too ({backup.Reason}); kept it as {System.IO.Path.GetFileName(backupAside ?? BackupPath)}.");
        }

        _log.Error($"{Name} {what} ({main.Reason}); kept it as {System.IO.Path.GetFileName(asideAs)}. No good copy exists, starting with empty settings.");
        return new SettingsLoad(null, false);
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

    /// <summary>Parses settings bytes; the reason says why they are not ours or not whole.</summary>
    internal static ReadResult Parse(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return ReadResult.Fail(ReadKind.Damaged, "empty file");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            return ReadResult.Fail(ReadKind.Damaged, $"invalid JSON: {ex.Message}");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return ReadResult.Fail(ReadKind.Foreign, $"the top level is {Describe(root.ValueKind)}, not an object");
            }

            var hasInts = root.TryGetProperty("ints", out var ints);
            var hasFloats = root.TryGetProperty("floats", out var floats);
            if (!hasInts && !hasFloats)
            {
                return ReadResult.Fail(ReadKind.Foreign, "it has neither \"ints\" nor \"floats\"");
            }

            var intMap = new Dictionary<string, int>(StringComparer.Ordinal);
            if (hasInts)
            {
                if (ints.ValueKind != JsonValueKind.Object)
                {
                    return ReadResult.Fail(ReadKind.Foreign, $"\"ints\" is {Describe(ints.ValueKind)}, not an object");
                }

                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    {
                        return ReadResult.Fail(ReadKind.Foreign, $"ints \"{p.Name}\" is not a 32-bit integer");
                    }

                    intMap[p.Name] = v;
                }
            }

            var floatMap = new Dictionary<string, float>(StringComparer.Ordinal);
            if (hasFloats)
            {
                if (floats.ValueKind != JsonValueKind.Object)
                {
                    return ReadResult.Fail(ReadKind.Foreign, $"\"floats\" is {Describe(floats.ValueKind)}, not an object");
                }

                foreach (var p in floats.EnumerateObject())
                {
                    if (!TryReadFloat(p.Value, out var v))
                    {
                        return ReadResult.Fail(ReadKind.Foreign, $"floats \"{p.Name}\" is not a number");
                    }

                    floatMap[p.Name] = v;
                }
            }

            return new ReadResult(ReadKind.Good, new SettingsData(intMap, floatMap), bytes, null);
        }
    }

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // The raw text, not GetSingle: the invariant parser is exact for every shortest round-trip form, -0 included.
                return float.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            case JsonValueKind.String:
                switch (e.GetString())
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
        return false;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "something else",
    };

    private static ReadResult Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return ReadResult.Fail(ReadKind.Missing, "no file");
            }

            if (info.Length > MaxFileBytes)
            {
                return ReadResult.Fail(ReadKind.Foreign, $"{info.Length} bytes is far too large");
            }

            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ReadResult.Fail(ReadKind.Unreadable, ex.Message);
        }
    }

    /// <summary>Renames a bad file to "name.bad-UTCSTAMP" so nothing is lost; null when that failed.</summary>
    private string? SetAside(string path)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var target = $"{path}.bad-{stamp}";
            for (var n = 2; File.Exists(target); n++)
            {
                target = $"{path}.bad-{stamp}-{n}";
            }

            File.Move(path, target);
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
        Missing,
        Damaged,
        Foreign,
        Unreadable,
    }

    internal sealed record ReadResult(ReadKind Kind, SettingsData? Data, byte[]? Bytes, string? Reason)
    {
        public static ReadResult Fail(ReadKind kind, string reason) => new(kind, null, null, reason);
    }
}
