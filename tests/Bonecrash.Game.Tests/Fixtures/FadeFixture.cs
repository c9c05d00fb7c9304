using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>Scenes with one fader each: a canvas holding the cover's image and text, and the fader beside them.</summary>
internal static class FadeFixture
{
    /// <summary>Frame time that adds up exactly in floats (1/32 s), so "more than timeToSplash" falls on a known frame.</summary>
    public const float Dt = 1f / 32f;

    /// <summary>Registers a scene whose fader is a <see cref="SplashUpDown"/> waiting <paramref name="timeToSplash"/> seconds.</summary>
    public static void AddSceneFader(Host host, string scene, float timeToSplash, float coverOpacity = 1f) =>
        host.Scenes.Register(scene, b => b.Add(Build(new SplashUpDown { timeToSplash = timeToSplash }, coverOpacity)));

    /// <summary>Registers a splash scene moving on to <paramref name="next"/> after <paramref name="timeToSplash"/> seconds.</summary>
    public static void AddSplash(Host host, string scene, string next, float timeToSplash) =>
        host.Scenes.Register(scene, b => b.Add(Build(new SplashScene { timeToSplash = timeToSplash, LoadedScene = next }, 1f)));

    public static void Frames(Host host, int count)
    {
        for (var n = 0; n < count; n++)
        {
            host.RunFrame(Dt);
        }
    }

    /// <summary>Frames run until the current scene is <paramref name="scene"/> (that frame included); fails past the limit.</summary>
    public static int FramesUntil(Host host, string scene, int limit = 400)
    {
        for (var n = 1; n <= limit; n++)
        {
            host.RunFrame(Dt);
            if (host.Scenes.Current == scene)
            {
                return n;
            }
        }

        Assert.Fail($"{scene} was not loaded within {limit} frames (still {host.Scenes.Current})");
        return -1;
    }

    /// <summary>Loads <paramref name="scene"/> and runs its first frame.</summary>
    public static T Open<T>(Host host, string scene) where T : Fader
    {
        host.Scenes.Load(scene);
        host.RunFrame(Dt);
        return host.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {scene}");
    }

    public static Image Cover(Fader fader) => fader.img.GetComponent<Image>()!;

    public static Label Text(Fader fader) => fader.txt.GetComponent<Label>()!;

    private static SceneObject Build(Fader fader, float coverOpacity)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        var img = canvas.AddChild(new SceneObject("Cover"));
        img.AddComponent(new RectLayout { AnchorMin = new(0, 0), AnchorMax = new(1, 1), SizeDelta = new(0, 0) });
        img.AddComponent(new Image(new Color(250, 250, 250)) { Opacity = coverOpacity });
        var txt = img.AddChild(new SceneObject("CoverText"));
        txt.AddComponent(new RectLayout(600, 120));
        txt.AddComponent(new Label("BONECRASH", 64) { Color = new Color(30, 30, 30), Opacity = coverOpacity });

        // The fader stays shown while the cover hides, so it keeps hearing requests.
        var faderObject = canvas.AddChild(new SceneObject("Fader"));
        fader.img = img;
        fader.txt = txt;
        faderObject.AddComponent(fader);
        return canvas;
    }
}
