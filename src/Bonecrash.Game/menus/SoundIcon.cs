using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The speaker beside the sound switch: with its waves while sound is on, crossed out while it is off.</summary>
public sealed class SoundIcon : Component
{
    public Image? Picture;
    public Sprite? On;
    public Sprite? Off;

    public override void OnCreate()
    {
        if (Picture != null && On != null && Off != null)
        {
            Picture.MakeRoomFor(On);
            Picture.MakeRoomFor(Off); // it shows each in turn
        }

        Show();
    }

    public override void OnFrame() => Show();

    private void Show()
    {
        var look = SoundSwitch.IsOn(Host) ? On : Off;
        if (Picture != null && look != null && !ReferenceEquals(Picture.Sprite, look))
        {
            Picture.Sprite = look;
        }
    }
}
