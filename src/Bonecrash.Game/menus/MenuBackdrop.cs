using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The scenery behind the main menu: the farthest owned level's, built again when a level bought in
/// the list is farther, so the menu shows what it shows when it is next opened.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Width of the scenery in world units.</summary>
    public const float Width = 60f;

    public SceneObject? Scenery;
    public BackdropTheme? Theme;
    public Camera? Camera;

    /// <summary>Shows the backdrop of the farthest level now owned, if it is not the one shown.</summary>
    public void Follow()
    {
        var theme = MenuScene.BackdropFor(Host);
        if (ReferenceEquals(theme, Theme))
        {
            return;
        }

        Theme = theme;
        if (Scenery != null)
        {
            Host.Destroy(Scenery);
        }

        Scenery = Host.MakeLive(Background.Build(Vector2.Zero, Width, theme));
        if (Camera != null)
        {
            Camera.Background = theme.SkyTop;
        }
    }
}
