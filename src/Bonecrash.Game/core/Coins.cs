using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The player's coin balance, the stored "Money".</summary>
public static class Coins
{
    /// <summary>
    /// Adds <paramref name="amount"/> coins (negative takes them away). The balance stops at the
    /// 32-bit limits: wrapping past the top would turn a rich player's savings into a debt.
    /// </summary>
    public static void Add(StoredSettings settings, long amount)
    {
        var balance = settings.GetInt(SettingsKeys.Money) + amount;
        settings.SetInt(SettingsKeys.Money, (int)Math.Clamp(balance, int.MinValue, int.MaxValue));
    }
}
