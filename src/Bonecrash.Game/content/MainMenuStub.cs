/*
 * Builds the main menu scene in one pass: a camera over a backdrop, then a canvas with the title,
 * the stored coins and a panel of level cards, then a fader. The cards come from the prepared
 * levels, and each gets its number, a veil with a padlock and a price label. A BTNLVL component
 * ties these together: it receives the level, its cost, the veil and the label, and its BuyThisObj
 * handles the card's click. The builder keeps no state of its own; texts and coins are read from
 * the scene's host.
 */
using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// A plain main menu: the title, the coins and one purchase button per prepared level. It stands in
/// until the full main menu (settings, slots, daily bonus) is registered in its place.
/// </summary>
public static class MainMenuStub
{
    public const string SceneName = "MainMenu";

    /// <summary>Price of level n: the first is free, each later one costs 400 × (n − 1).</summary>
    public static int PriceOf(int level) => level <= 1 ? 0 : 400 * (level - 1);

    public static void Build(SceneBuilder scene)
    {
        var host = scene.Host;
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 3, -10);
        camera.AddComponent(new Camera { OrthographicSize = 6f, Background = Background.SkyTop });
        scene.Add(camera);
        scene.Add(Background.Build(Vector2.Zero, 60f));

        var canvas = UiKit.Canvas("Menu", 10);
        UiKit.Text(canvas, "Title", Texts.Pick(host, Texts.Title), 100, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 120));
        UiKit.Picture(canvas, "Coin", Icons.Coin(), new Vector2(1, 1), new Vector2(-220, -56), new Vector2(52, 52));
        // The amount is read once, while the scene is built; nothing in this method refreshes the
        // label later.
        UiKit.Text(canvas, "Money", host.Settings.GetInt(SettingsKeys.Money).ToString(CultureInfo.InvariantCulture), 40,
            new Vector2(1, 1), new Vector2(-105, -56), new Vector2(170, 56), TextAlign.MiddleLeft, UiKit.GoldColor);

        var panel = UiKit.Panel(canvas, "Levels", new Vector2(0.5f), new Vector2(0, -60), new Vector2(900, 340), UiKit.PanelColor);
        UiKit.Text(panel, "Caption", Texts.Pick(host, Texts.Levels), 40, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 50));
        var levels = GameSetup.PreparedLevels();
        for (var n = 0; n < levels.Count; n++)
        {
            var level = levels[n];
            // Columns are centred for up to four cards: two levels sit at x -100 and 100, four or
            // more at -300, -100, 100 and 300. A shorter last row still starts at the left column.
            var x = (n % 4 - (Math.Min(levels.Count, 4) - 1) / 2f) * 200f;
            // The integer division n / 4 gives the row and must come before the multiplication by
            // 200f: n = 5 is row 1, so y = -230.
            var y = -30 - (n / 4 * 200f);
            var card = UiKit.Button(panel, "LVL" + level, new Vector2(0.5f), new Vector2(x, y), new Vector2(170, 170), UiKit.GoColor,
                null, null, fontSize: 30);
            UiKit.Text(card, "Number", level.ToString(CultureInfo.InvariantCulture), 80, new Vector2(0.5f), new Vector2(0, 14), new Vector2(150, 100));
            UiKit.Text(card, "Word", Texts.Pick(host, Texts.Level), 26, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(150, 34));
            var veil = UiKit.Fill(card, "Loock");
            veil.AddComponent(new Image(UiKit.RoundedRect(new Vector2(170, 170), 36, Color.White)) { Color = FigureArt.Hex(0x0B0F19).WithOpacity(0.75f), RaycastTarget = false });
            UiKit.Picture(veil, "Padlock", Icons.Lock(), new Vector2(0.5f), new Vector2(0, 22), new Vector2(64, 64));
            var price = UiKit.Text(veil, "Text", "", 30, new Vector2(0.5f), new Vector2(0, -45), new Vector2(150, 40), color: UiKit.GoldColor);
            // The price follows the level's number, not its position n: level 3 costs 800 even as
            // the first card.
            var buy = card.AddComponent(new BTNLVL { MyCost = PriceOf(level), MyLVL = level, Loock = veil, costText = price });
            card.GetComponent<Button>()!.Click += buy.BuyThisObj;
        }

        scene.Add(canvas);
        scene.Add(LevelShell.BuildFader(host, Texts.Pick(host, Texts.Title), 0.1f));
    }
}
