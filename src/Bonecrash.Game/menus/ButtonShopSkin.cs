namespace Bonecrash.Game;

/// <summary>A figure skin in a level's shop; an owned skin becomes the chosen "Skin".</summary>
public sealed class ButtonShopSkin : PurchaseButton
{
    /// <summary>Skin index.</summary>
    public int MyId;

    public override string UnlockKey => SettingsKeys.SkinOwned(MyId);

    public override bool IsChosen => StoredChoice.Skin(Host) == MyId;

    protected override void Use() => Host.Settings.SetInt(SettingsKeys.Skin, MyId);
}
