namespace Bonecrash.Game;

/// <summary>An entry of the editor's object catalogue; an owned object is sent to the palette's add request.</summary>
public sealed class BtnRedactor : PurchaseButton
{
    /// <summary>Editor object id.</summary>
    public int MyId;

    public override string UnlockKey => SettingsKeys.Obj(MyId);

    protected override void Use()
    {
        RedactorPanelCells.Ids = MyId;
        RedactorPanelCells.IsReading = true;
    }
}
