using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>One placed object of a level file: template name, position and Euler angles in degrees.</summary>
public readonly record struct LevelEntry(string Name, Vector3 Position, Vector3 Rotation)
{
    /// <summary>The entry for an object as it stands now: its local position and its world angles in [0, 360).</summary>
    public static LevelEntry Of(SceneObject obj, string name)
    {
        var e = obj.Transform.EulerAngles;
        return new LevelEntry(name, obj.Transform.LocalPosition,
            new Vector3(Transform.NormalizeAngle(e.X), Transform.NormalizeAngle(e.Y), Transform.NormalizeAngle(e.Z)));
    }
}

/// <summary>What reading a level file gave: the entries up to the first problem, and that problem.</summary>
public sealed class LevelReadResult
{
    public List<LevelEntry> Entries { get; } = new();

    /// <summary>Why reading stopped early; null when the whole file was read.</summary>
    public string? Error { get; private set; }

    /// <summary>Number (from 1) of the file's instance at which reading stopped; 0 when it did not stop.</summary>
    public int StoppedAt { get; private set; }

    public bool Complete => Error == null;

    /// <summary>Stops the read at instance <paramref name="instance"/> (counted from 1) for <paramref name="reason"/>.</summary>
    internal LevelReadResult Stop(int instance, string reason)
    {
        StoppedAt = Math.Max(1, instance);
        Error = reason;
        return this;
    }

    /// <summary>The log line that tells how the read ended: "level loaded: N objects" or "level load stopped at instance K: REASON".</summary>
    public string Summary => Complete
        ? $"level loaded: {Entries.Count} objects"
        : $"level load stopped at instance {StoppedAt}: {Error}";
}

/// <summary>
/// The level file: a <c>root</c> element with one <c>instance</c> per object, the template name as
/// text and the attributes xP yP zP xR yR zR. Prepared levels and the editor's LVL.xml share it.
/// </summary>
public static class LevelFile
{
    /// <summary>The editor's level file name inside the data folder.</summary>
    public const string EditorFileName = "LVL.xml";

    /// <summary>Largest level file read, in bytes (a level has at most a few hundred objects).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Most instances read from one file; the rest is skipped with a log line.</summary>
    public const int MaxInstances = 2000;

    /// <summary>Largest magnitude of a stored value; anything beyond would poison the physics world.</summary>
    public const float MaxCoordinate = 10_000f;

    private static readonly string[] s_attributes = ["xP", "yP", "zP", "xR", "yR", "zR"];

