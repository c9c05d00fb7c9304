using System.Globalization;

namespace Bonecrash.Engine;

/// <summary>
/// A fixed prefix followed by a whole number in plain decimals (the same under every culture), e.g.
/// "Score: 1250", written into a kept buffer: a counter that changes in play draws its new digits
/// without making a string. The buffer is rewritten in place, so draw commands that point into it
/// show its latest content; they are rebuilt every frame anyway.
/// </summary>
internal sealed class NumberText
{
    // a prefix and the longest int, "-2147483648"
    private const int DigitsRoom = 11;

    private char[] _chars = new char[32];
    private int _length;
    private string? _prefix;
    private int _value;
    private string? _string;

    /// <summary>Bumped at every change of what the text reads.</summary>
    public int Version { get; private set; }

    public int Length => _length;

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    public ReadOnlyMemory<char> Memory => _chars.AsMemory(0, _length);

    /// <summary>Sets the text to <paramref name="prefix"/> and <paramref name="value"/>; false when it already read so.</summary>
    public bool Set(string prefix, int value)
    {
        prefix ??= "";
        if (_prefix != null && _value == value && (ReferenceEquals(_prefix, prefix) || _prefix == prefix))
        {
            return false;
        }

        if (_chars.Length < prefix.Length + DigitsRoom)
        {
            _chars = new char[prefix.Length + DigitsRoom];
        }

        prefix.CopyTo(_chars);
        value.TryFormat(_chars.AsSpan(prefix.Length), out var digits, default, CultureInfo.InvariantCulture);
        _length = prefix.Length + digits;
        _prefix = prefix;
        _value = value;
        _string = null;
        Version++;
        return true;
    }

    /// <summary>The text as a string, made at the first ask after a change (for callers that read it, not for drawing).</summary>
    public override string ToString() => _string ??= new string(_chars, 0, _length);
}
