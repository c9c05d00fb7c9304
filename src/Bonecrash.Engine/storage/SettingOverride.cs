using System.Globalization;

namespace Bonecrash.Engine;

/// <summary>One --set KEY=VALUE: a stored integer, or a stored float when the value has a decimal point.</summary>
public sealed record SettingOverride(string Key, int IntValue, float? FloatValue)
{
    /// <summary>Largest key length accepted; stored keys are short names.</summary>
    public const int MaxKeyLength = 64;

    public bool IsFloat => FloatValue.HasValue;

    /// <summary>Reads KEY=VALUE with culture-independent numbers; <paramref name="problem"/> says what is wrong otherwise.</summary>
    public static bool TryParse(string text, out SettingOverride setting, out string problem)
    {
        setting = new SettingOverride("", 0, null);
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        var key = eq > 0 ? text[..eq] : "";
        var value = eq > 0 ? text[(eq + 1)..] : "";
        if (key.Length == 0 || key.Length > MaxKeyLength || key.Any(char.IsControl) || key.Any(char.IsWhiteSpace))
        {
            problem = $"--set wants KEY=VALUE with a key of 1 to {MaxKeyLength} visible characters, not '{text}'.";
            return false;
        }

        if (value.Contains('.', StringComparison.Ordinal))
        {
            if (float.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
            {
                setting = new SettingOverride(key, 0, f);
                problem = "";
                return true;
            }
        }
        else if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            setting = new SettingOverride(key, i, null);
            problem = "";
            return true;
        }

        problem = $"--set {key}: '{value}' is neither a whole number nor a decimal number like 7.5.";
        return false;
    }
}