    /// <summary>The text of a level: UTF-8 without a byte-order mark, no declaration, two-space indent, LF.</summary>
    public static string Write(IEnumerable<LevelEntry> entries)
    {
        var settings = new XmlWriterSettings
        {
            OmitXmlDeclaration = true,
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
            Encoding = new UTF8Encoding(false),
        };
        var text = new StringBuilder();
        using (var w = XmlWriter.Create(text, settings))
        {
            w.WriteStartElement("root");
            foreach (var e in entries)
            {
                w.WriteStartElement("instance");
                WriteNumber(w, "xP", e.Position.X);
                WriteNumber(w, "yP", e.Position.Y);
                WriteNumber(w, "zP", e.Position.Z);
                WriteNumber(w, "xR", e.Rotation.X);
                WriteNumber(w, "yR", e.Rotation.Y);
                WriteNumber(w, "zR", e.Rotation.Z);
                if (!string.IsNullOrEmpty(e.Name))
                {
                    w.WriteString(e.Name);
                }

                w.WriteEndElement();
            }

            w.WriteEndElement();
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes the level to <paramref name="path"/>, replacing it; a failure is logged and returns false.
    /// The text goes to a temporary file that is flushed and then renamed over the old one, so a crash
    /// or a full disk mid-write leaves the previous level whole; the replaced file is kept as
    /// "<paramref name="path"/>.bak".
    /// </summary>
    public static bool Save(string path, IEnumerable<LevelEntry> entries, ILog log)
    {
        try
        {
            DurableFile.Write(path, new UTF8Encoding(false).GetBytes(Write(entries)), keepBackup: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"level file {path} could not be written: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// A float as the file stores it: seven significant digits when they read back to the same float,
    /// else nine; no trailing zeros; E notation below 1E-04 or from the digit count up; "-0", "INF", "-INF", "NaN".
    /// </summary>
    public static string FormatNumber(float value)
    {
        if (float.IsNaN(value))
        {
            return "NaN";
        }

        if (float.IsPositiveInfinity(value))
        {
            return "INF";
        }

        if (float.IsNegativeInfinity(value))
        {
            return "-INF";
        }

        // "G" drops trailing zeros and switches to E+xx exactly at exponent < -4 or >= precision.
        var seven = value.ToString("G7", CultureInfo.InvariantCulture);
        if (float.Parse(seven, NumberStyles.Float, CultureInfo.InvariantCulture).Equals(value))
        {
            return seven;
        }

        return value.ToString("G9", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads an XML Schema float (culture-independent, surrounding white space ignored); false when it is no number.</summary>
    public static bool TryParseNumber(string? text, out float value)
    {
        value = 0;
        if (text == null)
        {
            return false;
        }

        try
        {
            value = XmlConvert.ToSingle(text);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>Reads a level from text. Stops at the first bad element; the entries before it are kept.</summary>
    public static LevelReadResult Parse(string text)
    {
        using var reader = new StringReader(text);
        return Parse(reader);
    }

    /// <summary>
    /// Reads the level file at <paramref name="path"/>; a missing file is an empty, complete level.
    /// Only a regular file of at most <see cref="MaxBytes"/> is read, and never more than that many bytes.
    /// </summary>
    public static LevelReadResult Load(string path)
    {
        var result = new LevelReadResult();
        var read = BoundedFile.Read(path, MaxBytes);
        return read.Kind switch
        {
            BoundedReadKind.Read => Parse(read.Bytes!),
            BoundedReadKind.Missing => result,
            BoundedReadKind.TooLarge => result.Stop(1, $"level file {path} is larger than {MaxBytes} bytes"),
            BoundedReadKind.NotAFile => result.Stop(1, $"level file {path} is not a regular file: {read.Reason}"),
            _ => result.Stop(1, $"level file {path} could not be read: {read.Reason}"),
        };
    }

    /// <summary>Reads a level from the bytes of a file: UTF-8 (a byte-order mark is allowed), bad byte sequences refused.</summary>
    public static LevelReadResult Parse(byte[] bytes)
    {
        string text;
        try
        {
            var start = bytes.AsSpan().StartsWith(s_bom) ? s_bom.Length : 0;
            text = s_strictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            return new LevelReadResult().Stop(1, "the file is not valid UTF-8 text");
        }

        return Parse(text);
    }

    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Clones each entry's template (looked up by name) at its position with no rotation, then turns
    /// it to its angles. Stops at the first name with no template; returns the objects built.
    /// Logs the outcome as <see cref="LevelReadResult.Summary"/> says it.
    /// </summary>
    public static List<SceneObject> Rebuild(Host host, LevelReadResult level, string source) =>
        Rebuild(host, level, source, name => host.Templates.Contains(name) ? host.Templates.Find(name) : null, (t, e) => host.Clone(t, e.Position, 0f));

    /// <summary>
    /// As <see cref="Rebuild(Host, LevelReadResult, string)"/> with the caller's template lookup and
    /// cloning (the editor makes its copies editable). A name that <paramref name="find"/> does not know
    /// stops the level at that instance, like any other bad element.
    /// </summary>
    public static List<SceneObject> Rebuild(Host host, LevelReadResult level, string source, Func<string, Template?> find, Func<Template, LevelEntry, SceneObject> clone)
    {
        var built = new List<SceneObject>();
        for (var i = 0; i < level.Entries.Count; i++)
        {
            var e = level.Entries[i];
            if (find(e.Name) is not { } template)
            {
                level.Entries.RemoveRange(i, level.Entries.Count - i);
                level.Stop(i + 1, $"no template named '{e.Name}'");
                break;
            }

            var obj = clone(template, e);
            obj.Transform.EulerAngles = e.Rotation;
            built.Add(obj);
        }

        if (level.Complete)
        {
            host.Log.Info(level.Summary);
        }
        else
        {
            host.Log.Error($"{level.Summary} ({source})");
        }

        return built;
    }

    /// <summary>
    /// Reads a small document through the XML reader as a level is read, and keeps nothing: the
    /// reader's first use (its tables, name table and string hashing set up) costs milliseconds, on
    /// the worker that calls this instead of in the first level's frame.
    /// </summary>
    public static void WarmReader()
    {
        using var r = XmlReader.Create(new StringReader("<root><Instance name=\"a\" xP=\"0\"><index>0</index></Instance></root>"), ReaderSettings());
        while (r.Read())
        {
            _ = r.MoveToFirstAttribute();
        }
    }

    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxBytes,
        MaxCharactersFromEntities = 0,
        IgnoreWhitespace = true,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    private static LevelReadResult Parse(TextReader text)
    {
        var result = new LevelReadResult();
        var settings = ReaderSettings();

        var index = 0;
        var inInstance = false; // the reader is inside instance <index>, not between two
        try
        {
            using var r = XmlReader.Create(text, settings);
            if (r.MoveToContent() != XmlNodeType.Element)
            {
                return result.Stop(1, "no document element");
            }

            if (r.LocalName != "root" || r.NamespaceURI.Length != 0)
            {
                return result.Stop(1, $"document element is '{r.Name}', not 'root'");
            }

            if (r.IsEmptyElement)
            {
                return result;
            }

            r.Read();
            while (!r.EOF)
            {
                if (r.NodeType == XmlNodeType.EndElement && r.Depth == 0)
                {
                    break;
                }

                if (r.NodeType != XmlNodeType.Element)
                {
                    r.Read();
                    continue;
                }

                if (r.LocalName != "instance" || r.NamespaceURI.Length != 0)
                {
                    r.Skip(); // other children and anything deeper are not level objects
                    continue;
                }

                index++;
                inInstance = true;
                if (index > MaxInstances)
                {
                    return result.Stop(index, $"more than {MaxInstances} instances; the rest is skipped");
                }

                var values = new float[6];
                for (var i = 0; i < 6; i++)
                {
                    var raw = r.GetAttribute(s_attributes[i]);
                    if (raw == null)
                    {
                        return result.Stop(index, $"no {s_attributes[i]}");
                    }

                    if (!TryParseNumber(raw, out values[i]))
                    {
                        return result.Stop(index, $"{s_attributes[i]} '{Shorten(raw)}' is not a number");
                    }

                    // a non-finite or absurd pose would poison the physics world; treat it like a bad number
                    if (!float.IsFinite(values[i]))
                    {
                        return result.Stop(index, $"{s_attributes[i]} is {raw.Trim()}, not a finite number");
                    }

                    if (MathF.Abs(values[i]) > MaxCoordinate)
                    {
                        return result.Stop(index, $"{s_attributes[i]} {FormatNumber(values[i])} is beyond {FormatNumber(MaxCoordinate)}");
                    }
                }

                // all text inside the element, concatenated
                var name = r.ReadElementContentAsStringDeep();
                result.Entries.Add(new LevelEntry(name,
                    new Vector3(values[0], values[1], values[2]),
                    new Vector3(values[3], values[4], values[5])));
                inInstance = false;
                r.Read();
            }
        }
        catch (XmlException ex)
        {
            result.Stop(inInstance ? index : index + 1, $"not well-formed: {ex.Message}");
        }

        return result;
    }

    // A hostile file's attribute can be megabytes long; the log keeps the start of it.
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string ReadElementContentAsStringDeep(this XmlReader r)
    {
        if (r.IsEmptyElement)
        {
            return "";
        }

        var depth = r.Depth;
        var text = new StringBuilder();
        r.Read();
        while (!(r.NodeType == XmlNodeType.EndElement && r.Depth == depth))
        {
            if (r.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace)
            {
                text.Append(r.Value);
            }

            if (!r.Read())
            {
                throw new XmlException("unexpected end of the file");
            }
        }

        return text.ToString(); // left on the end tag: the caller reads on, so a fault after it counts for the next instance
    }

    private static void WriteNumber(XmlWriter w, string name, float value) => w.WriteAttributeString(name, FormatNumber(value));
}
