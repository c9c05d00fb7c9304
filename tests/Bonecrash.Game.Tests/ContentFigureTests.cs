/*
 * Checks the stickman in two ways: by inspecting what FigureTemplate and FigureArt build, and by
 * throwing the figure in a running host. Launch sets up a scene with floor, wall and figure,
 * raises the static start flag and lets three seconds pass; its callers then look at the bruise
 * and fracture counts or at the grips. Force, the start flag and the counters are static, so
 * Launch sets the first two itself and reads the counters before handing back the host, which the
 * caller has to dispose.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class ContentFigureTests
{
    /// <summary>
    /// One flag per part gives 1 + 5 × 2 = 11: a single head, and two parts for the body, each arm
    /// and each leg.
    /// </summary>
    [Theory]
    [InlineData(FigurePose.Stand, 0)]
    [InlineData(FigurePose.Crouch, 0)]
    [InlineData(FigurePose.Hang, 2)]
    [InlineData(FigurePose.Seated, 0)]
    public void The_figure_has_eleven_parts_with_one_flag_each_on_layer_8(FigurePose pose, int grips)
    {
        var figure = FigureTemplate.Build(pose, skin: 3);
        var parts = figure.Transform.Children.Select(t => t.Object).ToList();

        Assert.Equal(11, parts.Count);
        foreach (var part in parts)
        {
            var p = part.GetComponent<StickmanPart>()!;
            var flags = new[] { p.isHead, p.isHend1, p.isHend2, p.isBody, p.isLeg1, p.isLeg2 }.Count(f => f);
            Assert.True(flags == 1, $"{part.Name} has {flags} flags");
            Assert.Equal(Layers.Figure, part.Layer);
            Assert.NotNull(part.GetComponent<Body>());
            Assert.NotNull(part.GetComponent<Collider>());
        }

        Assert.Equal("BodyUp", Assert.Single(parts, o => o.Tag == "Player").Name);
        Assert.Equal(10, parts.Count(o => o.Tag == "Parts"));
        Assert.Equal([1, 2, 2, 2, 2, 2], new Func<StickmanPart, bool>[] { p => p.isHead, p => p.isBody, p => p.isHend1, p => p.isHend2, p => p.isLeg1, p => p.isLeg2 }
            .Select(f => parts.Count(o => f(o.GetComponent<StickmanPart>()!))));

        var release = figure.GetComponent<IgnoreCollision>()!;
        Assert.Equal(parts.Select(o => o.Transform).ToHashSet(), release.Parts.ToHashSet());
        // The tagged body part has to come first in the release list; the set comparison above
        // ignores order.
        Assert.Equal("Player", release.Parts[0].Object.Tag);

        // ten limited hinges hold the parts together; a hanging figure also grips with both hands
        var hinges = parts.SelectMany(o => o.Components.OfType<HingeJoint>()).ToList();
        Assert.Equal(10, hinges.Count(h => h.ConnectedBody != null && h.UseLimits && h.LowerAngle <= 0 && h.UpperAngle >= 0));
        // The pattern needs a joint that exists and is connected to no body, which tells a grip
        // from the ten hinges between parts.
        Assert.Equal(grips, parts.Count(o => o.GetComponent<StickmanHendController>() is { jpint.ConnectedBody: null }));

        var looks = figure.GetComponent<StickmanController>()!;
        Assert.Equal(3, looks.StickmanScin);
        // Each look array needs one entry per skin, or a skin number could index past its end.
        Assert.All(new[] { looks.Heads, looks.BodyUp, looks.BobyDown, looks.HendUp, looks.HendDown, looks.LegUp, looks.LegDown },
            a => Assert.Equal(FigureArt.SkinCount, a.Length));
    }

    [Fact]
    public void Every_skin_has_three_looks_a_player_tells_apart()
    {
        Assert.True(FigureArt.SkinCount >= 4);
        foreach (var skin in Enumerable.Range(0, FigureArt.SkinCount))
        {
            foreach (var kind in Enum.GetValues<PartKind>())
            {
                var normal = FigureArt.Get(skin, kind, PartLook.Normal);
                var bruise = FigureArt.Get(skin, kind, PartLook.Bruise);
                var fracture = FigureArt.Get(skin, kind, PartLook.Fracture);
                Assert.Equal(3, new Sprite[] { normal, bruise, fracture }.Distinct().Count());
                // Marks are recognised by colour, so a normal sprite may not use either fill
                // colour for anything else.
                Assert.DoesNotContain(normal.Shapes, s => s.Color == FigureArt.BruiseFill || s.Color == FigureArt.FractureFill);
                Assert.Contains(bruise.Shapes, s => s.Color == FigureArt.BruiseFill);
                Assert.Contains(bruise.Shapes, s => s.Color == FigureArt.BruiseSpot);
                Assert.Contains(fracture.Shapes, s => s.Color == FigureArt.FractureFill);
                Assert.Contains(fracture.Shapes, s => s.Color == FigureArt.Crack);
            }
        }

        // the skins differ from one another in their normal looks
        var heads = Enumerable.Range(0, FigureArt.SkinCount).Select(k => FigureArt.Get(k, PartKind.BodyUp, PartLook.Normal).Shapes[1].Color);
        Assert.Equal(FigureArt.SkinCount, heads.Distinct().Count());
    }

    /// <summary>A figure standing on a floor with a wall <paramref name="gap"/> units ahead, launched with <paramref name="force"/>.</summary>
    private static (int Bruises, int Fractures, Host Host) Launch(float force, FigurePose pose = FigurePose.Stand, float gap = 4f)
    {
        var host = TestHosts.Create(out _);
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Blood, 1);
        host.Scenes.Register("Wall", scene =>
        {
            var floor = host.Templates.Find(Obstacles.Floor)!.Build();
            floor.Transform.LocalPosition = new Vector3(0, -3, 0);
            scene.Add(floor);
            var wall = host.Templates.Find(Obstacles.Wall)!.Build();
            // The wall's centre sits half a unit beyond the gap.
            wall.Transform.LocalPosition = new Vector3(gap + 0.5f, 4, 0);
            scene.Add(wall);
            var figure = FigureTemplate.Build(pose);
            figure.Transform.LocalPosition = new Vector3(0, pose == FigurePose.Hang ? 1.2f : 0.7f, 0);
            scene.Add(figure);
        });
        host.Scenes.Load("Wall");
        // Brings the loaded scene to life first; force and start flag are then in place together
        // for the next frame.
        host.RunFrame(0.02f);
        ButtonStart.Force = force;
        UIControllerGame.isGameStart = true;
        // 150 frames of 0.02 s are 3 s, time enough to cross the gap and hit the wall.
        for (var i = 0; i < 150; i++)
        {
            host.RunFrame(0.02f);
        }

        return (UIControllerGame.Ushibov, UIControllerGame.Perelomov, host);
    }

    [Fact]
    public void A_full_launch_into_a_wall_fractures()
    {
        var (_, fractures, host) = Launch(1f);
        using (host)
        {
            Assert.True(fractures >= 3, $"{fractures} fractures");
        }
    }

    /// <summary>
    /// The counterpart of the full launch: some impact has to register, or zero fractures would
    /// prove nothing.
    /// </summary>
    [Theory]
    [InlineData(0f)] // the weakest throw still clears a start deck, and meets the wall at a bruise's speed
    [InlineData(0.05f)]
    public void A_gentle_launch_only_bruises(float force)
    {
        var (bruises, fractures, host) = Launch(force);
        using (host)
        {
            Assert.True(bruises > 0, "no bruise");
            Assert.Equal(0, fractures);
        }
    }

    [Fact]
    public void The_figure_stays_frozen_in_its_pose_until_the_launch()
    {
        using var host = TestHosts.Create(out _);
        GameSetup.Register(host);
        host.Scenes.Register("Air", scene => scene.Add(FigureTemplate.Build()));
        host.Scenes.Load("Air");
        host.RunFrame(0.02f);
        var parts = host.FindAllWithTag("Parts").Append(host.FindWithTag("Player")!).ToList();
        var before = parts.Select(p => p.Transform.Position).ToList();
        for (var i = 0; i < 50; i++)
        {
            host.RunFrame(0.02f);
        }

        // Compared without tolerance, so one second of frames may not move a part even slightly.
        Assert.Equal(before, parts.Select(p => p.Transform.Position));
        UIControllerGame.isGameStart = true;
        for (var i = 0; i < 100; i++) // thrown up and forward first, then down
        {
            host.RunFrame(0.02f);
        }

        // parts[0] carries the Parts tag, as the Player part was appended last.
        Assert.True(parts[0].Transform.Position.Y < before[0].Y - 0.5f, "released parts fall");
    }

    /// <summary>
    /// A torn grip keeps its component and joint, and just the joint's Enabled goes false, so two
    /// grips are found in both cases.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Hanging_hands_hold_on_until_a_hard_launch_tears_them_free(float force, bool holding)
    {
        var (_, _, host) = Launch(force, FigurePose.Hang, gap: 6f);
        using (host)
        {
            var grips = host.FindComponents<StickmanHendController>();
            Assert.Equal(2, grips.Count);
            Assert.All(grips, g => Assert.Equal(holding, g.jpint!.Enabled));
        }
    }
}
