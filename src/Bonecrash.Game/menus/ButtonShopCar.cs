using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A vehicle set in a level's shop; an owned set becomes the chosen "Car". Its price label is the text
/// of the lock overlay's child named "Text", found in preparation whatever the price.
/// </summary>
public sealed class ButtonShopCar : PurchaseButton
{
    /// <summary>Vehicle set index (0 is the figure on its own).</summary>
    public int MyId;

    public override string UnlockKey => SettingsKeys.CarOwned(MyId);

    public override bool IsChosen => StoredChoice.Car(Host) == MyId;

    protected override void Use() => Host.Settings.SetInt(SettingsKeys.Car, MyId);

    protected override void FindCostText() =>
        costText = Loock.Transform.Find("Text")!.Object.GetComponent<Label>()!;
}
