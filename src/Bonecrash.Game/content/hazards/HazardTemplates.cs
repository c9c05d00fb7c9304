using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The hazards' templates: explosive crate and its explosion, saw, bouncer, piston, arrow turret and
/// gun turret with their projectiles, and the vehicle sets (<see cref="VehicleTemplates"/>).
/// </summary>
public static class HazardTemplates
{
    public const string Tnt = "TNT";
    public const string Explosion = "Explosion";
    public const string Saw = "Saw";
    public const string Bouncer = "Bouncer";
    public const string Piston = "Piston";
    public const string Turret = "Turret";
    public const string Arrow = "Arrow";
    public const string StuckArrow = "StuckArrow";
    public const string GunTurret = "GunTurret";
    public const string Bullet = "Bullet";

    /// <summary>The hazards a level file places (not what they fire or leave behind).</summary>
    public static readonly IReadOnlySet<string> Placed = new HashSet<string>(StringComparer.Ordinal) { Tnt, Saw, Bouncer, Piston, Turret, GunTurret };

    /// <summary>Lifetime of an explosion in seconds (its blast is solid for the first 0.2 s).</summary>
    public const float ExplosionTime = 1.5f;

    /// <summary>Radius of the blast collider in world units.</summary>
    public const float BlastRadius = 2f;

    /// <summary>Bouncer push in newtons: a 1 kg part leaves about 8 m/s faster.</summary>
    public const float BouncerForce = 400f;

    /// <summary>Projectiles that never hit anything are cleared after this many seconds.</summary>
    public const float StrayLifetime = 8f;

    /// <summary>Registers every hazard and vehicle template on <paramref name="host"/>.</summary>
    public static void Register(Host host)
    {
        var t = host.Templates;
        var explosion = t.Register(Explosion, BuildExplosion);
        t.Register(Tnt, () => BuildTnt(explosion));
        t.Register(Saw, BuildSaw);
        t.Register(Bouncer, BuildBouncer);
        t.Register(Piston, BuildPiston);
        var stuck = t.Register(StuckArrow, BuildStuckArrow);
        var arrow = t.Register(Arrow, () => BuildArrow(stuck));
        t.Register(Turret, () => BuildTurret(arrow));
        var bullet = t.Register(Bullet, BuildBullet);
        t.Register(GunTurret, () => BuildGunTurret(bullet));
        VehicleTemplates.Register(host);
    }

