using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

public static partial class LevelShell
{
    /// <summary>
    /// These vectors are anchors given as fractions of the parent's rectangle, with y growing
    /// upwards, and the offsets used with them are measured from that point to the element's
    /// centre. For example TopRight with (-150, -56) and width 270 covers 285 to 15 units left of
    /// the parent's right edge.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 BottomLeft = new(0, 0);
    private static readonly Vector2 BottomRight = new(1, 0);
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>Object names of the heads-up display that scripted input and tests look up.</summary>
    public const string StartButtonName = "BTNStart";
    public const string StopButtonName = "BTNStop";
    public const string EditorButtonName = "EditorBTN";

    /// <summary>Sorting order of the heads-up display's canvas, the result panel's too.</summary>
    public const int HudCanvasOrder = 10;

    private static SceneObject BuildHud(Host host, string levelName, LevelShellOptions options)
    {
        string T((string Ru, string En) text) => Texts.Pick(host, text);

        var hud = UiKit.Canvas("HUD", HudCanvasOrder);
        var game = new UIControllerGame { LVLName = levelName };
        var guard = options.Guard ?? (a => a);
        Action goMenu = guard(game.GoMenu);
        Action restart = guard(game.RestartGame);

        // heads-up display
        var main = UiKit.Fill(hud, "PanelMain");
        var menuBtn = UiKit.Button(main, "MainBTN", TopLeft, new Vector2(56, -56), new Vector2(76, 76), UiKit.ButtonColor, icon: Icons.Menu(), onClick: goMenu, shortcut: Key.Escape);
        UiKit.Button(main, "Restart", TopLeft, new Vector2(146, -56), new Vector2(76, 76), UiKit.ButtonColor, icon: Icons.Restart(), onClick: restart, shortcut: Key.R);
        var editorBtn = options.OpenEditor is { } openEditor
            ? UiKit.Button(main, EditorButtonName, TopLeft, new Vector2(357, -56), new Vector2(142, 76), UiKit.GoColor, T(Texts.EditorCaption), onClick: openEditor)
            : null;
        // a dark plate under the balance: gold on sky alone is too faint to read
        var coinPlate = Plate(main, "CoinPlate", TopRight, new Vector2(-150, -56), new Vector2(270, 68));
        UiKit.Picture(coinPlate, "Coin", Icons.Coin(), new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(48, 48));
        var money = UiKit.Text(coinPlate, "MoneyText", "0", 38, new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(180, 56), TextAlign.MiddleLeft, UiKit.GoldColor);
        // a soft plate keeps the white score readable over clouds and sky
        UiKit.Panel(main, "ScorePlate", Top, new Vector2(0, -70), new Vector2(420, 112), PlateColor, 22)
            .GetComponent<Image>()!.RaycastTarget = false;
        var score = UiKit.Text(main, "ScoreText", "", 42, Top, new Vector2(0, -46), new Vector2(460, 56));
        var best = UiKit.Text(main, "BestScoreText", "", 30, Top, new Vector2(0, -96), new Vector2(460, 40), color: UiKit.GoldColor);

        BuildHitCounter(main);
        var start = BuildStartButton(main, T(Texts.Go));
        // low in the corner, over the ground strip, where the level puts no hazards
        var stop = UiKit.Button(main, StopButtonName, BottomRight, new Vector2(-100, 62), new Vector2(170, 96), UiKit.StopColor, T(Texts.StopCaption), Icons.Stop(), game.StopGame, fontSize: 28);
        // the hint sits in the sky under the score, where the hit counter shows once the attempt runs
        var hint = Plate(main, "HintPlate", Top, new Vector2(0, -190), new Vector2(640, 48));
        UiKit.Text(hint, "Hint", T(Texts.Hint), 26, Centre, Vector2.Zero, new Vector2(620, 44));

        var left = UiKit.Button(main, "BTNL", BottomLeft, new Vector2(70, 70), new Vector2(90, 90), UiKit.ButtonColor, icon: Icons.Arrow(false));
        var leftPose = left.AddComponent(new PoseButton());
        left.GetComponent<Button>()!.Click += leftPose.SetMinus;
        UiKit.Text(left, "PoseCaption", T(Texts.Pose), 30, new Vector2(1, 0.5f), new Vector2(65, 0), new Vector2(110, 50));
        var right = UiKit.Button(main, "BTNR", BottomLeft, new Vector2(290, 70), new Vector2(90, 90), UiKit.ButtonColor, icon: Icons.Arrow(true));
        var rightPose = right.AddComponent(new PoseButton());
        right.GetComponent<Button>()!.Click += rightPose.SetPlus;

        var skinsBtn = UiKit.Button(main, "BTNP", Bottom, new Vector2(-125, 60), new Vector2(230, 76), UiKit.ButtonColor, T(Texts.Skins), Icons.Shirt(), game.OpenShopSkin);
        var carsBtn = UiKit.Button(main, "BTNW", Bottom, new Vector2(125, 60), new Vector2(230, 76), UiKit.ButtonColor, T(Texts.Vehicles), Icons.Wheel(), game.OpenShopCar);

        var skinShop = BuildSkinShop(hud, host, T, game.CloseShopSkin);
        var carShop = BuildCarShop(hud, host, T, game.CloseShopCar);
        var (end, texts, record, replay) = BuildEndPanel(hud, T, restart, goMenu, () => AttemptReplay.Start(host), () => AttemptReplay.Start(host, slowed: true));

        game.PanelMain = main;
        game.PanelShopSkin = skinShop;
        game.PanelShopCar = carShop;
        game.BTNStart = start;
        game.BTNStop = stop;
        game.BTNR = right;
        game.BTNL = left;
        game.BTNP = skinsBtn;
        game.BTNW = carsBtn;
        game.EndPanel = end;
        game.ReplayBTN = replay;
        game.MainBTN = menuBtn;
        game.EditorBTN = editorBtn ?? hint; // a level without the editor door hides the hint in its place
        game.Hint = hint;
        game.NewRecordText = record;
        game.MoneyText = money;
        money.ReserveNumber();
        game.ScoreText = score;
        game.BestScoreText = best;
        game.UshibText = texts[0];
        game.PerelomText = texts[1];
        game.FullScoreText = texts[2];
        game.MoneyWin = texts[3];
        game.CoinsTotalText = texts[4];
        game.Result = end.GetComponent<ResultPanel>();
        hud.AddComponent(game);
        hud.AddComponent(new AttemptEndWatcher()); // the result shows by itself once the figure rests
        return hud;
    }

