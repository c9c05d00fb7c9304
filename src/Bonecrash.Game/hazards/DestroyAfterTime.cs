using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Removes its object once <see cref="Maxtimer"/> game seconds have passed.</summary>
public sealed class DestroyAfterTime : Component
{
    public float Maxtimer;
    private float time;

    public override void OnFrame()
    {
        time += Host.Time.DeltaTime;
        if (time >= Maxtimer)
        {
            Host.Destroy(Object);
        }
    }
}
