using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A saw blade: clean until the figure touches it, then bloody for good, with its sound at every touch.</summary>
public sealed class SawExp : Component
{
    public SoundSource? Sound;
    public SoundClip? sawsound;
    public Sprite? bloodsaw;
    public Sprite? normalsaw;

    public override void OnStart()
    {
        var view = GetComponent<SpriteView>()!;
        view.Sprite = normalsaw;
        view.MakeRoomFor(bloodsaw);
    }

    public override void OnContact(Contact contact)
    {
        if (!HazardRules.IsFigure(contact.Other, contact.OtherBody))
        {
            return;
        }

        GetComponent<SpriteView>()!.Sprite = bloodsaw;
        if (SoundSwitch.IsOn(Host))
        {
            Sound!.Clip = sawsound;
            Sound.PlayVaried(Host);
        }
    }
}