    public static SceneObject BuildTnt(Template explosion)
    {
        var o = new SceneObject(Tnt);
        o.AddComponent(new SpriteView(HazardArt.TntCrate, 5));
        o.AddComponent(new Body { Mass = 2f });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f), Friction = 0.6f });
        o.AddComponent(new TNT { Explosive = explosion });
        return o;
    }

    public static SceneObject BuildExplosion()
    {
        var o = new SceneObject(Explosion);
        // the looks move and grow on children: the root carries the blast collider, which must hold still
        // a white flash, then the fireball, a shock ring racing out to the blast's reach, sparks, and smoke that lingers
        Fx(o, "Core", BlastArt.FlashCore, 32, new HazardFx { Grow = 4f, Life = 0.16f });
        Fx(o, "Flash", HazardArt.BlastFlash, 30, new HazardFx { Grow = 1.5f, Spin = 90f, Life = 0.45f });
        Fx(o, "Ring", BlastArt.ShockRing, 31, new HazardFx { Grow = 15f, Life = 0.32f }, scale: 0.4f);
        var cl = o.AddComponent(new CircleCollider { Radius = BlastRadius });
        var aud = o.AddComponent(new SoundSource { Clip = HazardSounds.Bang });
        o.AddComponent(new ExplosiveTnt { MaxTime = ExplosionTime, cl = cl, aud = aud });
        o.AddComponent(new BlastPush { Radius = BlastRadius });
        for (var i = 0; i < 7; i++)
        {
            // darker puffs low and early, paler ones drifting higher, so the cloud has depth as it fades
            var smoke = Fx(o, "Smoke", HazardArt.SmokePuff, 29 - (i % 2),
                new HazardFx { Velocity = new Vector2((i - 3) * 0.45f, 0.9f + (0.15f * (i % 3))), Gravity = -0.6f, Grow = 1.1f + (0.1f * (i % 2)), Life = 1.4f, FadeIn = 0.2f },
                new Vector3((i - 3) * 0.3f, 0.12f * (i % 3), 0), scale: 0.8f + (0.1f * (i % 3)));
            smoke.GetComponent<SpriteView>()!.Color = i % 2 == 0 ? new Color(90, 88, 90) : new Color(160, 156, 150);
            smoke.AddComponent(new DestroyAfterTime { Maxtimer = 1.4f });
        }

        for (var i = 0; i < 6; i++)
        {
            var splinter = Fx(o, "Splinter", HazardArt.CrateSplinter, 31, new HazardFx { RandomSpeed = 9f, Gravity = 9.81f, Spin = 720f, Life = 0.9f });
            splinter.AddComponent(new DestroyAfterTime { Maxtimer = 0.9f });
        }

        for (var i = 0; i < 8; i++)
        {
            var spark = Fx(o, "Spark", BlastArt.Spark, 33, new HazardFx { RandomSpeed = 7f, Gravity = 4f, Life = 0.6f });
            spark.AddComponent(new DestroyAfterTime { Maxtimer = 0.6f });
        }

        return o;
    }

    // one look-only child of an effect
    private static SceneObject Fx(SceneObject parent, string name, Sprite sprite, int order, HazardFx motion, Vector3? at = null, float scale = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at ?? Vector3.Zero;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent(new SpriteView(sprite, order));
        o.AddComponent(motion);
        parent.AddChild(o);
        return o;
    }

    public static SceneObject BuildSaw()
    {
        var o = new SceneObject(Saw);
        o.AddComponent(new SpriteView(HazardArt.SawClean, 5));
        o.AddComponent(new Body { Type = BodyType.Kinematic });
        o.AddComponent(new CircleCollider { Radius = 0.95f, Friction = 0.8f });
        o.AddComponent(new SawSpin { Speed = -400f });
        var sound = o.AddComponent(new SoundSource());
        o.AddComponent(new SawExp { Sound = sound, sawsound = HazardSounds.Saw, normalsaw = HazardArt.SawClean, bloodsaw = HazardArt.SawBloody });
        return o;
    }

    public static SceneObject BuildBouncer()
    {
        var o = new SceneObject(Bouncer);
        o.AddComponent(new SpriteView(HazardArt.BouncerPad, 5));
        o.AddComponent(new BoxCollider { Size = new Vector2(2f, 0.4f), Friction = 0.5f });
        var aud = o.AddComponent(new SoundSource { Clip = HazardSounds.Boing });
        o.AddComponent(new Bounce { force = BouncerForce, aud = aud });
        return o;
    }

    public static SceneObject BuildPiston()
    {
        var root = new SceneObject(Piston);
        root.AddComponent(new SpriteView(HazardArt.PistonBasePlate, 5));
        root.AddComponent(new BoxCollider { Size = new Vector2(1f, 0.5f) });

        var head = new SceneObject("Head");
        head.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        head.AddComponent(new SpriteView(HazardArt.PistonHeadPlate, 6));
        head.AddComponent(new Body { Type = BodyType.Kinematic });
        head.AddComponent(new BoxCollider { Size = new Vector2(1.4f, 0.3f), Enabled = false, Friction = 0.6f });
        head.AddComponent(new PistonStroke { Direction = Vector2.UnitY, Stroke = 1.6f, Period = 1.6f });
        var line = head.AddComponent(new LineView(0.16f, HazardArt.PistonRod, Vector3.Zero, Vector3.Zero));
        head.AddComponent(new PorshenLine { Line = line, Parent = root.Transform });
        root.AddChild(head);

        root.AddComponent(new PorshenControll { Porshen = head });
        return root;
    }

    public static SceneObject BuildTurret(Template arrow)
    {
        var o = new SceneObject(Turret);
        o.AddComponent(new SpriteView(HazardArt.ArrowTurret, 5));
        o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
        var spawn = new SceneObject("Spawn");
        spawn.Transform.LocalPosition = new Vector3(-0.8f, 0.1f, 0);
        o.AddChild(spawn);
        var aud = o.AddComponent(new SoundSource { Clip = HazardSounds.ArrowShot });
        // the sight starts beyond the turret's own box and the arrow is made clear of it
        o.AddComponent(new Turel { aud = aud, bullet = arrow, Spawn = spawn.Transform, timeMax = 0.6f, MaxShoot = 3, StartCast = 0.05f, EndCast = 20f });
        return o;
    }

    public static SceneObject BuildArrow(Template stuck)
    {
        var o = new SceneObject(Arrow);
        o.AddComponent(new SpriteView(HazardArt.ArrowShaft, 16));
        o.AddComponent(new Body { Mass = 0.1f, IsBullet = true, GravityScale = 0.25f, AngularDamping = 2f });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.06f), Friction = 0.2f });
        // 125 N for one step on 0.1 kg: 25 m/s
        o.AddComponent(new ArrowControl { speed = 125f, b2 = stuck });
        o.AddComponent(new DestroyAfterTime { Maxtimer = StrayLifetime });
        return o;
    }

    public static SceneObject BuildStuckArrow()
    {
        var o = new SceneObject(StuckArrow);
        var sprite = new SceneObject("Shaft");
        // drawn a little ahead of where the arrow stopped, so the point sits in what it hit
        sprite.Transform.LocalPosition = new Vector3(-0.1f, 0, 0);
        sprite.AddComponent(new SpriteView(HazardArt.ArrowShaft, 16));
        o.AddChild(sprite);
        return o;
    }

    public static SceneObject BuildGunTurret(Template bullet)
    {
        var o = new SceneObject(GunTurret);
        o.AddComponent(new SpriteView(HazardArt.GunTurret, 5));
        o.AddComponent(new BoxCollider { Size = new Vector2(0.9f, 0.7f) });
        var spawn = new SceneObject("Spawn");
        spawn.Transform.LocalPosition = new Vector3(-0.95f, 0.05f, 0);
        spawn.Transform.LocalEulerAngles = new Vector3(0, 0, 180f); // its right axis points out of the barrel
        o.AddChild(spawn);
        var flash = new SceneObject("Flash");
        flash.Transform.LocalPosition = new Vector3(-0.82f, 0.05f, 0);
        flash.AddComponent(new SpriteView(HazardArt.MuzzleFlash, 7));
        o.AddChild(flash);
        var aud = o.AddComponent(new SoundSource { Clip = HazardSounds.GunFire });
        o.AddComponent(new TurelGun { aud = aud, ShootAnim = flash, bullet = bullet, Spawn = spawn.Transform, timeMax = 0.1f, MaxShoot = 12, StartCast = 0.05f, EndCast = 25f });
        return o;
    }

    public static SceneObject BuildBullet()
    {
        var o = new SceneObject(Bullet);
        o.AddComponent(new SpriteView(HazardArt.GunBullet, 16));
        o.AddComponent(new Body { Mass = 0.05f, IsBullet = true, GravityScale = 0f });
        o.AddComponent(new CircleCollider { Radius = 0.06f });
        // 100 N for one step on 0.05 kg: 40 m/s
        o.AddComponent(new BulletTG { speed = 100f });
        o.AddComponent(new DestroyAfterTime { Maxtimer = StrayLifetime });
        return o;
    }
}
