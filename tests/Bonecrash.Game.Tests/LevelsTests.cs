/*
 * Checks the level data files and the scenes built from them. Read loads one file by its level
 * number and StartOf picks out its start marker; the data tests then look at the raw entries, or
 * rebuild them in a host and probe the result with line casts. The last test loads registered
 * level scenes at several window shapes and view sizes, and uses Inside to ask whether the drawn
 * ground polygons cover chosen pixels.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class LevelsTests
{
    /// <summary>Flat ground the vehicles need ahead of the start, in world units.</summary>
    private const float RunUp = 5f;

    /// <summary>Free height above the run-up, so nothing stands in a vehicle's way.</summary>
    private const float Headroom = 2f;

    /// <summary>
    /// Feeds both theories that name it, so a level added to LevelPlay.Levels is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Levels() => new(LevelPlay.Levels);

    /// <summary>
    /// Stops the test with the reader's own message when a file was not read completely, so no
    /// later check runs on a partial list of entries.
    /// </summary>
    private static LevelReadResult Read(int level)
    {
        var read = LevelFile.Load(Path.Combine(GameSetup.LevelsDirectory, SettingsKeys.Level(level) + ".xml"));
        Assert.True(read.Complete, read.Error);
        return read;
    }

    /// <summary>
    /// Needs exactly one start marker in the level: Assert.Single fails on none as well as on two.
    /// </summary>
    private static Vector2 StartOf(LevelReadResult read)
    {
        var start = Assert.Single(read.Entries, e => e.Name == LevelShell.StartMarker);
        return new Vector2(start.Position.X, start.Position.Y);
    }

    [Fact]
    public void Every_level_from_two_to_six_is_prepared()
    {
        // The first set must lie within the second, so further prepared levels are allowed but a
        // missing one fails.
        Assert.Superset(new SortedSet<int>(LevelPlay.Levels), new SortedSet<int>(GameSetup.PreparedLevels()));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Everything_stands_over_the_ground_and_inside_the_backdrop(int level)
    {
        var read = Read(level);
        var start = StartOf(read);
        var floors = read.Entries.Where(e => e.Name == Obstacles.Floor).Select(e => e.Position.X).ToList();
        Assert.NotEmpty(floors);

        // the floor is 100 wide; the rest stays within 70 of a point 20 past the start, well inside the backdrop (which spans the ground)
        foreach (var e in read.Entries)
        {
            // Half of the floor's width to each side: a floor at x 0 carries entries from -50 to
            // 50, and one at 60 needs another floor piece. A floor passes by its own position.
            Assert.True(floors.Exists(f => Math.Abs(e.Position.X - f) <= 50f), $"{e.Name} at x {e.Position.X} has no ground below");
            if (e.Name != Obstacles.Floor)
            {
                // With the start at x 0 this allows -50 to 90, both ends included.
                Assert.InRange(e.Position.X, start.X + 20f - 70f, start.X + 20f + 70f);
                Assert.InRange(e.Position.Y, -3f, 12f); // posts may stand sunk into the ground
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_start_stands_on_a_clear_flat_run_up_for_the_longest_vehicle(int level)
    {
        var read = Read(level);
        var start = StartOf(read);
        using var host = TestHosts.Create(out var log);
        GameSetup.Register(host);
        LevelFile.Rebuild(host, read, SettingsKeys.Level(level));
        Assert.Empty(log.LinesOf("error"));

        var behind = VehicleTemplates.Sets.Max(s => s.ChassisSize.X / 2f);
        // Probes every quarter unit. If the longest chassis reaches 2 behind the start, this makes
        // 29 casts, from -2 to 5.
        for (var x = start.X - behind; x <= start.X + RunUp; x += 0.25f)
        {
            // The ground must lie between 0.02 above and 0.1 below the start. An object with a
            // Body is refused, so a loose piece cannot pass as ground.
            var ground = host.Physics.LineCast(new Vector2(x, start.Y + 0.02f), new Vector2(x, start.Y - 0.1f));
            Assert.True(ground != null && ground.Object.GetComponent<Body>() == null, $"no fixed ground just below the start at x {x}");
            // Ends at 0.03, just above where the ground cast begins, so the ground itself is not
            // reported as an obstacle.
            var above = host.Physics.LineCast(new Vector2(x, start.Y + Headroom), new Vector2(x, start.Y + 0.03f));
            Assert.True(above == null, $"{above?.Object.Name} stands on the run-up at x {x}");
        }
    }

    /// <summary>
    /// Walks the edges and compares on which side of each the point lies. For the square (0,0),
    /// (1,0), (1,1), (0,1), the point (0.5, 0.5) gives the same sign four times; (2, 0.5) gives
    /// plus on the first edge and minus on the second, so it is outside. Either winding works, but
    /// the polygon must be convex.
    /// </summary>
    private static bool Inside(DrawList list, DrawCommand c, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < c.VertexCount; i++)
        {
            var a = list.Vertices[c.VertexStart + i];
            // The remainder joins the last vertex back to the first and so closes the outline.
            var b = list.Vertices[c.VertexStart + ((i + 1) % c.VertexCount)];
            var cross = MathF.Sign(((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)));
            if (cross != 0 && sign != 0 && cross != sign)
            {
                return false;
            }

            // A zero means the point is in line with the edge; the sign found earlier is kept, so
            // points on the border count as inside.
            sign = cross != 0 ? cross : sign;
        }

        return true;
    }

    [Theory]
    [InlineData(1, 1280, 360, 8f)]
    [InlineData(2, 1280, 360, 14f)]
    [InlineData(3, 1600, 300, 14f)]
    [InlineData(4, 2560, 400, 12f)]
    [InlineData(5, 1280, 720, 14f)]
    [InlineData(6, 1600, 300, 14f)]
    [InlineData(2, 4000, 300, 6f)]
    public void The_view_never_shows_where_the_ground_ends(int level, int width, int height, float camsize)
    {
        using var host = TestHosts.Create();
        GameSetup.Register(host);
        // Window and view size are set before the load, so the level runs with them from its first
        // frame.
        host.Screen.Resize(width, height);
        host.Settings.SetFloat(SettingsKeys.Camsize, camsize);
        host.Scenes.Load(SettingsKeys.Level(level));
        PlayScene.Frames(host, 3, 1f / 60f);

        var camera = Camera.Main(host)!;
        var groundTop = camera.WorldToScreen(Vector3.Zero).Y;
        Assert.InRange(groundTop, 0, height - 8); // the ground is in view at the start
        var earth = host.DrawList.Commands.Where(c => c.Kind == DrawKind.Polygon && (c.Color == Obstacles.Dirt || c.Color == Obstacles.Grass)).ToList();
        // At 1280 wide the columns are 1, 320, 640, 960 and 1279; each is tested 4 pixels below
        // the ground's top and on the bottom row.
        foreach (var x in new[] { 1f, width / 4f, width / 2f, width * 0.75f, width - 1f })
        {
            foreach (var y in new[] { groundTop + 4f, height - 1f })
            {
                Assert.True(earth.Exists(c => Inside(host.DrawList, c, new Vector2(x, y))), $"no ground at pixel ({x}, {y}) of {width}x{height}");
            }
        }
    }
}
