using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A bullet: one push along its right axis when it starts, gone at its first contact.</summary>
public sealed class BulletTG : Component
{
    /// <summary>Launch force in newtons for one step (speed change = speed × 0.02 s ÷ mass).</summary>
    public float speed;
    private Body? rb;

    public override void OnStart()
    {
        rb = GetComponent<Body>();
        rb!.AddForce(Transform.Right * speed);
    }

    public override void OnContact(Contact contact) => Host.Destroy(Object);
}