    /// <summary>The start button: a dark plate, the power meter disc (a radial fill) over it, a rim and the caption.</summary>
    private static SceneObject BuildStartButton(SceneObject parent, string caption)
    {
        var size = new Vector2(150, 150);
        // A bare node without a picture of its own; the look comes from the children, added from
        // the back to the front: plate, meter, rim, caption.
        var o = UiKit.Node(parent, StartButtonName, BottomRight, new Vector2(-100, 95), size);
        var button = o.AddComponent(new Button { Shortcut = Key.Space });
        var back = UiKit.Fill(o, "Plate");
        back.AddComponent(new Image(Icons.Disc(FigureArt.Hex(0x3A2A1A))));
        var meterNode = UiKit.Fill(o, "Meter");
        // The meter is a full disc at FillAmount 1, and lowering that value uncovers the dark
        // plate behind it.
        var meter = meterNode.AddComponent(new Image(Icons.Disc(UiKit.GoColor)) { FillMethod = FillMethod.Radial360, FillOrigin = 2, FillAmount = 1 });
        var rim = UiKit.Fill(o, "Rim");
        // Taken out of pointer hits, so the rim in front does not catch a press meant for the
        // button.
        rim.AddComponent(new Image(Icons.Rim()) { RaycastTarget = false });
        UiKit.Text(o, "Caption", caption, 36, Centre, Vector2.Zero, new Vector2(130, 60));
        // BTNStart here is the meter's image, whereas the controller's field of the same name
        // holds the whole button object. BindTo needs the Button created above, so it comes last.
        var meterControl = o.AddComponent(new ButtonStart { BTNStart = meter });
        meterControl.BindTo(button);
        return o;
    }

    /// <summary>Colour of the plates that carry text over the sky: dark enough for white and gold text over the brightest sky.</summary>
    public static readonly Color PlateColor = FigureArt.Hex(0x1D2433).WithOpacity(0.85f);

    /// <summary>
    /// Half the height as corner radius gives fully round ends, for example 34 for the 68-unit coin
    /// plate. The plate is decoration, so it is taken out of pointer hits.
    /// </summary>
    private static SceneObject Plate(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var plate = UiKit.Panel(parent, name, anchor, position, size, PlateColor, size.Y / 2f);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        return plate;
    }

