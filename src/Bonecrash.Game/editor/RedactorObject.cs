using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// An object the editor can place: in the edit view a press on it selects it and holds it under the
/// pointer until release, its control group turns it by 30 degrees; a dynamic body is held static
/// while editing and turns dynamic when an attempt starts.
/// </summary>
public sealed class RedactorObject : Component
{
    /// <summary>Turn of one press of a turn control, in degrees.</summary>
    public const float Step = 30f;

    /// <summary>The object may be selected and dragged.</summary>
    public bool isMove;

    /// <summary>The pointer is holding the object.</summary>
    public bool onmove;

    /// <summary>The object is selected.</summary>
    public bool isRedactored;

    /// <summary>The object's body is dynamic in play.</summary>
    public bool isDynamic;

    /// <summary>The control group shown while the object is selected (its turn buttons).</summary>
    public SceneObject? RedactorMy;

    /// <summary>The selection outline, shown with the control group; it turns with the object.</summary>
    public SceneObject? Outline;

    private Body? _body;
    private Vector3 _pressedAt;

    /// <summary>Grid step of a drag while snapping, in metres.</summary>
    public const float SnapStep = 0.25f;

    public override void OnStart()
    {
        isRedactored = false;
        isMove = true;
        ShowControls(false);
        _body = GetComponent<Body>();
        if (isDynamic && _body != null)
        {
            _body.Type = BodyType.Static;
        }
    }

    public override void OnFrame()
    {
        var input = Host.Input;
        if (RedactorController.isRedactor && !UIRedactor.isBottomOpened)
        {
            if (UIRedactor.isTopOpened)
            {
                return;
            }

            var world = PointerWorld(Host);
            if (!isMove)
            {
                onmove = false;
                return;
            }

            if (input.PointerDown && RedactorController.TakesWorldPress(Host))
            {
                Evaluate(PickOwner(Host, world, out var other));
                _pressedAt = Transform.Position;
                _ = other;
            }

            if (input.PointerUp)
            {
                EndDrag();
            }
            else if (onmove && isRedactored && world is { } w)
            {
                var target = new Vector3(w.X, w.Y, 0);
                if (RedactorController.Snapping(Host))
                {
                    target = new Vector3(Snap(target.X), Snap(target.Y), 0);
                }

                if (RedactorController.Of(Host) is { } editor)
                {
                    target = editor.InArea(target); // a pointer far outside the window must not take it out of reach
                }

                if (target != Transform.Position)
                {
                    if (Transform.Position == _pressedAt)
                    {
                        RedactorController.Of(Host)?.History.Begin();
                    }

                    Transform.Position = target;
                }
            }

            return;
        }

        ShowControls(false);
        if (UIControllerGame.isGameStart && isDynamic && _body is { Type: not BodyType.Dynamic })
        {
            _body.Type = BodyType.Dynamic;
        }
    }

    private void ShowControls(bool show)
    {
        RedactorMy?.SetActive(show);
        Outline?.SetActive(show);
    }

    /// <summary>Turns the object by +30 degrees about z; the control group stays upright.</summary>
    public void PlusAngle() => Turn(Step);

    /// <summary>Turns the object by -30 degrees about z; the control group stays upright.</summary>
    public void MinusAngle() => Turn(-Step);

    /// <summary>Lets go of the object; a drag that moved it becomes one undo step and a change to save.</summary>
    public void EndDrag()
    {
        if (onmove && isRedactored && Transform.Position != _pressedAt)
        {
            RedactorController.Of(Host)?.History.Commit();
        }

        onmove = false;
    }

    /// <summary>Hides the control group and drops the selection (undo rebuilt the level, or another object took it).</summary>
    public void Deselect()
    {
        isRedactored = false;
        onmove = false;
        ShowControls(false);
    }

    private void Turn(float delta)
    {
        var history = RedactorController.Of(Host)?.History;
        history?.Begin();
        var z = Transform.NormalizeAngle(Transform.EulerAngles.Z);
        Transform.EulerAngles = new Vector3(0, 0, Transform.NormalizeAngle(z + delta));
        if (RedactorMy != null)
        {
            RedactorMy.Transform.EulerAngles = Vector3.Zero;
        }

        history?.Commit();
    }

    private void Evaluate(RedactorObject? owner)
    {
        var picked = PickedKind();
        if (isRedactored)
        {
            switch (picked)
            {
                case Picked.Nothing:
                    Deselect();
                    break;
                case Picked.Editable when owner == this:
                    onmove = true;
                    ShowControls(true);
                    break;
                case Picked.Editable:
                    Deselect();
                    break;
            }
        }
        else
        {
            switch (picked)
            {
                case Picked.Nothing:
                    ShowControls(false);
                    break;
                case Picked.Editable when owner == this:
                    onmove = true;
                    isRedactored = true;
                    ShowControls(true);
                    break;
                case Picked.Editable:
                    ShowControls(false);
                    break;
            }
        }

        Picked PickedKind() => _lastPick == null ? Picked.Nothing
            : _lastPick.Object.Tag == EditorCatalogue.RedObjTag ? Picked.Editable
            : Picked.Other;
    }

    private Collider? _lastPick;

    private RedactorObject? PickOwner(Host host, Vector2? world, out Collider? hit)
    {
        hit = world is { } w ? host.Physics.PointPick(w) : null;
        _lastPick = hit;
        return hit == null ? null : OwnerOf(hit.Object);
    }

    /// <summary>The editable object a shape belongs to: the nearest one up its parents.</summary>
    public static RedactorObject? OwnerOf(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<RedactorObject>() is { } r)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>The pointer as a world point of the main camera, or null without one.</summary>
    public static Vector2? PointerWorld(Host host)
    {
        if (Camera.Main(host) is not { } cam)
        {
            return null;
        }

        var p = cam.ScreenToWorld(host.Input.PointerPosition);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The nearest multiple of <see cref="SnapStep"/>.</summary>
    public static float Snap(float value) => MathF.Round(value / SnapStep) * SnapStep;

    private enum Picked
    {
        Nothing,
        Editable,
        Other,
    }
}
