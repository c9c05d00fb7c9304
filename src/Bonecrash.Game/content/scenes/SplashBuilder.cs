using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The first scene: the cover fades away, a figure drops from the sky onto crates and the ground,
/// the bones rattle three times, and the cover comes back and loads the main menu.
/// </summary>
public static class SplashBuilder
{
    /// <summary>Seconds the splash shows before it covers itself.</summary>
    public const float ShowTime = 3.5f;

    /// <summary>Skin the splash figure wears, whatever the player chose.</summary>
    public const int SplashSkin = 0;

    public static void Build(SceneBuilder scene)
    {
        var host = scene.Host;
        scene.Add(Background.Build(new Vector2(0, 0), 60f));

        foreach (var (name, build) in Obstacles.All())
        {
            if (name == Obstacles.Floor)
            {
                var floor = build();
                floor.Transform.LocalPosition = new Vector3(0, -3f, 0);
                scene.Add(floor);
            }
            else if (name == Obstacles.Box)
            {
                foreach (var x in new[] { -1.2f, 1.4f })
                {
                    var box = build();
                    box.Transform.LocalPosition = new Vector3(x, 0.5f, 0);
                    scene.Add(box);
                }
            }
        }

        // high enough that the fall takes about two seconds: it lands with the first rattle
        var figure = FigureTemplate.Build(FigurePose.Stand, SplashSkin);
        figure.Transform.LocalPosition = new Vector3(0.2f, 20f, 0);
        figure.Transform.LocalEulerAngles = new Vector3(0, 0, 35f);
        scene.Add(figure);

        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 3.2f, -10);
        camera.AddComponent(new Camera { OrthographicSize = 5f, Background = Background.SkyTop });
        scene.Add(camera);

        var sound = new SceneObject("SplashKosti");
        var source = sound.AddComponent(new SoundSource());
        sound.AddComponent(new SplashKosti { audUsh = source, Ush = GameSounds.Splash });
        scene.Add(sound);

        var titles = UiKit.Canvas("Titles", 5);
        UiKit.Text(titles, "Title", Texts.Pick(host, Texts.Title), 110, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 130), color: Color.White);
        UiKit.Text(titles, "Tagline", Texts.Pick(host, Texts.Tagline), 36, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(1000, 50), color: FigureArt.Hex(0x1D3557));
        scene.Add(titles);

        var fader = UiKit.Canvas("Fader", 100);
        fader.GetComponent<Canvas>()!.PassesKeys = true;
        var img = UiKit.Fill(fader, "Cover");
        img.AddComponent(new Image(FigureArt.Hex(0x101521)));
        var txt = UiKit.Text(img, "Caption", Texts.Pick(host, Texts.Title), 96, new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 120), color: UiKit.GoldColor);
        fader.AddComponent(new SplashScene { img = img, txt = txt.Object, LoadedScene = SceneNames.MainMenu, timeToSplash = ShowTime });
        scene.Add(fader);
    }
}
