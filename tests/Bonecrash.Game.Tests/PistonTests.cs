/*
 * Spawns the piston hazard in a HazardFixture and steps the physics to check its head. One test
 * drops a ball on the head to see whether its collider blocks, depending on the static game-start
 * flag; the other samples the head's height over a stroke and checks the line drawn between head
 * and base.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class PistonTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Piston_head_is_passable_before_the_launch_and_solid_after_it(bool started)
    {
        using var f = new HazardFixture();
        // This flag is static, so each case sets it explicitly, and does so before the piston is
        // spawned.
        UIControllerGame.isGameStart = started;
        var piston = f.Spawn(HazardTemplates.Piston, Vector2.Zero);
        var head = piston.Transform.Find("Head")!;
        // over the head's overhang, clear of the base below
        var ball = f.Ball(new Vector2(0.62f, 4f), radius: 0.05f);

        f.Run(120);

        Assert.Equal(started, head.Object.GetComponent<BoxCollider>()!.Enabled);
        if (started)
        {
            Assert.True(ball.Position.Y > head.Position.Y, $"ball {ball.Position.Y}, head {head.Position.Y}");
        }
        else
        {
            Assert.True(ball.Position.Y < -2f, $"ball {ball.Position.Y}");
        }
    }

    [Fact]
    public void Head_strokes_back_and_forth_and_the_rod_joins_head_and_base()
    {
        using var f = new HazardFixture();
        var piston = f.Spawn(HazardTemplates.Piston, new Vector2(3, 1));
        var head = piston.Transform.Find("Head")!;
        var stroke = head.Object.GetComponent<PistonStroke>()!;
        var line = head.Object.GetComponent<LineView>()!;
        var heights = new List<float>();

        for (var i = 0; i < 80; i++)
        {
            f.Run(1);
            heights.Add(head.Position.Y);
        }

        // Heights are sampled once a step and can miss the turning points, so the measured travel
        // may fall 0.1 short of Stroke but exceed it by only 0.05.
        Assert.InRange(heights.Max() - heights.Min(), stroke.Stroke - 0.1f, stroke.Stroke + 0.05f);
        Assert.Equal(3f, head.Position.X, 3);
        // the rod is set at the start of each step, so it trails the moving head by at most one step
        Assert.True(Vector2.Distance(new Vector2(head.Position.X, head.Position.Y), new Vector2(line.GetPosition(0).X, line.GetPosition(0).Y)) < 0.2f);
        Assert.Equal(new Vector3(3, 1, 0), line.GetPosition(1));
    }
}
