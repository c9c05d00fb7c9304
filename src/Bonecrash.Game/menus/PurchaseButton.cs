using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// What every purchase button shares: ownership is one stored integer per item (0 locked, anything
/// else owned, the game writes 1), coins are the stored "Money". A press on a locked item buys it when
/// the coins suffice; a press on an owned item uses it. One press never does both.
/// Scenes bind <see cref="BuyThisObj"/> to the button's click.
/// </summary>
public abstract class PurchaseButton : Component
{
    /// <summary>Price in coins; 0 or less makes the item free.</summary>
    public int MyCost;

    /// <summary>Lock overlay, shown while the item is locked.</summary>
    public SceneObject Loock = null!;

    /// <summary>Label that shows the price.</summary>
    public Label costText = null!;

    /// <summary>Shown while the item is the one in use (the chosen skin or vehicle); items that are not chosen leave it null.</summary>
    public SceneObject? Selected;

    /// <summary>Raised when a press bought the item.</summary>
    public event Action? Bought;

    /// <summary>Raised when a press on the locked item found too few coins.</summary>
    public event Action? TooFewCoins;

    /// <summary>True while the item is the one in use; only chosen items (skins, vehicles) answer true.</summary>
    public virtual bool IsChosen => false;

    /// <summary>The item's unlock key in the stored settings ("LVL3", "Skin2"...).</summary>
    public abstract string UnlockKey { get; }

    public override void OnStart()
    {
        FindCostText();
        var settings = Host.Settings;
        if (MyCost >= 1)
        {
            ShowPrice();
            Loock.SetActive(settings.GetInt(UnlockKey) == 0);
        }
        else if (settings.GetInt(UnlockKey) == 0)
        {
            // A free item is owned from its first showing; how it looks is the scene's business.
            settings.SetInt(UnlockKey, 1);
        }

        ShowSelected();
    }

    public override void OnFrame() => ShowSelected();

    // The scenes write the price when they build the card: it is set again only when the label reads
    // otherwise, so a first showing makes no string.
    private void ShowPrice()
    {
        Span<char> digits = stackalloc char[11];
        MyCost.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        if (!costText.Text.AsSpan().SequenceEqual(digits[..length]))
        {
            costText.Text = SettingsKeys.Number(MyCost);
        }
    }

    private void ShowSelected()
    {
        if (Selected != null && Selected.ActiveSelf != IsChosen)
        {
            Selected.SetActive(IsChosen);
        }
    }

    /// <summary>Bound to the button's press: uses an owned item, or buys a locked one when the coins suffice.</summary>
    public void BuyThisObj()
    {
        var settings = Host.Settings;
        if (AttemptReplay.SkipsPurchase(UnlockKey) || (AttemptReplay.IsPlaying && settings.GetInt(UnlockKey) == 0))
        {
            return; // a replay never spends coins: the click that bought this buys nothing again
        }

        if (settings.GetInt(UnlockKey) != 0)
        {
            Use();
            return;
        }

        if (settings.GetInt(SettingsKeys.Money) < MyCost)
        {
            TooFewCoins?.Invoke();
            return;
        }

        settings.SetInt(UnlockKey, 1);
        Coins.Add(settings, -(long)MyCost);
        AttemptReplay.NoteBought(UnlockKey);
        Loock.SetActive(false);
        Bought?.Invoke();
    }

    /// <summary>What a press on an owned item does.</summary>
    protected abstract void Use();

    /// <summary>Runs first in preparation; a button that finds its price label itself sets <see cref="costText"/> here.</summary>
    protected virtual void FindCostText()
    {
    }
}
