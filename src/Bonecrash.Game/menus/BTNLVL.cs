namespace Bonecrash.Game;

/// <summary>A level in the main menu's level panel; an owned level starts through the scene-change request.</summary>
public sealed class BTNLVL : PurchaseButton
{
    /// <summary>Level number n: the unlock key and the scene name are both "LVL" + n.</summary>
    public int MyLVL;

    public override string UnlockKey => SettingsKeys.Level(MyLVL);

    protected override void Use() => SplashUpDown.Request(SceneNames.Level(MyLVL));
}
