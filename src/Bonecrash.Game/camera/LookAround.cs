using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Looking around a level while no attempt runs: before the launch and after the stop, a drag or the
/// wheel moves and zooms the view through the camera handler and the follow camera waits; from the
/// launch the follow camera leads again. A gesture that begins on a screen control belongs to that
/// control. The hint that says so shows in one level only, until the player looks around, launches
/// or <see cref="hintSeconds"/> pass.
/// </summary>
public sealed class LookAround : Component
{
    public CameraHandler? handler;
    public Camera2DFollow? follow;

    /// <summary>The "drag to look around" hint, or null.</summary>
    public SceneObject? hint;

    /// <summary>Game seconds the hint stays at most.</summary>
    public float hintSeconds = 8f;

    private bool _byControl;
    private float _hintTime;

    public override void OnStart()
    {
        if (hint == null)
        {
            return;
        }

        var settings = Host.Settings;
        var first = settings.GetInt(SettingsKeys.LookHint) == 0;
        hint.SetActive(first);
        if (first)
        {
            settings.SetInt(SettingsKeys.LookHint, 1);
        }
    }

    public override void OnFrame()
    {
        var input = Host.Input;
        if (input.TouchCount == 0)
        {
            _byControl = false;
        }
        else if (input.GetTouch(0).Phase == TouchPhase.Began)
        {
            _byControl = Host.Ui.IsPointerOverControl;
        }

        var looking = !UIControllerGame.isGameStart;
        if (follow != null)
        {
            follow.isFollowing = !looking;
        }

        if (handler != null)
        {
            handler.isDraggin = looking && !_byControl;
        }

        if (hint is { ActiveSelf: true })
        {
            _hintTime += Host.Time.DeltaTime;
            var looked = input.TouchCount > 0 && !_byControl && input.GetTouch(0).Phase == TouchPhase.Moved;
            if (looked || !looking || _hintTime >= hintSeconds)
            {
                hint.SetActive(false);
            }
        }
    }
}
