/*
 * Fires the bullet and arrow hazards in a HazardFixture without gravity, so that their motion
 * comes from their own push. The bullet must vanish at its first contact, while the arrow must be
 * replaced by a stuck arrow parented to the part it hit.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class ProjectileTests
{
    [Fact]
    public void Bullet_flies_along_its_right_axis_and_is_gone_at_its_first_contact()
    {
        using var f = new HazardFixture(gravity: false);
        var wall = f.Wall(new Vector2(-4f, 0f), new Vector2(0.3f, 2f), withBody: false);
        var bullet = f.Spawn(HazardTemplates.Bullet, Vector2.Zero, angle: 180f);
        var body = bullet.GetComponent<Body>()!;

        f.Run(2);
        // A force of speed acting for one fixed step changes the velocity by speed × step / mass.
        // Two steps have run, yet one step's worth is expected, so the bullet is pushed once and
        // then coasts; at 180 degrees the push points to negative x.
        var push = bullet.GetComponent<BulletTG>()!.speed * GameTime.FixedStep / body.Mass;
        Assert.True(Vector2.Distance(new Vector2(-push, 0), body.Velocity) < 0.01f, $"velocity {body.Velocity}");

        Assert.True(f.RunUntil(() => !bullet.IsAlive, 30));
        Assert.True(wall.IsAlive);
        Assert.Empty(f.Named(HazardTemplates.Bullet));
    }

    [Fact]
    public void Arrow_leaves_a_stuck_arrow_that_moves_with_the_part_it_hit()
    {
        using var f = new HazardFixture(gravity: false);
        var part = f.Ball(new Vector2(-3f, 0f), "Parts", radius: 0.3f);
        var arrow = f.Spawn(HazardTemplates.Arrow, Vector2.Zero);

        Assert.True(f.RunUntil(() => !arrow.IsAlive, 30));
        var stuck = Assert.Single(f.Named(HazardTemplates.StuckArrow));
        Assert.Same(part.Transform, stuck.Transform.Parent);
        Assert.Equal(0f, stuck.Transform.Angle, 3);

        var partBefore = part.Position;
        var stuckBefore = stuck.Transform.Position;
        part.Velocity = new Vector2(0f, 4f);
        f.Run(30);

        var moved = part.Position - partBefore;
        // Without this check the comparison below would also pass if neither object had moved.
        Assert.True(moved.Length() > 1f);
        var stuckMoved = stuck.Transform.Position - stuckBefore;
        Assert.True(Vector2.Distance(moved, new Vector2(stuckMoved.X, stuckMoved.Y)) < 0.05f, $"{stuckMoved} vs {moved}");
    }
}
