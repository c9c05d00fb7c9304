using System.Security.Cryptography;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// One line per frame with a hash of everything the frame's draw list holds: the menu and each
/// prepared level standing, then an attempt on LVL1, one on LVL10 paused in flight, then the frame
/// bench's panel and view scripts. Two builds of the game draw the same when their files are equal
/// (the frames just after an attempt stops vary from run to run in any build: the result panel
/// waits on the settings writer's thread).
/// </summary>
internal static class DrawHashes
{
    private const int StandingFrames = 200;
    private const int AttemptFrames = 720;

    public static void Write(string path)
    {
        using var w = new StreamWriter(path);
        var scenes = new List<string> { "MainMenu" };
        scenes.AddRange(GameSetup.PreparedLevels().Select(SettingsKeys.Level));
        foreach (var scene in scenes)
        {
            using var host = FrameBench.NewHost();
            host.Scenes.Load(scene);
            for (var i = 0; i < StandingFrames; i++)
            {
                host.RunFrame(1f / 60f);
                w.WriteLine(FormattableString.Invariant($"{scene} {i} {Hash(host.DrawList)}"));
            }
        }

        var input = new ScriptedInput();
        using var attempt = FrameBench.NewHost(input);
        Autoplay.Attach(attempt, input, new AutoplayOptions { ChargeSeconds = 0.6f, MaxSeconds = 12f });
        attempt.Scenes.Load("LVL1");
        for (var i = 0; i < AttemptFrames; i++)
        {
            attempt.RunFrame(1f / 60f);
            w.WriteLine(FormattableString.Invariant($"attempt {i} {Hash(attempt.DrawList)}"));
        }

        // the frame bench's paused row on foot: the pause panel, its settings switched, resumed
        var flown = 0;
        using var paused = FrameBench.Attempt(SettingsKeys.Level(10), 0, (host, i, inFlight) =>
        {
            var call = inFlight() && host.FindComponent<PauseMenu>() is { } pause ? FrameBench.PauseCall(pause, ++flown) : null;
            call?.Invoke();
            host.RunFrame(1f / 60f);
            w.WriteLine(FormattableString.Invariant($"paused {i} {Hash(host.DrawList)}"));
        });

        // the frame bench's panels and views, every frame of their scripts (the result panel's, after
        // its stop, vary from run to run like the attempt's)
        FrameBench.TourFrame = (row, i, host) => w.WriteLine(FormattableString.Invariant($"{row} {i} {Hash(host.DrawList)}"));
        try
        {
            FrameBench.PanelRows();
        }
        finally
        {
            FrameBench.TourFrame = null;
        }
    }


    private static string Hash(DrawList list)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(list.Width);
            w.Write(list.Height);
            Write(w, list.Background);
            var vertices = list.VertexSpan;
            foreach (var c in list.CommandSpan)
            {
                w.Write((int)c.Kind);
                w.Write((int)c.Layer);
                Write(w, c.Color);
                w.Write(c.Center.X);
                w.Write(c.Center.Y);
                w.Write(c.Radius);
                w.Write(c.Width);
                w.Write(c.FontSize);
                w.Write(c.Bitmap?.Id ?? 0);
                w.Write(c.Source.X);
                w.Write(c.Source.Y);
                w.Write(c.Source.Z);
                w.Write(c.Source.W);
                w.Write(c.Text ?? c.TextSpan.ToString()); // the same bytes whichever holds the line
                w.Write(c.VertexCount);
                foreach (var v in vertices.Slice(c.VertexStart, c.VertexCount))
                {
                    w.Write(v.X);
                    w.Write(v.Y);
                }
            }
        }

        return FormattableString.Invariant($"{Convert.ToHexString(SHA256.HashData(bytes.ToArray()))[..16]} {list.Commands.Count}");
    }

    private static void Write(BinaryWriter w, Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }
}
