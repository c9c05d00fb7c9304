using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Bonecrash.Engine;

/// <summary>A line of an input script that cannot be played, with the line it is on.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Reads an input script: one JSON object a line, each an input event at a frame number, e.g.
/// <c>{"frame": 12, "pointer": [640, 300]}</c>, <c>{"frame": 13, "button": "left", "down": true}</c>,
/// <c>{"frame": 14, "wheel": -1}</c>, <c>{"frame": 15, "key": "Space", "down": true}</c>. Keys go by
/// raylib's names without the prefix (the desktop's keyboard map is checked against them) and reach
/// the game as the keyboard would send them.
/// </summary>
public static class InputScriptFile
{
    /// <summary>Longest line accepted, in characters; an event is a few dozen.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Most events in one script (about a day of input at several events a frame).</summary>
    public const int MaxEvents = 10_000_000;

    private static readonly Dictionary<string, Key> s_keys = BuildKeyNames();

    /// <summary>raylib's names of the keys the game does not read, so a script naming one is told so.</summary>
    private static readonly HashSet<string> s_unread = new(StringComparer.OrdinalIgnoreCase)
    {
        "Apostrophe", "Comma", "Period", "Slash", "Semicolon", "LeftBracket", "Backslash", "RightBracket", "Grave",
        "Insert", "PageUp", "PageDown", "Home", "End", "CapsLock", "ScrollLock", "NumLock", "PrintScreen", "Pause",
        "LeftSuper", "RightSuper", "KeyboardMenu", "KpDecimal", "KpDivide", "KpMultiply", "KpEqual",
        "Back", "Menu", "VolumeUp", "VolumeDown",
    };

    /// <summary>raylib's key names and the engine key each stands for, as the keyboard reaches the game.</summary>
    public static IReadOnlyDictionary<string, Key> KeyNames => s_keys;

    /// <summary>raylib's names of keys the game does not read.</summary>
    public static IReadOnlySet<string> UnreadKeyNames => s_unread;
    private static readonly JsonDocumentOptions s_json = new() { MaxDepth = 4 };

    /// <summary>Reads the script at <paramref name="path"/>; a pipe works too. Throws <see cref="InputScriptException"/> naming the line at fault.</summary>
    public static IReadOnlyList<InputEvent> Read(string path)
    {
        TextReader reader;
        try
        {
            reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"The input script {path} cannot be read: {ex.Message}");
        }

        using (reader)
        {
            try
            {
                return Parse(reader, path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new InputScriptException($"The input script {path} cannot be read: {ex.Message}");
            }
        }
    }

    /// <summary>Reads a script from <paramref name="reader"/>; <paramref name="name"/> names it in messages. Blank lines are skipped.</summary>
    public static IReadOnlyList<InputEvent> Parse(TextReader reader, string name)
    {
        var events = new List<InputEvent>();
        var line = new StringBuilder();
        var number = 0;
        while (ReadLine(reader, line, number + 1, name))
        {
            number++;
            var text = line.ToString();
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            if (events.Count == MaxEvents)
            {
                throw new InputScriptException($"{name} line {number}: more than {MaxEvents} events in one script.");
            }

            try
            {
                events.Add(ParseLine(text));
            }
            catch (FormatException ex)
            {
                throw new InputScriptException($"{name} line {number}: {ex.Message}");
            }
        }

        return events;
    }