    private static (SceneObject Panel, PurchaseFeedback Feedback) ShopPanel(SceneObject hud, string name, string title, Action close)
    {
        var panel = UiKit.Panel(hud, name, Bottom, new Vector2(0, 175), new Vector2(1240, 330), UiKit.PanelColor);
        UiKit.Text(panel, "Title", title, 38, TopLeft, new Vector2(170, -32), new Vector2(300, 50), TextAlign.MiddleLeft);
        UiKit.Button(panel, "Close", TopRight, new Vector2(-40, -36), new Vector2(60, 60), UiKit.StopColor, icon: Icons.Close(), onClick: close, shortcut: Key.Escape);
        // the balance stays in view while shopping
        UiKit.Picture(panel, "Coin", Icons.Coin(), TopRight, new Vector2(-270, -36), new Vector2(40, 40));
        var balance = UiKit.Text(panel, "Money", "0", 32, TopRight, new Vector2(-170, -36), new Vector2(150, 44), TextAlign.MiddleLeft, UiKit.GoldColor);
        balance.ReserveNumber(); // the balance is first written at the shop's first showing
        panel.AddComponent(new CoinBalance { Text = balance });
        return (panel, ShopKit.Feedback(panel, Top, new Vector2(0, -34), new Vector2(440, 44)));
    }

    /// <summary>
    /// Needs an entry for each index below SkinCount in both the skin list and SkinPrices; the
    /// index also becomes the item's MyId.
    /// </summary>
    private static SceneObject BuildSkinShop(SceneObject hud, Host host, Func<(string, string), string> t, Action close)
    {
        var (panel, feedback) = ShopPanel(hud, "PanelShopSkin", t(Texts.Skins), close);
        var count = FigureArt.SkinCount;
        for (var k = 0; k < count; k++)
        {
            // Centres the row whatever the count: three cards stand at -196, 0 and 196, four at
            // -294, -98, 98 and 294. Cards are 180 wide, so 16 units lie between them. Six take
            // 1160 of the panel's 1240 units; a seventh would stick out.
            var x = (k - ((count - 1) / 2f)) * 196f;
            var card = Card(panel, "Skin" + k, x);
            UiKit.Picture(card, "Preview", FigurePortrait.Of(k), Centre, new Vector2(0, 22), new Vector2(120, 160));
            var name = FigureArt.Skins[k];
            UiKit.Text(card, "Name", Texts.Pick(host, name.NameRu, name.NameEn), 24, Bottom, new Vector2(0, 22), new Vector2(UiKit.TextWidth(CardSize, 24), 34));
            var (lockNode, price) = LockOverlay(card, SkinPrices[k]);
            var buy = card.AddComponent(new ButtonShopSkin { MyCost = SkinPrices[k], MyId = k, Loock = lockNode, costText = price });
            card.GetComponent<Button>()!.Click += buy.BuyThisObj;
            ShopKit.Mark(card, buy, feedback, t(Texts.Chosen));
        }

        return panel;
    }

    private static SceneObject BuildCarShop(SceneObject hud, Host host, Func<(string, string), string> t, Action close)
    {
        var (panel, feedback) = ShopPanel(hud, "PanelShopCar", t(Texts.Vehicles), close);
        var count = VehicleSetCount;
        for (var k = 0; k < count; k++)
        {
            var x = (k - ((count - 1) / 2f)) * 196f;
            var card = Card(panel, "Car" + k, x);
            var preview = UiKit.Picture(card, "Preview", VehiclePreview(k), Centre, new Vector2(0, 22), new Vector2(150, 120));
            if (k == 0)
            {
                // no vehicle: the figure itself, dressed in the chosen skin
                var portrait = preview.GetComponent<Image>()!;
                for (var skin = 0; skin < FigureArt.SkinCount; skin++)
                {
                    portrait.MakeRoomFor(FigurePortrait.Of(skin)); // it shows whichever skin is chosen
                }

                preview.AddComponent(new SkinPortrait { Picture = portrait });
            }

            var name = k < Texts.VehicleNames.Length ? Texts.Pick(host, Texts.VehicleNames[k]) : Texts.Pick(host, "Машина " + k, "Vehicle " + k);
            UiKit.Text(card, "Name", name, 24, Bottom, new Vector2(0, 22), new Vector2(UiKit.TextWidth(CardSize, 24), 34));
            // the vehicle button finds its price label itself, in the lock's child named "Text"
            var (lockNode, _) = LockOverlay(card, VehiclePrices[k]);
            var buy = card.AddComponent(new ButtonShopCar { MyCost = VehiclePrices[k], MyId = k, Loock = lockNode });
            card.GetComponent<Button>()!.Click += buy.BuyThisObj;
            ShopKit.Mark(card, buy, feedback, t(Texts.Chosen));
            // a selected set shows at once: the vehicle list and the figure's arrangement follow the choice
            card.GetComponent<Button>()!.Click += () =>
            {
                buy.Host.FindComponent<SetCars>()?.ResetSetSkin();
                buy.Host.FindComponent<SpawnerControl>()?.Reset();
            };
        }

        return panel;
    }

