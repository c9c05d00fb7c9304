/*
 * Drops or throws a ball at a Bouncer in a HazardFixture and checks the velocity after some
 * physics steps, both for the size and direction of the push and for its working before launch.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class BounceTests
{
    [Theory]
    [InlineData(0f, 1.5f, 0f, -3f, 0f, 1f)]  // squarely from above: straight up
    [InlineData(1.6f, 0f, -3f, 0f, 1f, 0f)]  // into its side: sideways
    public void Bouncer_pushes_away_from_the_contact_point_by_force_times_step_over_mass(float x, float y, float vx, float vy, float dx, float dy)
    {
        // Without gravity the ball's speed after the contact stays as the push left it, so it can
        // be compared directly with the formula.
        using var f = new HazardFixture(gravity: false);
        var bouncer = f.Spawn(HazardTemplates.Bouncer, Vector2.Zero);
        const float mass = 2f;
        var ball = f.Ball(new Vector2(x, y), velocity: new Vector2(vx, vy), mass: mass);

        f.Run(40);

        // no restitution: without the push the ball would stop dead at the pad
        var expected = new Vector2(dx, dy) * (bouncer.GetComponent<Bounce>()!.force * GameTime.FixedStep / mass);
        Assert.True(Vector2.Distance(expected, ball.Velocity) < 0.3f, $"velocity {ball.Velocity}, expected {expected}");
    }

    [Fact]
    public void Bouncer_pushes_before_the_launch_and_ignores_bodiless_colliders()
    {
        using var f = new HazardFixture();
        Assert.False(UIControllerGame.isGameStart);
        f.Spawn(HazardTemplates.Bouncer, Vector2.Zero);
        f.Wall(new Vector2(0, 0.6f), new Vector2(0.5f, 0.5f), withBody: false); // touching, no body: nothing to push
        var ball = f.Ball(new Vector2(-0.5f, 1.5f));

        f.Run(30);

        Assert.True(ball.Velocity.Y > 1f, $"velocity {ball.Velocity}");
        // A collider without a body must be passed over quietly, not end up as a logged error.
        Assert.Empty(f.Log.LinesOf("error"));
    }
}
