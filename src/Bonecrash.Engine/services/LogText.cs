using System.Globalization;
using System.Text;

namespace Bonecrash.Engine;

/// <summary>
/// What every log line passes through: messages quote outside text (server replies, file contents,
/// names from level files), which must neither drive the player's terminal nor flood the file.
/// </summary>
public static class LogText
{
    /// <summary>Longest line of a message kept, in characters; the rest is counted, not written.</summary>
    public const int MaxLineChars = 1024;

    /// <summary>Longest message kept, in characters, over all its lines (a stack trace fits easily).</summary>
    public const int MaxMessageChars = 16 * 1024;

    /// <summary>
    /// <paramref name="message"/> with line breaks made "\n", every other control character (escape
    /// sequences, NUL, bell, C1 codes, direction overrides) shown as '?', and over-long lines and
    /// messages cut with a note of how much was left out.
    /// </summary>
    public static string Clean(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return string.Empty;
        }

        var text = message.ReplaceLineEndings("\n");
        var output = new StringBuilder(Math.Min(text.Length, MaxMessageChars + 64));
        var lineStart = 0;
        while (lineStart <= text.Length)
        {
            var end = text.IndexOf('\n', lineStart);
            if (end < 0)
            {
                end = text.Length;
            }

            if (output.Length > 0 || lineStart > 0)
            {
                output.Append('\n');
            }

            if (output.Length >= MaxMessageChars)
            {
                output.Append(CultureInfo.InvariantCulture, $"[{text.Length - lineStart} more characters]");
                break;
            }

            AppendLine(output, text.AsSpan(lineStart, end - lineStart), Math.Min(MaxLineChars, MaxMessageChars - output.Length));
            lineStart = end + 1;
        }

        return output.ToString();
    }

    private static void AppendLine(StringBuilder output, ReadOnlySpan<char> line, int room)
    {
        var keep = line.Length <= room ? line.Length : room;
        if (keep < line.Length && keep > 0 && char.IsHighSurrogate(line[keep - 1]))
        {
            keep--; // never half a character
        }

        foreach (var ch in line[..keep])
        {
            output.Append(IsUnsafe(ch) ? '?' : ch);
        }

        if (keep < line.Length)
        {
            output.Append(CultureInfo.InvariantCulture, $"... [{line.Length - keep} more characters]");
        }
    }

    // Controls, and the format characters that reorder or hide text on a terminal.
    private static bool IsUnsafe(char ch) =>
        char.IsControl(ch) || ch is '\u200B' or '\u200E' or '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\uFEFF';
}
