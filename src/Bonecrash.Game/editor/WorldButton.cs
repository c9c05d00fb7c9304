using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A control that lies in the level (tagged "BTNRedactor"): a press on its shape in the edit view clicks it.</summary>
public sealed class WorldButton : Component
{
    public event Action? Click;

    public override void OnFrame()
    {
        if (!RedactorController.isRedactor || UIRedactor.isTopOpened || UIRedactor.isBottomOpened)
        {
            return;
        }

        if (!Host.Input.PointerDown || !RedactorController.TakesWorldPress(Host) || RedactorObject.PointerWorld(Host) is not { } world)
        {
            return;
        }

        if (Host.Physics.PointPick(world) is { } hit && hit.Object == Object)
        {
            Click?.Invoke();
        }
    }
}

/// <summary>Shows an editor-only look and shape (the start flag) in the edit view and hides them in play.</summary>
public sealed class EditViewOnly : Component
{
    public override void OnFrame()
    {
        var show = RedactorController.isRedactor;
        if (GetComponent<SpriteView>() is { } view)
        {
            view.Color = show ? Color.White : Color.Transparent;
        }

        if (GetComponent<Collider>() is { } shape && shape.Enabled != show)
        {
            shape.Enabled = show;
        }
    }
}
