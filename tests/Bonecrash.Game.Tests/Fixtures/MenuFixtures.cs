/*
 * Supplies the menu tests with a scriptable device, helpers that build control trees, and a
 * ready-wired main menu. `MenuHosts` makes the canvas, children and laid-out controls from which
 * `MenuFixture` assembles its `MainMenuUI`. A test either calls `Live` to put that tree on a host
 * and run one frame, or calls `Register` so that loading the "MainMenu" scene builds it.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>A device whose language, date and network a test sets; quitting and links are recorded.</summary>
public sealed class MenuDevice : IDevice
{
    public bool HasNetwork { get; set; } = true;
    public string SystemLanguage { get; set; } = "en";
    public DateTime Today { get; set; } = new(2026, 1, 15);
    /// <summary>
    /// Stays true once `Quit` has been called; nothing here resets it.
    /// </summary>
    public bool QuitRequested { get; private set; }
    public List<string> OpenedLinks { get; } = new();

    public void Quit() => QuitRequested = true;

    public bool OpenLink(string url)
    {
        OpenedLinks.Add(url);
        return true;
    }
}

public static class MenuHosts
{
    public static void Run(Host host, float seconds, float dt = 1f / 60f)
    {
        // The small allowance stops float drift in `t` from adding a frame: 1 s at 0.25 s steps
        // runs 4 frames. A part step still costs a whole frame (0.3 s at 0.25 runs 2), and zero
        // seconds runs none.
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            host.RunFrame(dt);
        }
    }

    /// <summary>A canvas root for screen controls.</summary>
    public static SceneObject Canvas(string name = "Canvas")
    {
        var root = new SceneObject(name);
        root.AddComponent(new Canvas());
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        parent.AddChild(o);
        o.SetActive(active);
        return o;
    }

    public static T Add<T>(SceneObject parent, string name, T component, bool active = true) where T : Component
    {
        var o = Child(parent, name, active);
        // The layout goes on before the component, with the same values for each control, so
        // siblings built here share one place.
        o.AddComponent(new RectLayout().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60)));
        return o.AddComponent(component);
    }
}

/// <summary>The main menu's controller with its panels, toggle pictures, balance and slider, not yet live.</summary>
public sealed class MenuFixture
{
    public MenuFixture(float sliderValue = 6f)
    {
        Root = MenuHosts.Canvas("Menu");
        Menu = new MainMenuUI
        {
            PanelMain = MenuHosts.Child(Root, "PanelMain"),
            PanelLVL = MenuHosts.Child(Root, "PanelLVL", active: false),
            PanelSettings = MenuHosts.Child(Root, "PanelSettings", active: false),
            PanelSlots = MenuHosts.Child(Root, "PanelSlots", active: false),
            PanelDayBonus = MenuHosts.Child(Root, "PanelDayBonus", active: false),
            On = new VectorSprite("On"),
            Off = new VectorSprite("Off"),
            On2 = new VectorSprite("On2"),
            Off2 = new VectorSprite("Off2"),
            SoundBtn = MenuHosts.Add(Root, "Sound", new Image()),
            SlowmoBtn = MenuHosts.Add(Root, "Slowmo", new Image()),
            BloodBtn = MenuHosts.Add(Root, "Blood", new Image()),
            MoneyText = MenuHosts.Add(Root, "Money", new Label()),
            CamSize = MenuHosts.Add(Root, "CamSize", new Slider { Min = 3f, Max = 12f, Value = sliderValue }),
        };
        // Attached last, when the panels, pictures and controls it refers to are all assigned; the
        // main panel alone starts active.
        Root.AddComponent(Menu);
    }

    public SceneObject Root { get; }
    public MainMenuUI Menu { get; }

    public MenuFixture Live(Host host)
    {
        host.MakeLive(Root);
        host.RunFrame(1f / 60f);
        return this;
    }

    /// <summary>Registers a "MainMenu" scene that builds a fresh fixture each time and reports it.</summary>
    public static void Register(Host host, Action<MenuFixture> built) =>
        host.Scenes.Register("MainMenu", scene =>
        {
            var f = new MenuFixture();
            scene.Add(f.Root);
            // Called on each load with that load's own fixture, so a test that reloads the scene
            // must drop the one it held before.
            built(f);
        });
}