    /// <summary>
    /// The lock veil repeats this size as plain numbers, so both have to change together.
    /// </summary>
    private static readonly Vector2 CardSize = new(180, 230);

    /// <summary>
    /// Returns a button without a click action; the shops subscribe theirs once the purchase
    /// component exists. The card sits 24 below the panel's centre, which leaves 74 units above it
    /// for the title and balance.
    /// </summary>
    private static SceneObject Card(SceneObject panel, string name, float x) =>
        UiKit.Button(panel, name, Centre, new Vector2(x, -24), CardSize, FigureArt.Hex(0x33415C));

    /// <summary>The lock overlay of a purchase card: a dark veil, a padlock and the price in a child named "Text".</summary>
    private static (SceneObject Lock, Label Price) LockOverlay(SceneObject card, int price)
    {
        // a light veil, so the player still sees what is on sale
        var veil = UiKit.Fill(card, "Loock");
        veil.AddComponent(new Image(UiKit.Plate(new Vector2(180, 230), 40)) { Color = FigureArt.Hex(0x0B0F19).WithOpacity(0.5f), RaycastTarget = false });
        UiKit.Picture(veil, "Padlock", Icons.Lock(), TopRight, new Vector2(-30, -32), new Vector2(44, 44));
        // the price starts a clear gap to the right of its coin
        UiKit.Picture(veil, "Coin", Icons.Coin(), Centre, new Vector2(-56, -48), new Vector2(34, 34));
        var label = UiKit.Text(veil, "Text", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Centre, new Vector2(30, -48), new Vector2(110, 40), TextAlign.MiddleLeft, UiKit.GoldColor);
        if (price <= 0)
        {
            veil.SetActive(false); // a free item shows no lock and no price
        }

        return (veil, label);
    }

