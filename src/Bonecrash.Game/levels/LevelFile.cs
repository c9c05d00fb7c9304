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
    public string? Error { get; internal set; }

    public bool Complete => Error == null;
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
    /// or a full disk mid-write leaves the previous level whole.
    /// </summary>
    public static bool Save(string path, IEnumerable<LevelEntry> entries, ILog log)
    {
        try
        {
            DurableFile.Write(path, new UTF8Encoding(false).GetBytes(Write(entries)));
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

    /// <summary>Reads the level file at <paramref name="path"/>; a missing file is an empty, complete level.</summary>
    public static LevelReadResult Load(string path)
    {
        var result = new LevelReadResult();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return result;
            }

            if (info.Length > MaxBytes)
            {
                result.Error = $"level file {path} is larger than {MaxBytes} bytes";
                return result;
            }

            using var stream = new StreamReader(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            return Parse(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result.Error = $"level file {path} could not be read: {ex.Message}";
            return result;
        }
    }

    /// <summary>
    /// Clones each entry's template (looked up by name) at its position with no rotation, then turns
    /// it to its angles. Stops at the first name with no template; returns the objects built.
    /// </summary>
    public static List<SceneObject> Rebuild(Host host, LevelReadResult level, string source)
    {
        var built = new List<SceneObject>();
        foreach (var e in level.Entries)
        {
            var template = host.Templates.Contains(e.Name) ? host.Templates.Find(e.Name) : null;
            if (template == null)
            {
                host.Log.Error($"level {source}: no template named '{e.Name}'; the rest of the level is skipped");
                return built;
            }

            var obj = host.Clone(template, e.Position, 0f);
            obj.Transform.EulerAngles = e.Rotation;
            built.Add(obj);
        }

        if (level.Error != null)
        {
            host.Log.Error($"level {source}: {level.Error}");
        }

        return built;
    }

    private static LevelReadResult Parse(TextReader text)
    {
        var result = new LevelReadResult();
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxBytes,
            MaxCharactersFromEntities = 0,
            IgnoreWhitespace = true,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };

        var element = "the document";
        try
        {
            using var r = XmlReader.Create(text, settings);
            if (r.MoveToContent() != XmlNodeType.Element)
            {
                result.Error = "no document element";
                return result;
            }

            if (r.LocalName != "root" || r.NamespaceURI.Length != 0)
            {
                result.Error = $"document element is '{r.Name}', not 'root'";
                return result;
            }

            if (r.IsEmptyElement)
            {
                return result;
            }

            var index = 0;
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
                element = $"instance {index}";
                var values = new float[6];
                for (var i = 0; i < 6; i++)
                {
                    var raw = r.GetAttribute(s_attributes[i]);
                    if (raw == null)
                    {
                        result.Error = $"{element} has no {s_attributes[i]}";
                        return result;
                    }

                    if (!TryParseNumber(raw, out values[i]))
                    {
                        result.Error = $"{element}: {s_attributes[i]} '{raw}' is not a number";
                        return result;
                    }

                    if (!float.IsFinite(values[i]))
                    {
                        // a non-finite pose would poison the physics world; treat it like a bad number
                        result.Error = $"{element}: {s_attributes[i]} is {raw}, not a finite number";
                        return result;
                    }
                }

                // all text inside the element, concatenated
                var name = r.ReadElementContentAsStringDeep();
                result.Entries.Add(new LevelEntry(name,
                    new Vector3(values[0], values[1], values[2]),
                    new Vector3(values[3], values[4], values[5])));
            }
        }
        catch (XmlException ex)
        {
            result.Error = $"not well-formed at {element}: {ex.Message}";
        }

        return result;
    }

    private static string ReadElementContentAsStringDeep(this XmlReader r)
    {
        if (r.IsEmptyElement)
        {
            r.Read();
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

        r.Read();
        return text.ToString();
    }

    private static void WriteNumber(XmlWriter w, string name, float value) => w.WriteAttributeString(name, FormatNumber(value));
}
