/*
 * Steps the TNT crate and its explosion through simulated frames and checks what is left of them.
 * Each test builds its own HazardFixture, spawns a template, adds a ball or wall where a collision
 * is needed, then runs frames and reads the objects' state. The explosion tests spawn the blast
 * directly, so its timing, sound and push are checked without a crate.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class TntTests
{
    /// <summary>
    /// The limit is exclusive: 2.0 leaves the crate whole, 2.01 sets it off. The last row is well
    /// above it, so only the stopped flag can hold the crate back.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false, false)]
    [InlineData(2.01f, false, true)]
    [InlineData(6f, true, false)]
    public void Crate_goes_off_only_above_two_metres_per_second_of_the_hitting_body(float speed, bool stopped, bool explodes)
    {
        using var f = new HazardFixture(gravity: false);
        UIControllerGame.isGameStop = stopped;
        var crate = f.Spawn(HazardTemplates.Tnt, Vector2.Zero);
        f.Ball(new Vector2(1.2f, 0), velocity: new Vector2(-speed, 0));

        f.Run(60);

        Assert.Equal(!explodes, crate.IsAlive);
        Assert.Equal(explodes ? 1 : 0, f.Named(HazardTemplates.Explosion).Count);
        Assert.Equal(explodes, f.Log.Contains("TNT")); // said when it goes off, not at every touch
    }

    [Fact]
    public void Crate_falling_onto_static_ground_stays_because_the_ground_does_not_move()
    {
        using var f = new HazardFixture();
        f.Wall(new Vector2(0, -0.5f), new Vector2(10, 1));
        var crate = f.Spawn(HazardTemplates.Tnt, new Vector2(0, 1.5f));

        f.Run(120);

        Assert.True(crate.IsAlive);
        Assert.InRange(crate.Transform.Position.Y, 0.35f, 0.45f); // resting on the ground
        Assert.Empty(f.Named(HazardTemplates.Explosion));
    }

    [Theory]
    [InlineData(0.1f, 2, 99)] // removed at 0.125 s, its blast never switched off
    [InlineData(2f, 33, 4)]  // lives past 2 s, solid only until 0.2 s
    public void Explosion_is_solid_for_its_first_fifth_of_a_second_and_removed_after_its_lifetime(float maxTime, int removedAtFrame, int offAtFrame)
    {
        using var f = new HazardFixture();
        // Frame 32 lands on exactly 2.0 and the blast survives, since removal needs more than
        // MaxTime; frame 33 (2.0625) removes it. The collider is still on at frame 3 (0.1875) and
        // off at frame 4 (0.25).
        const float dt = 1f / 16f; // exact binary steps of the timer
        var boom = f.Spawn(HazardTemplates.Explosion, Vector2.Zero, o => o.GetComponent<ExplosiveTnt>()!.MaxTime = maxTime);
        var blast = boom.GetComponent<ExplosiveTnt>()!;

        for (var frame = 1; frame <= removedAtFrame; frame++)
        {
            f.Host.RunFrame(dt);
            Assert.Equal(frame < removedAtFrame, boom.IsAlive);
            Assert.Equal(frame < offAtFrame, blast.cl!.Enabled);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Explosion_bangs_only_with_sound_on(int bgm, bool plays)
    {
        using var f = new HazardFixture();
        // The setting reads inverted: 0 means sound on, 1 means silent.
        f.Host.Settings.SetInt("BGM", bgm);
        var boom = f.Spawn(HazardTemplates.Explosion, Vector2.Zero);

        f.Run(1);

        Assert.Equal(plays, boom.GetComponent<ExplosiveTnt>()!.aud!.IsPlaying);
    }

    [Fact]
    public void Blast_throws_a_resting_body_away_from_its_centre()
    {
        using var f = new HazardFixture(gravity: false);
        var ball = f.Ball(new Vector2(1f, 0.5f));
        f.Spawn(HazardTemplates.Explosion, Vector2.Zero);

        f.Run(5);

        var direction = Vector2.Normalize(ball.Velocity);
        // Checked before the direction, because a ball still at rest would normalize to NaN.
        Assert.True(ball.Velocity.Length() > 5f, $"speed {ball.Velocity.Length()}");
        // A dot product above 0.9 allows about 25 degrees off the straight line from the centre.
        Assert.True(Vector2.Dot(direction, Vector2.Normalize(new Vector2(1f, 0.5f))) > 0.9f);
    }
}
