using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>What placed objects do once the level is played: stacks settle, hazards wait for the attempt.</summary>
public class EditorPhysicsTests
{
    public static TheoryData<int> DynamicKinds()
    {
        var data = new TheoryData<int>();
        foreach (var e in EditorCatalogue.Entries.Where(e => e.isDynamic))
        {
            data.Add(e.Id);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DynamicKinds))]
    public void Ten_copies_on_one_point_neither_hang_nor_explode_once_the_attempt_starts(int id)
    {
        using var f = new EditorFixture();
        var template = EditorCatalogue.EditableTemplates(f.Host)[id];
        // behind the start, out of the thrown figure's way: only the copies themselves act on one another
        var copies = Enumerable.Range(0, 10).Select(_ => f.Host.Clone(template, new Vector3(-5, 3, 0))).ToList();
        f.Frames(5);
        Assert.All(copies, c => Assert.Equal(BodyType.Static, c.GetComponent<Body>()!.Type));

        UIControllerGame.isGameStart = true;
        f.Frames(240);
        foreach (var c in copies.Where(c => c.IsAlive))
        {
            var body = c.GetComponent<Body>()!;
            Assert.Equal(BodyType.Dynamic, body.Type);
            var p = c.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{c.Name} left the world: {p}");
            Assert.InRange(p.Y, -1f, 40f); // on the ground or on the heap, not flung away or through the floor
            Assert.InRange(p.X, -60f, 70f);
            Assert.True(body.Velocity.Length() < 30f, $"{c.Name} still flies at {body.Velocity.Length()} m/s");
        }
    }

    [Fact]
    public void Saws_and_pistons_keep_still_while_editing_and_work_in_play()
    {
        using var f = new EditorFixture();
        var t = EditorCatalogue.EditableTemplates(f.Host);
        var saw = f.Host.Clone(t[EditorCatalogue.ByName(HazardTemplates.Saw)!.Id], new Vector3(4, 3, 0));
        var piston = f.Host.Clone(t[EditorCatalogue.ByName(HazardTemplates.Piston)!.Id], new Vector3(10, 1, 0));
        var head = piston.Transform.Find("Head")!;
        f.OpenEditView();
        var turn = saw.Transform.EulerAngles.Z;
        var stroke = head.LocalPosition;
        f.Frames(60);
        Assert.Equal(turn, saw.Transform.EulerAngles.Z, 3);
        Assert.Equal(stroke, head.LocalPosition);
        f.Key(Key.Tab);
        f.Frames(30);
        Assert.Equal(turn, saw.Transform.EulerAngles.Z, 3); // the play view waits for the attempt too

        UIControllerGame.isGameStart = true;
        f.Frames(30);
        Assert.NotEqual(turn, saw.Transform.EulerAngles.Z, 1);
        Assert.True(Vector3.Distance(stroke, head.LocalPosition) > 0.05f, "the piston did not stroke");
    }
}
