/*
 * Builds the scene tree that a `UIControllerGame` drives, so tests can check its panels and labels
 * by name. The constructor hangs the named children under one root and gives them to the
 * controller, then `Start` makes the root live on a new host and runs one frame. Tests read the
 * outcome through the indexer, on which `Shown` and `TextOf` rest.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>A game controller with every panel, control and label it drives.</summary>
internal sealed class Hud
{
    public Hud(string level)
    {
        // Must be set first: the `Add` and `Text` calls in the initializer below attach their
        // objects to `Root`.
        Root = new SceneObject("hud");
        Controller = Root.AddComponent(new UIControllerGame
        {
            LVLName = level,
            PanelMain = Add("PanelMain"),
            PanelShopSkin = Add("PanelShopSkin"),
            PanelShopCar = Add("PanelShopCar"),
            BTNStart = Add("BTNStart"),
            BTNStop = Add("BTNStop"),
            BTNR = Add("BTNR"),
            BTNL = Add("BTNL"),
            BTNP = Add("BTNP"),
            BTNW = Add("BTNW"),
            EndPanel = Add("EndPanel"),
            MainBTN = Add("MainBTN"),
            EditorBTN = Add("EditorBTN"),
            NewRecordText = Add("NewRecordText"),
            MoneyText = Text("MoneyText"),
            ScoreText = Text("ScoreText"),
            BestScoreText = Text("BestScoreText"),
            UshibText = Text("UshibText"),
            PerelomText = Text("PerelomText"),
            FullScoreText = Text("FullScoreText"),
            MoneyWin = Text("MoneyWin"),
            CoinsTotalText = Text("CoinsTotalText"),
        });
    }

    public SceneObject Root { get; }
    public UIControllerGame Controller { get; }

    public SceneObject this[string name] => Root.Transform.Find(name)!.Object;

    public bool Shown(string name) => this[name].ActiveSelf;

    /// <summary>
    /// Works for names made through `Text`; those made through `Add` carry no label to read.
    /// </summary>
    public string TextOf(string name) => this[name].GetComponent<Label>()!.Text;

    /// <summary>Builds the controller on a fresh host and runs its first frame (level start).</summary>
    public static (Host Host, Hud Hud) Start(string level = "LVL1", Action<Host>? before = null)
    {
        var host = TestHosts.Create(out _);
        // Runs ahead of `MakeLive`, so settings stored here are in place when the controller
        // starts.
        before?.Invoke(host);
        var hud = new Hud(level);
        host.MakeLive(hud.Root);
        host.RunFrame(PlayScene.Dt);
        return (host, hud);
    }

    private SceneObject Add(string name) => Root.AddChild(new SceneObject(name));

    private Label Text(string name) => Add(name).AddComponent(new Label());
}