    /// <summary>One event from one line; a <see cref="FormatException"/> says what is wrong with it.</summary>
    internal static InputEvent ParseLine(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_json);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not a JSON object ({ex.Message})");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("each line must be one JSON object like {\"frame\": 0, \"key\": \"Space\", \"down\": true}");
            }

            long? frame = null;
            Vector2? pointer = null;
            PointerButton? button = null;
            Key? key = null;
            bool? down = null;
            float? wheel = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    throw new FormatException($"\"{p.Name}\" is given twice");
                }

                switch (p.Name)
                {
                    case "frame":
                        frame = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var f) && f >= 0
                            ? f
                            : throw new FormatException($"\"frame\" must be a whole number from 0, not {p.Value.GetRawText()}");
                        break;
                    case "pointer":
                        pointer = ReadPointer(p.Value);
                        break;
                    case "button":
                        button = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                        {
                            "left" => PointerButton.Left,
                            "right" => PointerButton.Right,
                            _ => null,
                        } : null;
                        if (button == null)
                        {
                            throw new FormatException($"\"button\" must be \"left\" or \"right\", not {p.Value.GetRawText()}");
                        }

                        break;
                    case "key":
                        key = ReadKey(p.Value);
                        break;
                    case "down":
                        down = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new FormatException($"\"down\" must be true or false, not {p.Value.GetRawText()}"),
                        };
                        break;
                    case "wheel":
                        wheel = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var w) && float.IsFinite(w)
                            ? w
                            : throw new FormatException($"\"wheel\" must be a number of notches, not {p.Value.GetRawText()}");
                        break;
                    default:
                        throw new FormatException($"unknown field \"{p.Name}\" (fields: frame, pointer, button, down, wheel, key)");
                }
            }

            if (frame is not { } at)
            {
                throw new FormatException("\"frame\" is missing");
            }

            var actions = (button != null ? 1 : 0) + (key != null ? 1 : 0) + (wheel != null ? 1 : 0);
            if (actions > 1)
            {
                throw new FormatException("one event a line: give only one of \"button\", \"key\" and \"wheel\"");
            }

            if ((button != null || key != null) && down == null)
            {
                throw new FormatException($"\"{(button != null ? "button" : "key")}\" needs \"down\": true (press) or false (release)");
            }

            if (down != null && button == null && key == null)
            {
                throw new FormatException("\"down\" belongs to a \"button\" or a \"key\"");
            }

            if (button is { } b)
            {
                return InputEvent.OfButton(at, b, down!.Value, pointer);
            }

            if (key is { } k)
            {
                return InputEvent.OfKey(at, k, down!.Value, pointer);
            }

            if (wheel is { } notches)
            {
                return InputEvent.OfWheel(at, notches, pointer);
            }

            return pointer is { } only
                ? InputEvent.Move(at, only)
                : throw new FormatException("the line does nothing: give \"pointer\", \"button\", \"wheel\" or \"key\"");
        }
    }

    private static Vector2 ReadPointer(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && value[0].ValueKind == JsonValueKind.Number && value[0].TryGetSingle(out var x) && float.IsFinite(x)
            && value[1].ValueKind == JsonValueKind.Number && value[1].TryGetSingle(out var y) && float.IsFinite(y))
        {
            return new Vector2(x, y);
        }

        throw new FormatException($"\"pointer\" must be [x, y] in canvas pixels (1280 x 720, top left 0, 0), not {value.GetRawText()}");
    }

    private static Key ReadKey(JsonElement value)
    {
        var name = value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
        if (s_keys.TryGetValue(name, out var key))
        {
            return key;
        }

        if (value.ValueKind == JsonValueKind.String && s_unread.Contains(name))
        {
            throw new FormatException($"the game does not read the key \"{name}\"");
        }

        throw new FormatException($"unknown key {(value.ValueKind == JsonValueKind.String ? $"\"{name}\"" : name)}: keys are named as raylib names them without the prefix, like \"Space\", \"R\", \"Escape\", \"LeftControl\", \"F11\"");
    }

    /// <summary>
    /// raylib's key names (Space, R, LeftControl, Zero, KpEnter...) for the keys the game reads: the
    /// engine's own names, but digits are Zero to Nine, '+' is Equal, and the keypad's keys count as
    /// the keys they stand for.
    /// </summary>
    private static Dictionary<string, Key> BuildKeyNames()
    {
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["Equal"] = Key.Plus,
            ["KpAdd"] = Key.Plus,
            ["KpSubtract"] = Key.Minus,
            ["KpEnter"] = Key.Enter,
        };
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is not (Key.None or Key.Plus or (>= Key.D0 and <= Key.D9)))
            {
                names[key.ToString()] = key;
            }
        }

        for (var i = 0; i < 10; i++)
        {
            names[digits[i]] = Key.D0 + i;
            names["Kp" + i.ToString(CultureInfo.InvariantCulture)] = Key.D0 + i;
        }

        return names;
    }

    /// <summary>Reads up to the next line break into <paramref name="line"/>; false at the end of the input.</summary>
    private static bool ReadLine(TextReader reader, StringBuilder line, int number, string name)
    {
        line.Clear();
        var any = false;
        while (reader.Read() is var c && c >= 0)
        {
            any = true;
            if (c == '\n')
            {
                break;
            }

            if (c != '\r')
            {
                if (line.Length == MaxLineLength)
                {
                    throw new InputScriptException(string.Create(CultureInfo.InvariantCulture,
                        $"{name} line {number}: longer than {MaxLineLength} characters; an event is one short JSON object a line."));
                }

                line.Append((char)c);
            }
        }

        return any;
    }
}
