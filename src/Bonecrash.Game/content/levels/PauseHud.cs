/*
 * Adds pausing and starting focus to the level scene that Build puts together. Build calls the
 * pause builder once the heads-up display exists, because the pause button is placed on that
 * display while the backdrop and both cards go on a canvas of their own. One PauseMenu instance
 * ties the two together: buttons, toggles and sliders call its methods, and it holds the labels,
 * sliders and panels those methods work with. Build adds the returned canvas to the scene itself,
 * then marks the first focused buttons.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

public static partial class LevelShell
{
    /// <summary>Object name of the heads-up display's pause button.</summary>
    public const string PauseButtonName = "BTNPause";

    /// <summary>
    /// Build passes in the results of name lookups, so a missing object, or one without a Button,
    /// leaves the focus unset instead of throwing.
    /// </summary>
    private static void FocusFirst(SceneObject? button)
    {
        if (button?.GetComponent<Button>() is { } b)
        {
            b.DefaultFocus = true;
        }
    }

    /// <summary>Two upright bars in a unit box.</summary>
    public static VectorSprite PauseIcon()
    {
        var s = new VectorSprite("Pause").SetBounds(new Vector2(-0.5f), new Vector2(0.5f));
        // The bars end at 0.28 from the middle; even with 0.16 added for the rounded ends they
        // reach 0.44, inside the 0.5 bounds.
        s.AddCapsule(new Vector2(-0.16f, -0.28f), new Vector2(-0.16f, 0.28f), 0.16f, Color.White);
        s.AddCapsule(new Vector2(0.16f, -0.28f), new Vector2(0.16f, 0.28f), 0.16f, Color.White);
        return s;
    }

    /// <summary>
    /// The pause screen over the level (a dim backdrop that takes every press, the menu card and the
    /// settings card) and the pause button beside the restart button.
    /// </summary>
    private static SceneObject BuildPause(Host host, SceneObject main, UIControllerGame game)
    {
        // The language is chosen here, while the screen is built; the captions made from it are
        // plain strings afterwards.
        string T((string Ru, string En) text) => Texts.Pick(host, text);

        var canvas = UiKit.Canvas("Pause", 50);
        // Created before any button because the click handlers below are bound to this very
        // instance.
        var pause = new PauseMenu { Game = game };
        // P resumes from under the pause screen too
        UiKit.Button(main, PauseButtonName, TopLeft, new Vector2(236, -56), new Vector2(76, 76), UiKit.ButtonColor, icon: PauseIcon(), onClick: pause.TogglePause, shortcut: Key.P)
            .GetComponent<Button>()!.ShortcutUnderPanels = true;

        var panel = UiKit.Fill(canvas, "PausePanel");
        panel.AddComponent(new Image(Color.White) { Color = FigureArt.Hex(0x0B0F19).WithOpacity(0.6f) });

        // Both cards are centred on the same spot of one panel, so they overlap whenever both are
        // active.
        var card = UiKit.Panel(panel, "PauseCard", Centre, Vector2.Zero, new Vector2(520, 480), UiKit.PanelColor);
        UiKit.Text(card, "Title", T(Texts.Paused), 48, Top, new Vector2(0, -52), new Vector2(440, 64));
        // Buttons are 72 high and 86 apart, which leaves a gap of 14; a further row needs a taller
        // card.
        var resume = UiKit.Button(card, "Resume", Top, new Vector2(0, -140), new Vector2(400, 72), UiKit.GoColor, T(Texts.Resume), Icons.Arrow(true), pause.Resume, Key.Escape, fontSize: 32);
        resume.GetComponent<Button>()!.DefaultFocus = true;
        UiKit.Button(card, "Restart", Top, new Vector2(0, -226), new Vector2(400, 72), UiKit.ButtonColor, T(Texts.Restart), Icons.Restart(), pause.Restart, Key.R, fontSize: 32);
        UiKit.Button(card, "Settings", Top, new Vector2(0, -312), new Vector2(400, 72), UiKit.ButtonColor, T(Texts.SettingsCaption), Icons.Wheel(), pause.OpenSettings, fontSize: 32);
        UiKit.Button(card, "Menu", Top, new Vector2(0, -398), new Vector2(400, 72), UiKit.ButtonColor, T(Texts.Menu), Icons.Menu(), pause.GoMenu, fontSize: 32);

        // the same switches and volumes as the main menu's settings, the camera size aside (it takes effect at the next level)
        var settings = UiKit.Panel(panel, "PauseSettings", Centre, Vector2.Zero, new Vector2(560, 680), UiKit.PanelColor);
        UiKit.Text(settings, "Title", T(Texts.SettingsCaption), 44, Top, new Vector2(0, -46), new Vector2(440, 60));
        Label Toggle(string name, float y, Action flip)
        {
            var b = UiKit.Button(settings, name, Top, new Vector2(0, y), new Vector2(440, 64), FigureArt.Hex(0x33415C), "", onClick: flip, fontSize: 30);
            // Relies on the button having a child named "Caption"; without it the build fails
            // here.
            return b.Transform.Find("Caption")!.Object.GetComponent<Label>()!;
        }

        pause.SlowmoText = Toggle("Slowmo", -118, pause.ToggleSlowmo);
        pause.BloodText = Toggle("Blood", -192, pause.ToggleBlood);
        pause.SoundText = Toggle("Sound", -266, pause.ToggleSound);
        pause.ShakeText = Toggle("Shake", -340, pause.ToggleShake);
        (Slider, Label) Volume(string name, (string Ru, string En) caption, float y, Action<float> store)
        {
            // clear of the slider's track: the Russian "Эффекты" ran up to it
            UiKit.Text(settings, name + "Caption", T(caption), 28, Top, new Vector2(-175, y), new Vector2(140, 44), TextAlign.MiddleLeft);
            // Spans -95 to 145 across the card: the caption ends at -105 and the value starts at
            // 160, so widening one part means moving its neighbours.
            var slider = MenuScene.Slider(settings, name, Top, new Vector2(25, y), new Vector2(240, 32), 0f, 1f, 1f);
            // Subscribed after the slider is made, so creating it stores no volume.
            slider.ValueChanged += store;
            var value = UiKit.Text(settings, name + "Value", "", 28, Top, new Vector2(205, y), new Vector2(90, 44), TextAlign.MiddleRight, UiKit.GoldColor);
            return (slider, value);
        }

        (pause.MusicVolume, pause.MusicValue) = Volume("MusicVolume", Texts.MusicCaption, -418, pause.StoreMusicVolume);
        (pause.EffectsVolume, pause.EffectsValue) = Volume("EffectsVolume", Texts.EffectsCaption, -484, pause.StoreEffectsVolume);
        // Escape and the default focus are also given to Resume on the menu card, so which of the
        // two applies depends on the card being shown.
        var back = UiKit.Button(settings, "Back", Top, new Vector2(0, -576), new Vector2(400, 72), UiKit.GoColor, T(Texts.Back), Icons.Arrow(false), pause.CloseSettings, Key.Escape, fontSize: 32);
        back.GetComponent<Button>()!.DefaultFocus = true;

        pause.Panel = panel;
        pause.MenuCard = card;
        pause.SettingsPanel = settings;
        // Attached last, when the labels, sliders and panels are all assigned, so nothing the
        // component does from here on meets an unset one.
        canvas.AddComponent(pause);
        return canvas;
    }
}
