using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Marks a placeable object for the level file: in the editor scene it registers with the store when
/// it starts and leaves it when destroyed; <see cref="GetElement"/> describes it for a save.
/// </summary>
public sealed class SavableObj : Component
{
    /// <summary>Name of the template this object is a copy of; the name the level file stores.</summary>
    public string MyName = "";

    /// <summary>The scene's store, found when the object starts.</summary>
    public SaverLoader? SvLd;

    public override void OnStart()
    {
        if (Host.Scenes.Current != SaverLoader.SceneName)
        {
            return;
        }

        SvLd = Host.FindComponent<SaverLoader>();
        SvLd?.objects.Add(this);
    }

    public override void OnDestroyed()
    {
        if (Host.Scenes.Current == SaverLoader.SceneName)
        {
            SvLd?.objects.Remove(this);
        }
    }

    /// <summary>The object's instance as it stands now: name, local position and world angles in [0, 360).</summary>
    public LevelEntry GetElement() => LevelEntry.Of(Object, MyName);
}
