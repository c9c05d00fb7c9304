/*
 * Tests the arrow turret and the gun turret against a still target standing on their line of
 * sight. A test spawns a turret, sometimes changing its interval or number of shots, places the
 * target, sets the static isGameStart flag and runs frames. Seeing the target sets IsShooting, and
 * isShoot then counts the shots up to MaxShoot. The static flags of UIControllerGame decide
 * whether the turrets watch and fire at all.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class TurretTests
{
    private static readonly Vector2 TurretAt = new(6f, 0f);

    /// <summary>A still, body-carrying target on the line of sight of a turret at <see cref="TurretAt"/>.</summary>
    private static SceneObject Target(HazardFixture f, string tag)
    {
        var o = new SceneObject("Target", tag);
        // The box is 1.2 high and centred at 0.1, so it spans -0.5 to 0.7 and crosses the turret's
        // height of 0.
        o.Transform.Position = new Vector3(0, 0.1f, 0);
        o.AddComponent(new Body { Type = BodyType.Kinematic });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 1.2f) });
        return f.Host.MakeLive(o);
    }

    [Theory]
    [InlineData("Parts", false, true, true)]
    [InlineData("Player", false, true, true)]
    [InlineData("Untagged", false, true, false)]
    [InlineData("Parts", true, true, false)]  // a wall in between blocks the sight
    [InlineData("Parts", false, false, false)] // before the launch nothing is watched
    public void Arrow_turret_fires_when_the_figure_is_the_first_thing_on_its_line(string tag, bool wall, bool started, bool fires)
    {
        using var f = new HazardFixture(gravity: false);
        var turel = f.Spawn(HazardTemplates.Turret, TurretAt).GetComponent<Turel>()!;
        Target(f, tag);
        if (wall)
        {
            // Halfway between turret and target. It has a collider but no body, which must be
            // enough to block the sight.
            f.Wall(new Vector2(3f, 0f), new Vector2(0.3f, 2f), withBody: false);
        }

        UIControllerGame.isGameStart = started;
        f.Run(90);

        Assert.Equal(fires, turel.IsShooting);
        Assert.Equal(fires, turel.isShoot > 0);
    }

    [Fact]
    public void A_single_frame_in_sight_fires_the_whole_burst_and_then_the_turret_is_spent()
    {
        using var f = new HazardFixture(gravity: false);
        var turel = f.Spawn(HazardTemplates.Turret, TurretAt).GetComponent<Turel>()!;
        var target = Target(f, "Parts");
        UIControllerGame.isGameStart = true;
        f.Run(1);
        // The target is gone after one frame, so the remaining shots can only come from the burst
        // already begun.
        target.SetActive(false);

        f.Run(240);

        Assert.Equal(turel.MaxShoot, turel.isShoot);
        // With a single shot per burst the check above would prove nothing about firing on without
        // a target.
        Assert.True(turel.MaxShoot > 1);
    }

    [Fact]
    public void With_no_interval_the_turret_fires_once_every_frame_until_its_burst_is_spent()
    {
        using var f = new HazardFixture(gravity: false);
        var turel = f.Spawn(HazardTemplates.Turret, TurretAt, o =>
        {
            var t = o.GetComponent<Turel>()!;
            // With no wait between shots, the first falls in the frame that sees the target: the
            // count runs 1, 2, 3, 4 and stays at 4 through frame 7.
            t.timeMax = 0f;
            t.MaxShoot = 4;
        }).GetComponent<Turel>()!;
        Target(f, "Parts");
        UIControllerGame.isGameStart = true;

        for (var frame = 1; frame <= 7; frame++)
        {
            f.Run(1);
            Assert.Equal(Math.Min(frame, 4), turel.isShoot);
        }

        Assert.True(turel.aud!.IsPlaying);
    }

    [Fact]
    public void Gun_without_shots_never_fires_nor_flashes()
    {
        using var f = new HazardFixture(gravity: false);
        var gun = f.Spawn(HazardTemplates.GunTurret, TurretAt, o => o.GetComponent<TurelGun>()!.MaxShoot = 0).GetComponent<TurelGun>()!;
        Target(f, "Player");
        UIControllerGame.isGameStart = true;

        for (var frame = 0; frame < 60; frame++)
        {
            f.Run(1);
            // Looked at on every frame, since a flash lasting one frame would be missed by a check
            // at the end.
            Assert.False(gun.ShootAnim!.ActiveSelf);
        }

        // The gun did see its target and start; it is the empty burst that keeps it from firing,
        // not a blocked sight.
        Assert.True(gun.IsShooting);
        Assert.Equal(0, gun.isShoot);
        Assert.Empty(f.Named(HazardTemplates.Bullet));
        Assert.False(gun.aud!.IsPlaying);
    }

    [Fact]
    public void Gun_flashes_while_firing_hides_it_when_spent_and_lets_its_sound_play_out()
    {
        using var f = new HazardFixture(gravity: false);
        var gun = f.Spawn(HazardTemplates.GunTurret, TurretAt, o =>
        {
            var g = o.GetComponent<TurelGun>()!;
            g.timeMax = 0f;
            g.MaxShoot = 3;
        }).GetComponent<TurelGun>()!;
        Target(f, "Player");
        UIControllerGame.isGameStart = true;

        for (var frame = 1; frame <= 3; frame++)
        {
            f.Run(1);
            Assert.True(gun.ShootAnim!.ActiveSelf);
            Assert.Equal(frame, gun.isShoot);
        }

        // The three shots are spent in frames 1 to 3, so the fourth frame hides the flash, while
        // the sound is left to run to its end.
        f.Run(1);
        Assert.False(gun.ShootAnim!.ActiveSelf);
        Assert.True(gun.aud!.IsPlaying);
    }

    [Fact]
    public void Stopping_the_attempt_mid_burst_freezes_the_gun_with_its_flash_shown()
    {
        using var f = new HazardFixture(gravity: false);
        var gun = f.Spawn(HazardTemplates.GunTurret, TurretAt).GetComponent<TurelGun>()!;
        Target(f, "Parts");
        UIControllerGame.isGameStart = true;
        // Stops right after the first shot, while the flash is shown; the assertion fails if no
        // shot comes within 60 frames.
        Assert.True(f.RunUntil(() => gun.isShoot == 1, 60));

        UIControllerGame.isGameStop = true;
        f.Run(60);

        // The stop freezes the gun as it stands: in 60 more frames it neither fires again nor
        // hides its flash.
        Assert.True(gun.ShootAnim!.ActiveSelf);
        Assert.Equal(1, gun.isShoot);
    }
}
