using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A picture of the figure in the chosen skin, changed the frame the choice changes (the "No vehicle" card).</summary>
public sealed class SkinPortrait : Component
{
    public Image? Picture;

    private int? _shown;

    public override void OnStart() => OnFrame();

    public override void OnFrame()
    {
        var skin = StoredChoice.Skin(Host);
        if (Picture != null && _shown != skin)
        {
            _shown = skin;
            Picture.Sprite = FigurePortrait.Of(skin);
        }
    }
}