    private static (SceneObject Panel, Label[] Values, SceneObject Record, SceneObject Replay) BuildEndPanel(SceneObject hud, Func<(string, string), string> t, Action restart, Action goMenu, Action replay, Action slowReplay)
    {
        // three bands: title and stars, the figure beside the counts, then the replays over Again and Menu
        var panel = UiKit.Panel(hud, "EndPanel", Centre, new Vector2(0, -20), new Vector2(940, 600), UiKit.PanelColor);
        UiKit.Text(panel, "Title", t(Texts.Result), 44, Top, new Vector2(0, -44), new Vector2(500, 56));
        var record = UiKit.Node(panel, "NewRecordText", Top, new Vector2(0, 40), new Vector2(460, 70));
        record.AddComponent(new Image(UiKit.Plate(new Vector2(460, 70), 30)) { Color = FigureArt.Hex(0xE76F51), RaycastTarget = false });
        UiKit.Picture(record, "StarL", Icons.Star(), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        UiKit.Picture(record, "StarR", Icons.Star(), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(52, 52));
        UiKit.Text(record, "Caption", t(Texts.NewRecordText), 40, Centre, Vector2.Zero, new Vector2(340, 60), color: Color.White);

        var result = panel.AddComponent(new ResultPanel());
        result.Stars = Enumerable.Range(0, 3)
            .Select(i => UiKit.Picture(panel, "Star" + i, Icons.Star(), Top, new Vector2((i - 1) * 70, -102 - (i == 1 ? 6 : 0)), new Vector2(i == 1 ? 70 : 58, i == 1 ? 70 : 58)).GetComponent<Image>()!)
            .ToArray();
        (result.Parts, result.Counts) = BuildDamageFigure(panel);

        (string, string)[] rows = [Texts.Bruises, Texts.Fractures, Texts.Score, Texts.Prize, Texts.CoinsTotal];
        string[] names = ["UshibText", "PerelomText", "FullScoreText", "MoneyWin", "CoinsTotalText"];
        var values = new Label[rows.Length];
        for (var r = 0; r < rows.Length; r++)
        {
            var y = RowY(r);
            UiKit.Text(panel, "Row" + r, t(rows[r]), 30, Centre, new Vector2(14, y), new Vector2(260, 46), TextAlign.MiddleLeft);
            values[r] = UiKit.Text(panel, names[r], "0", 34, Centre, new Vector2(280, y), new Vector2(200, 46), TextAlign.MiddleRight, r >= 3 ? UiKit.GoldColor : Color.White);
        }

        // the damage colours of the figure, beside the rows that count them
        UiKit.Picture(panel, "BruiseDot", Icons.Disc(FigureArt.BruiseFill), Centre, new Vector2(-140, RowY(0)), new Vector2(22, 22));
        UiKit.Picture(panel, "FractureDot", Icons.Disc(FigureArt.FractureFill), Centre, new Vector2(-140, RowY(1)), new Vector2(22, 22));
        UiKit.Picture(panel, "PrizeCoin", Icons.Coin(), Centre, new Vector2(-140, RowY(3)), new Vector2(30, 30));
        UiKit.Picture(panel, "TotalCoin", Icons.Coin(), Centre, new Vector2(-140, RowY(4)), new Vector2(30, 30));
        UiKit.Button(panel, "Again", Bottom, new Vector2(-150, 52), new Vector2(280, 76), UiKit.GoColor, t(Texts.Again), Icons.Restart(), restart, Key.R);
        UiKit.Button(panel, "Menu", Bottom, new Vector2(150, 52), new Vector2(280, 76), UiKit.ButtonColor, t(Texts.Menu), Icons.Menu(), goMenu, Key.Escape);
        // the last attempt again, as it was or at half speed, in a lighter row over Again and Menu
        var replays = UiKit.Node(panel, "Replays", Bottom, new Vector2(0, 136), new Vector2(580, 56));
        UiKit.Button(replays, "Replay", Centre, new Vector2(-150, 0), new Vector2(280, 56), ReplayColor, t(Texts.Replay), Icons.Arrow(true), replay, fontSize: 26);
        UiKit.Button(replays, "SlowReplay", Centre, new Vector2(150, 0), new Vector2(280, 56), ReplayColor, t(Texts.SlowReplay), MenuArt.Clock(), slowReplay, fontSize: 26);
        return (panel, values, record, replays);
    }

    /// <summary>Height of result row <paramref name="r"/> from the panel's centre.</summary>
    private static float RowY(int r) => 114 - (r * 52);

    /// <summary>The replay buttons: quieter than Again and Menu.</summary>
    private static readonly Color ReplayColor = FigureArt.Hex(0x3A4A6B);

    /// <summary>A small stick figure, one picture per body region in the controller's order, and a count label beside each.</summary>
    private static (Image[] Parts, Label[] Counts) BuildDamageFigure(SceneObject panel)
    {
        var figure = UiKit.Node(panel, "DamageFigure", Centre, new Vector2(-300, 12), new Vector2(220, 262));
        figure.AddComponent(new Image(UiKit.Plate(new Vector2(220, 262), 20)) { Color = FigureArt.Hex(0x0B0F19).WithOpacity(0.35f), RaycastTarget = false });
        var sprites = s_damageParts.Value;
        Vector2[] countAt = [new(62, 92), new(-82, -20), new(82, -20), new(-72, -118), new(72, -118), new(-50, 68)];
        var parts = new Image[sprites.Length];
        var counts = new Label[sprites.Length];
        for (var r = 0; r < sprites.Length; r++)
        {
            parts[r] = UiKit.Picture(figure, sprites[r].Name, sprites[r], Centre, Vector2.Zero, new Vector2(200, 260)).GetComponent<Image>()!;
            counts[r] = UiKit.Text(figure, sprites[r].Name + "Count", "", 24, Centre, countAt[r], new Vector2(56, 30));
        }

        return (parts, counts);
    }

    private static Sprite VehiclePreview(int k) => FigurePortrait.OfVehicle(k);

    // Shared art, white (the result tints each part): every level's result panel, built anew with each
    // attempt, draws the same parts, and a sprite remembers its round outlines once it has drawn them.
    private static readonly Lazy<VectorSprite[]> s_damageParts = new(() =>
    {
        VectorSprite Part(string name) => new VectorSprite(name).SetBounds(new Vector2(-0.5f, -0.65f), new Vector2(0.5f, 0.65f));
        var white = Color.White;
        VectorSprite[] parts =
        [
            Part("Head").AddCircle(new Vector2(0, 0.45f), 0.12f, white),
            Part("Arm1").AddCapsule(new Vector2(-0.03f, 0.24f), new Vector2(-0.3f, -0.02f), 0.09f, white),
            Part("Arm2").AddCapsule(new Vector2(0.03f, 0.24f), new Vector2(0.3f, -0.02f), 0.09f, white),
            Part("Leg1").AddCapsule(new Vector2(-0.03f, -0.12f), new Vector2(-0.17f, -0.56f), 0.1f, white),
            Part("Leg2").AddCapsule(new Vector2(0.03f, -0.12f), new Vector2(0.17f, -0.56f), 0.1f, white),
            Part("Body").AddCapsule(new Vector2(0, 0.28f), new Vector2(0, -0.12f), 0.14f, white),
        ];
        return parts.Select(p => p.Freeze()).ToArray();
    });
}
