/*
 * Puts the whole menu together in one pass as a tree of scene objects. Register hands Build to the
 * scene list, and Build makes a single MainMenuUI that the panel builders fill with references
 * before it is attached to the canvas. Presses run through the Clicks wrapper, which plays the
 * click sound and then calls a method of MainMenuUI, BTNLVL, Slots, DayBonus or ReturtIMG. Order
 * matters: the switch sprites, the backdrop and the slot button must exist before the builders
 * that use them. The level, settings, slots and bonus panels start inactive and are handed to
 * MainMenuUI.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The "MainMenu" scene: main, levels, settings and slot panels, the daily bonus over them, the
/// balance, the promotion banner, the menu music and the scene fader. Every fixed label carries
/// its Russian and English text.
/// </summary>
public static class MenuScene
{
    /// <summary>Coins a level costs per level before it: level 1 is free, level n costs 200 × (n − 1).</summary>
    public const int LevelPriceStep = 200;

    /// <summary>Seconds between a scene-change request and the start of the cover.</summary>
    public const float FadeDelay = 0.1f;

    /// <summary>
    /// Russian comes first in these pairs. Caption and LangButton put the Ru text on the label at
    /// creation, make room for En and give both to a TextLanguage. Settings and SlotMachine serve
    /// twice, as a button's caption and as the title of the panel it opens.
    /// </summary>
    private static readonly (string Ru, string En) Play = ("Играть", "Play");
    private static readonly (string Ru, string En) Editor = ("Редактор", "Editor");
    private static readonly (string Ru, string En) Settings = ("Настройки", "Settings");
    private static readonly (string Ru, string En) Exit = ("Выход", "Exit");
    private static readonly (string Ru, string En) SlotMachine = ("Удача", "Lucky spin");
    private static readonly (string Ru, string En) MoreCoins = ("Ещё монет", "More coins");
    private static readonly (string Ru, string En) Back = ("Назад", "Back");
    private static readonly (string Ru, string En) Spin = ("Крутить", "Spin");
    private static readonly (string Ru, string En) Collect = ("Забрать", "Collect");
    private static readonly (string Ru, string En) DailyBonus = ("Ежедневный бонус", "Daily bonus");
    private static readonly (string Ru, string En) PickGift = ("Выберите подарок", "Pick a gift");
    private static readonly (string Ru, string En) Day = ("День", "Day");
    private static readonly (string Ru, string En) Promo = ("Попробуйте", "Try this");

    /// <summary>
    /// The anchor for parts placed from the middle of their parent. Positions given with it are
    /// offsets, with positive y upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>The player's figure on the menu: its box's centre from the left edge and its size, in reference pixels.</summary>
    internal const float FigureAt = 95f;

    /// <summary>
    /// Centred at 95, a width of 170 covers 10 to 180 px from the left edge, so it ends 10 px short
    /// of the 190 px that the widest card leaves free. Widening the figure or a card has to respect
    /// that margin.
    /// </summary>
    internal static readonly Vector2 FigureSize = new(170, 370);

    /// <summary>The backdrop behind the menu: the theme of the farthest level the player owns, so it changes as they get on.</summary>
    internal static BackdropTheme BackdropFor(Host host)
    {
        // Level 1 counts as owned without a stored value, so a new player, or a build with no
        // registered levels, still gets a theme.
        var farthest = 1;
        foreach (var n in LevelNumbers(host))
        {
            // A stored value other than zero means owned. Gaps do no harm: with levels 2 and 5
            // owned and 3 and 4 not, the result is 5.
            if (n > farthest && host.Settings.GetInt(SettingsKeys.Level(n)) != 0)
            {
                farthest = n;
            }
        }

        return Background.ThemeFor(SceneNames.Level(farthest));
    }

    /// <summary>A level's backdrop seen from where a level opens, the hills along the foot of the screen; a shade over it keeps the menu readable.</summary>
    private static MenuBackdrop BuildBackdrop(SceneBuilder scene)
    {
        // The owned levels are read only once here. A later purchase reaches the backdrop through
        // the Bought event that BuildLevels connects to Follow.
        var theme = BackdropFor(scene.Host);
        var scenery = scene.Add(Background.Build(Vector2.Zero, MenuBackdrop.Width, theme));
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(4f, 5.5f, -10);
        var view = camera.AddComponent(new Camera { OrthographicSize = 7.4f, Background = theme.SkyTop });
        scene.Add(camera);
        // The component sits on the camera and holds the scenery, the theme and the view together,
        // because the scenery and the camera's background colour were both taken from that one
        // theme.
        return camera.AddComponent(new MenuBackdrop { Scenery = scenery, Theme = theme, Camera = view });
    }

    /// <summary>Registers the scene under <see cref="SceneNames.MainMenu"/>.</summary>
    public static void Register(Host host) => host.Scenes.Register(SceneNames.MainMenu, Build);

    /// <summary>The prepared level numbers: every registered scene named "LVL" + a number, in order.</summary>
    public static List<int> LevelNumbers(Host host) =>
        host.Scenes.Names
            .Select(SceneNames.LevelNumber)
            .OfType<int>()
            .Distinct()
            .Order()
            .ToList();

    /// <summary>
    /// The sequence is audio, canvas and MainMenuUI, backdrop, main panel, the other panels, then
    /// the fader. Moving a step up can leave a later builder with a reference that is not filled
    /// yet.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        var host = scene.Host;

        var audio = scene.Add(new SceneObject("Audio"));
        var music = audio.AddComponent(new SoundSource { Loop = true, Volume = 0.7f, Channel = SoundChannel.Music });
        // Kept in a local because BuildSettings needs the same player: its sound switch calls
        // PlayStop on it.
        var bgm = audio.AddComponent(new BGM { aud = music, pendingClip = MenuSounds.MusicFor(host.Audio) });
        var clickSource = audio.AddComponent(new SoundSource { Clip = MenuSounds.Click });
        var click = audio.AddComponent(new BTNClick { aud = clickSource });
        // Wraps an action so that the click sounds first and the action runs after it. The sound
        // source is on the separate Audio object, so an action that hides the pressed button's
        // panel does not switch off the source with it.
        Action Clicks(Action action) => () =>
        {
            click.Click();
            action();
        };

        var canvas = scene.Add(UiKit.Canvas("MenuCanvas"));
        // Created now but attached only at the end of Build, so the builders can fill its fields.
        // The four switch looks are set here because BuildSettings reads them for its rows. They
        // are made once and shared between rows; the off look ignores the colour passed to it and
        // uses MenuArt.OffColor.
        var menu = new MainMenuUI
        {
            On = MenuArt.Switch(true, MenuArt.OnColor).Freeze(),
            Off = MenuArt.Switch(false, MenuArt.OnColor).Freeze(),
            On2 = MenuArt.BloodSwitch(true).Freeze(),
            Off2 = MenuArt.BloodSwitch(false).Freeze(),
        };

        // Made before the panels because BuildLevels subscribes its Follow method to the level
        // buttons.
        var backdrop = BuildBackdrop(scene);
        var background = UiKit.Fill(canvas, "Background");
        background.AddComponent(new Image(MenuArt.Shade()) { RaycastTarget = false });
        // at the left edge, clear of every panel's card (the widest leaves 190 px at each side)
        UiKit.Picture(background, "Figure", FigurePortrait.Of(StoredChoice.Skin(host)),
            new Vector2(0f, 0.5f), new Vector2(FigureAt, 0), FigureSize);
        UiKit.Text(background, "Title", Texts.Title.En, 84, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(700, 100), color: UiKit.GoldColor);

        // coin balance, top left, over every panel
        UiKit.Picture(canvas, "CoinIcon", Icons.Coin(), new Vector2(0f, 1f), new Vector2(50, -45), new Vector2(48, 48));
        menu.MoneyText = UiKit.Text(canvas, "MoneyText", "0", 38, new Vector2(0f, 1f), new Vector2(210, -45), new Vector2(240, 50), TextAlign.MiddleLeft, UiKit.GoldColor);
        menu.MoneyText.ReserveNumber();

        // main panel
        var main = UiKit.Fill(canvas, "PanelMain");
        menu.PanelMain = main;
        // the arrow keys' and a gamepad's focus starts on Play
        LangButton(main, "BTNPlay", Play, Centre, new Vector2(0, 40), new Vector2(380, 96), UiKit.GoColor, Icons.Arrow(true), Clicks(menu.OpenLVL), 40)
            .GetComponent<Button>()!.DefaultFocus = true;
        var hasEditor = host.Scenes.Contains(SceneNames.Editor); // no door to an editor this build does not have
        // Built in either case and only hidden when the scene is missing, so the node BTNEditor
        // can be found in both builds.
        var editor = LangButton(main, "BTNEditor", Editor, Centre, new Vector2(0, -75), new Vector2(380, 80), UiKit.ButtonColor, MenuArt.Pencil(), Clicks(menu.LoadRedactor));
        editor.SetActive(hasEditor);
        // Without the editor, Settings moves up from -175 into the editor's place at -75, which
        // leaves no hole in the column.
        LangButton(main, "BTNSettings", Settings, Centre, new Vector2(0, hasEditor ? -175 : -75), new Vector2(380, 80), UiKit.ButtonColor, MenuArt.Cog(), Clicks(menu.OpenSettings));
        // Anchored to the bottom left corner, it covers x 25 to 215 and y 25 to 95. The Back
        // buttons of the level and settings panels use the same rectangle, so the way out stays in
        // one place.
        LangButton(main, "BTNExit", Exit, Vector2.Zero, new Vector2(120, 60), new Vector2(190, 70), MenuArt.OffColor, MenuArt.Exit(), Clicks(menu.Exit));
        // Kept because BuildSlots passes this button of the main panel on to Slots.
        var slotButton = LangButton(main, "SlotBTN", SlotMachine, new Vector2(1f, 0.5f), new Vector2(-170, 110), new Vector2(260, 90), FigureArt.Hex(0xB0362C), MenuArt.SlotIcon(), Clicks(menu.OpenSlots));
        // a million coins a click would void the economy: a developer's tool only
        var moreCoins = LangButton(main, "BTNMoreCoins", MoreCoins, new Vector2(1f, 0.5f), new Vector2(-170, 0), new Vector2(260, 80), FigureArt.Hex(0xB7791F), Icons.Coin(), Clicks(menu.SetMoneyBTN));
        moreCoins.SetActive(MainMenuUI.DeveloperTools);
        var promoButton = BuildPromo(scene, main, Clicks);

        // These builders do more than return a panel: BuildLevels also sets the menu's feedback
        // label, and BuildSettings its switches, captions, sliders and speaker looks.
        menu.PanelLVL = BuildLevels(host, canvas, menu, Clicks, backdrop);
        menu.PanelSettings = BuildSettings(canvas, menu, bgm, Clicks);
        menu.PanelSlots = BuildSlots(canvas, slotButton, menu, Clicks);
        menu.PanelDayBonus = BuildDayBonus(scene, Clicks);
        // Attached after the panels and controls are assigned, so the component never sits on the
        // canvas with those fields still empty.
        canvas.AddComponent(menu);

        BuildFader(scene);
        promoButton.SetActive(false); // shown once a promoted link has arrived
    }

    /// <summary>
    /// Makes one button for each registered level, with its number, best score, lock and price, and
    /// leaves the buying to the BTNLVL on the button. The panel is returned hidden.
    /// </summary>
    private static SceneObject BuildLevels(Host host, SceneObject canvas, MainMenuUI menu, Func<Action, Action> clicks, MenuBackdrop backdrop)
    {
        var panel = UiKit.Fill(canvas, "PanelLVL");
        panel.SetActive(false);
        var card = UiKit.Panel(panel, "Card", Centre, new Vector2(0, -30), new Vector2(900, 500), UiKit.PanelColor);
        Caption(card, "Title", Texts.Levels, 48, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(600, 64));

        const int columns = 5;
        // Five columns take 4 × 172 + 164 = 852 px of the card's 900, with 8 px between
        // neighbours. Two rows take 336 px of its 500, which also has to hold the title and the
        // feedback line.
        const float side = 164, pitch = 172;
        var levels = LevelNumbers(host);
        var entries = new List<BTNLVL>();
        // Integer division rounded up: 5 levels give 1 row, 6 give 2 and none gives 0.
        var rowCount = (levels.Count + columns - 1) / columns;
        for (var i = 0; i < levels.Count; i++)
        {
            // The grid place comes from the index i, while the name, score and price come from n,
            // so a missing level number leaves no empty cell.
            var n = levels[i];
            var col = i % columns;
            var row = i / columns;
            // Centres the grid on its widest row. With five or more levels the columns run from
            // -344 to 344; with three, from -172 to 172. A shorter last row keeps the same columns
            // and so starts at the left. Row 0 is on top: two rows stand at 56 and -116, after the
            // shift of 30 down that leaves space for the title.
            var at = new Vector2((col - ((Math.Min(columns, levels.Count) - 1) / 2f)) * pitch, ((rowCount - 1) / 2f - row) * pitch - 30);
            var button = UiKit.Button(card, SceneNames.Level(n), Centre, at, new Vector2(side, side), UiKit.ButtonColor);
            // the number on the upper row, the lock beside it, the best score under them and the price at the foot
            UiKit.Text(button, "Caption", SettingsKeys.Number(n), 52, Centre, new Vector2(0, 32), new Vector2(72, 62));
            var best = Caption(button, "Best", Texts.BestCaption, 20, Centre, new Vector2(0, -14), new Vector2(UiKit.TextWidth(new Vector2(side), 20), 28), color: UiKit.GoldColor);
            // Read once while the scene is built, so a score stored later does not change this
            // text until the menu is built again.
            var bestScore = ": " + SettingsKeys.Number(host.Settings.GetInt(SettingsKeys.BestScore(SceneNames.Level(n))));
            // the caption is set again every step: the text with the score is made once per caption,
            // both languages' now, so the list's first showing makes none
            (string Caption, string Text)[] withScore =
            [
                (Texts.BestCaption.Ru, Texts.BestCaption.Ru + bestScore),
                (Texts.BestCaption.En, Texts.BestCaption.En + bestScore),
            ];
            // Caption made room for the bare English word only; the texts with the score are
            // longer and need their own.
            foreach (var (_, text) in withScore)
            {
                best.MakeRoomFor(text);
            }

            (string Caption, string Text)? shownBest = null;
            // TextLanguage writes the bare caption, then raises Refreshed, and this handler
            // replaces it with the caption and the score. The closure belongs to one button, so
            // each level remembers its own last text.
            best.Object.GetComponent<TextLanguage>()!.Refreshed += label =>
            {
                // At this point the label holds the bare caption. Comparing references is enough
                // to notice a change of language and reads no characters; while the caption is the
                // same object, the remembered text is used again.
                if (shownBest is not { } shown || !ReferenceEquals(shown.Caption, label.Text))
                {
                    // 0 picks the Russian text and 1 the English. Another string object, even one
                    // with equal letters, gives -1; its text is then joined on the spot and kept
                    // until the caption changes.
                    var made = ReferenceEquals(withScore[0].Caption, label.Text) ? 0 : ReferenceEquals(withScore[1].Caption, label.Text) ? 1 : -1;
                    shown = made >= 0 ? withScore[made] : (label.Text, label.Text + bestScore);
                    shownBest = shown;
                }

                // Set on each refresh, not only after a change, because the refresh has just put
                // the bare caption back.
                label.Text = shown.Text;
            };

            // Parent of the dark plate, the lock, the coin and the price, so switching off this
            // one object clears them together. The plate takes no raycasts, which leaves presses
            // to the level button beneath it.
            var lockCover = UiKit.Fill(button, "Loock");
            lockCover.AddComponent(new Image(UiKit.Plate(new Vector2(side, side), side * 0.22f)) { Color = Color.Black.WithOpacity(0.35f), RaycastTarget = false });
            UiKit.Picture(lockCover, "Lock", Icons.Lock(), Centre, new Vector2(54, 32), new Vector2(34, 34));
            UiKit.Picture(lockCover, "Coin", Icons.Coin(), Centre, new Vector2(-44, -50), new Vector2(26, 26));
            // Level 1 gives 0, level 2 gives 200 and level 5 gives 800. The price follows the
            // level's number and not its place in the list.
            var cost = (n - 1) * LevelPriceStep;
            // the price is written now, as the shops' are: the list's first showing finds it there
            var price = UiKit.Text(lockCover, "Cost", cost >= 1 ? SettingsKeys.Number(cost) : "", 26, Centre, new Vector2(20, -50), new Vector2(90, 32), TextAlign.MiddleLeft, UiKit.GoldColor);
            // Looks at the price alone and not at stored ownership, so a level that costs coins
            // leaves this method with its lock showing, bought or not.
            if (cost <= 0)
            {
                lockCover.SetActive(false); // a free level shows no lock
            }

            var buy = button.AddComponent(new BTNLVL { MyLVL = n, MyCost = cost, Loock = lockCover, costText = price });
            // Added after creation because the handler needs buy, which can only be attached once
            // the button exists.
            button.GetComponent<Button>()!.Click += clicks(buy.BuyThisObj);
            buy.Bought += backdrop.Follow; // a farther level lends the menu its scenery at once
            entries.Add(buy);
        }

        menu.LevelFeedback = ShopKit.Feedback(card, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(600, 40));
        // A second pass, because Mark needs the feedback label, which is created after the
        // buttons. The label is a single one shared by the whole list.
        foreach (var buy in entries)
        {
            ShopKit.Mark(buy.Object, buy, menu.LevelFeedback, "");
        }

        LangButton(panel, "BTNBack", Back, Vector2.Zero, new Vector2(120, 60), new Vector2(190, 70), MenuArt.OffColor, Icons.Arrow(false), clicks(menu.BackTomainMenu), shortcut: Key.Escape);
        return panel;
    }

    /// <summary>
    /// Fills the menu's switch, slider and caption fields and returns the panel hidden. The rows
    /// are 66 px apart, from 190 down to -8 for the switches and from -88 to -220 for the sliders,
    /// with a wider step of 80 between the two groups.
    /// </summary>
    private static SceneObject BuildSettings(SceneObject canvas, MainMenuUI menu, BGM bgm, Func<Action, Action> clicks)
    {
        var panel = UiKit.Fill(canvas, "PanelSettings");
        panel.SetActive(false);
        var card = UiKit.Panel(panel, "Card", Centre, new Vector2(0, -50), new Vector2(780, 590), UiKit.PanelColor);
        Caption(card, "Title", Settings, 46, new Vector2(0.5f, 1f), new Vector2(0, -42), new Vector2(500, 60));

        // each switch names what it does and its state; the text follows the stored value
        (Image Switch, Label Caption) Row(string name, Sprite icon, float y, Action toggle)
        {
            // The icon's node is named after the row. The sound row's icon is looked up by that
            // name further down, so the suffix must stay.
            UiKit.Picture(card, name + "Icon", icon, Centre, new Vector2(-320, y), new Vector2(46, 46));
            var caption = UiKit.Text(card, name + "Caption", "", 32, Centre, new Vector2(-80, y), new Vector2(400, 50), TextAlign.MiddleLeft);
            // 120 by 60 has the 2 to 1 shape of the switch sprites' bounds, so keeping the aspect
            // still fills the node.
            var node = UiKit.Node(card, name + "Btn", Centre, new Vector2(290, y), new Vector2(120, 60));
            var image = node.AddComponent(new Image(menu.On) { PreserveAspect = true });
            foreach (var look in new[] { menu.Off, menu.On2, menu.Off2 })
            {
                image.MakeRoomFor(look); // the switch shows each of them in turn
            }

            node.AddComponent(new Button()).Click += clicks(toggle);
            return (image, caption);
        }

        (menu.SoundBtn, menu.SoundCaption) = Row("Sound", MenuArt.Speaker(), 190, () =>
        {
            // The setting is toggled before the music is told, so PlayStop comes after the change
            // and not ahead of it.
            menu.BGMOnOff();
            bgm.PlayStop(); // the music follows the switch at once
        });
        // Row returns only the switch and the caption, so the icon is found by the name Row gave
        // it, "Sound" + "Icon". Renaming the row would make Find miss and break the build of the
        // scene here.
        menu.SoundIcon = card.Transform.Find("SoundIcon")!.Object.GetComponent<Image>()!;
        menu.SpeakerOn = MenuArt.Speaker().Freeze();
        menu.SpeakerOff = MenuArt.Speaker(on: false).Freeze();
        menu.SoundIcon.MakeRoomFor(menu.SpeakerOn);
        menu.SoundIcon.MakeRoomFor(menu.SpeakerOff); // it shows each in turn
        (menu.BloodBtn, menu.BloodCaption) = Row("Blood", MenuArt.Drop(), 124, menu.BloobOnOff);
        (menu.SlowmoBtn, menu.SlowmoCaption) = Row("Slowmo", MenuArt.Clock(), 58, menu.SlowmoOnOff);
        (menu.ShakeBtn, menu.ShakeCaption) = Row("Shake", MenuArt.ShakeIcon(), -8, menu.ShakeOnOff);
        // the switch reads as the slow motion's state: lit while it is on
        menu.SlowmoOnLook = menu.On;
        menu.SlowmoOffLook = menu.Off;

        (Slider Slider, Label Value) SliderRow(string name, (string Ru, string En) text, Sprite icon, float y, float min, float max, float value)
        {
            // Unlike a switch row, the caption is fixed and the state has its own label, which
            // starts empty. Across the card, the caption covers -285 to -55, the slider -40 to 260
            // and the value 270 to 370, so they do not overlap.
            UiKit.Picture(card, name + "Icon", icon, Centre, new Vector2(-320, y), new Vector2(46, 46));
            Caption(card, name + "Caption", text, 30, Centre, new Vector2(-170, y), new Vector2(230, 50), TextAlign.MiddleLeft);
            var slider = Slider(card, name, Centre, new Vector2(110, y), new Vector2(300, 34), min, max, value);
            var shown = UiKit.Text(card, name + "Value", "", 30, Centre, new Vector2(320, y), new Vector2(100, 50), TextAlign.MiddleRight, UiKit.GoldColor);
            return (slider, shown);
        }

        (menu.CamSize, menu.CamValue) = SliderRow("CamSize", Texts.CameraCaption, MenuArt.CameraIcon(), -88, ViewSize.Min, ViewSize.Max, ViewSize.MenuDefault);
        // Subscribed once the slider is built and stored in the menu, so giving it its first value
        // does not run CamSizeFunc. The handler drops the new value, as CamSizeFunc takes no
        // argument; the two volume sliders below work the same way.
        menu.CamSize.ValueChanged += _ => menu.CamSizeFunc();
        (menu.MusicVolume, menu.MusicValue) = SliderRow("MusicVolume", Texts.MusicCaption, MenuArt.Speaker(), -154, 0f, 1f, 1f);
        menu.MusicVolume.ValueChanged += _ => menu.MusicVolumeFunc();
        (menu.EffectsVolume, menu.EffectsValue) = SliderRow("EffectsVolume", Texts.EffectsCaption, Icons.Star(), -220, 0f, 1f, 1f);
        menu.EffectsVolume.ValueChanged += _ => menu.EffectsVolumeFunc();

        LangButton(panel, "BTNBack", Back, Vector2.Zero, new Vector2(120, 60), new Vector2(190, 70), MenuArt.OffColor, Icons.Arrow(false), clicks(menu.BackTomainMenu), shortcut: Key.Escape);
        return panel;
    }

    /// <summary>A settings slider: a rounded track, its fill and a round handle.</summary>
    internal static Slider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var node = UiKit.Node(parent, name, anchor, position, size);
        // A corner radius of half the height turns the track into a capsule: 17 for a height of
        // 34.
        node.AddComponent(new Image(UiKit.Plate(size, size.Y / 2f)) { Color = MenuArt.OffColor });
        var fillArea = UiKit.Fill(node, "FillArea", 6);
        var fill = new SceneObject("Fill");
        var fillLayout = fill.AddComponent(new RectLayout { SizeDelta = Vector2.Zero });
        // The fill and the handle let raycasts through, so a press anywhere on the control lands
        // on the track, the node that carries the Slider.
        fill.AddComponent(new Image(MenuArt.Accent) { RaycastTarget = false });
        fillArea.AddChild(fill);
        var handleArea = UiKit.Fill(node, "HandleArea");
        // Insets the handle's area by half the track's height at both ends. A track of 300 by 34
        // leaves 266 px, which keeps the handle's centre off the rounded ends.
        handleArea.GetComponent<RectLayout>()!.Stretch(left: size.Y / 2f, right: size.Y / 2f);
        var handle = new SceneObject("Handle");
        var handleLayout = handle.AddComponent(new RectLayout { SizeDelta = new Vector2(size.Y + 10, 10) });
        handle.AddComponent(new Image(Icons.Disc(Color.White)) { PreserveAspect = true, RaycastTarget = false });
        handleArea.AddChild(handle);
        // This method does not place the fill or the handle by value; it gives their layouts to
        // the Slider along with the range.
        return node.AddComponent(new Slider
        {
            Min = min,
            Max = max,
            Value = value,
            Fill = fillLayout,
            Handle = handleLayout,
        });
    }

    /// <summary>
    /// Lays out the machine and connects it to one Slots object. That object is created before the
    /// buttons, whose clicks call its methods, and attached last, when its fields are set.
    /// </summary>
    private static SceneObject BuildSlots(SceneObject canvas, SceneObject slotButton, MainMenuUI menu, Func<Action, Action> clicks)
    {
        var panel = UiKit.Fill(canvas, "PanelSlots");
        panel.SetActive(false);
        panel.AddComponent(new Image(Color.Black.WithOpacity(0.55f))); // keeps presses off the panel below
        var card = UiKit.Panel(panel, "Card", Centre, new Vector2(0, -20), new Vector2(760, 560), UiKit.PanelColor);
        Caption(card, "Title", SlotMachine, 46, new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(500, 60));
        UiKit.Picture(card, "Frame", MenuArt.SlotFrame(), Centre, new Vector2(0, 35), new Vector2(520, 312), preserveAspect: false);

        var slots = new Slots();
        var spinning = new SceneObject[3];
        var windows = new SceneObject[3];
        var texts = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            // The reels stand at -150, 0 and 150. At 120 px wide they leave gaps of 30 and take
            // 420 px of the frame's 520.
            var at = new Vector2((i - 1) * 150, 35);
            var window = UiKit.Picture(card, "Slot" + (i + 1) + "txt", MenuArt.ReelWindow(), Centre, at, new Vector2(120, 192), preserveAspect: false);
            texts[i] = UiKit.Text(window, "TxtWinSlot" + (i + 1), Slots.ReelText(i * 3), 54, Centre, Vector2.Zero, new Vector2(110, 186), color: MenuArt.ReelInk);
            texts[i].LineSpacing = 1.05f;
            windows[i] = window;

            // A second window on exactly the same spot as the still one, with rolling digits.
            // Slots receives both sets, so the positions and sizes of each pair must stay equal.
            var spin = UiKit.Picture(card, "Slot" + (i + 1), MenuArt.ReelWindow(), Centre, at, new Vector2(120, 192), preserveAspect: false);
            var rolling = UiKit.Text(spin, "Rolling", Slots.ReelText(i), 54, Centre, Vector2.Zero, new Vector2(110, 186), color: MenuArt.ReelInk);
            rolling.LineSpacing = 1.05f;
            // Speeds of 22, 27 and 32 keep the three reels from turning in step.
            spin.AddComponent(new MenuReelSpin { Digits = rolling, Speed = 22f + (i * 5f) });
            spinning[i] = spin;
        }

        UiKit.Picture(card, "CoinIcon", Icons.Coin(), new Vector2(0f, 1f), new Vector2(50, -45), new Vector2(40, 40));
        var money = UiKit.Text(card, "Money", "0", 32, new Vector2(0f, 1f), new Vector2(180, -45), new Vector2(200, 44), TextAlign.MiddleLeft, UiKit.GoldColor);

        var spinButton = LangButton(card, "SpinBtn", Spin, new Vector2(0.5f, 0f), new Vector2(-130, 70), new Vector2(230, 80), UiKit.GoColor, null, clicks(slots.Spin), 36);
        // While the spin parameter is true the button shrinks quickly to 0.88; the second state
        // carries no condition and brings it back to full size more slowly.
        spinButton.AddComponent(new Animator())
            .AddState(new AnimatorState(Slots.SpinParameter, true) { Scale = new Vector3(0.88f, 0.88f, 1f), Duration = 0.08f })
            .AddState(new AnimatorState { Scale = Vector3.One, Duration = 0.2f });
        var collect = LangButton(card, "collectBtn", Collect, new Vector2(0.5f, 0f), new Vector2(130, 70), new Vector2(230, 80), MenuArt.OnColor, Icons.Coin(), clicks(slots.Collect), 36);
        UiKit.Button(card, "Close", new Vector2(1f, 1f), new Vector2(-45, -45), new Vector2(60, 60), MenuArt.OffColor, icon: Icons.Close(), onClick: clicks(menu.BackTomainMenu), shortcut: Key.Escape);

        var reelSound = panel.AddComponent(new SoundSource { Clip = MenuSounds.Reels });
        // The names are easy to mix up: Slot1 to Slot3 are the rolling windows, Slot1txt to
        // Slot3txt the still windows and not labels, and TxtWinSlot1 to TxtWinSlot3 the labels
        // inside the still ones.
        slots.Slot1 = spinning[0];
        slots.Slot2 = spinning[1];
        slots.Slot3 = spinning[2];
        slots.Slot1txt = windows[0];
        slots.Slot2txt = windows[1];
        slots.Slot3txt = windows[2];
        slots.TxtWinSlot1 = texts[0];
        slots.TxtWinSlot2 = texts[1];
        slots.TxtWinSlot3 = texts[2];
        slots.collectBtn = collect;
        slots.SpinBtn = spinButton;
        slots.SlotBTN = slotButton;
        slots.Money = money;
        money.ReserveNumber(); // first written at the machine's first showing
        slots.aud = reelSound;
        panel.AddComponent(slots);
        return panel;
    }

    /// <summary>
    /// Uses a canvas of its own with order 10, under the fader's 100, so the bonus is not a child
    /// of the menu canvas. Only the panel is returned, and MainMenuUI keeps it.
    /// </summary>
    private static SceneObject BuildDayBonus(SceneBuilder scene, Func<Action, Action> clicks)
    {
        var canvas = scene.Add(UiKit.Canvas("BonusCanvas", sortingOrder: 10));
        var panel = UiKit.Fill(canvas, "PanelDayBonus");
        panel.SetActive(false); // the menu shows it on a new day
        panel.AddComponent(new Image(Color.Black.WithOpacity(0.6f)));
        var card = UiKit.Panel(panel, "Card", Centre, Vector2.Zero, new Vector2(900, 480), UiKit.PanelColor);
        Caption(card, "Title", DailyBonus, 48, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(640, 60), color: UiKit.GoldColor);
        var day = Caption(card, "Day", Day, 32, new Vector2(0.5f, 1f), new Vector2(0, -105), new Vector2(400, 44));
        Caption(card, "Hint", PickGift, 28, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(600, 40));

        var bonus = new DayBonus { Day = day };
        // The order must match the boxes: entry k opens the box whose label is amounts[k] and
        // whose cover is covers[k], so SetBonus1 belongs to T1 and B1.
        Action[] open = [bonus.SetBonus1, bonus.SetBonus2, bonus.SetBonus3, bonus.SetBonus4, bonus.SetBonus5];
        var covers = new SceneObject[5];
        var amounts = new Label[5];
        for (var k = 0; k < 5; k++)
        {
            // Centres run from -330 to 330 in steps of 165, which leaves 20 px between boxes of
            // 145 and keeps the row inside the 900 px card.
            var box = UiKit.Node(card, "Box" + (k + 1), Centre, new Vector2((k - 2) * 165, -10), new Vector2(145, 145));
            box.AddComponent(new Image(UiKit.Plate(new Vector2(145, 145), 24)) { Color = FigureArt.Hex(0x2A3347) });
            box.AddComponent(new Button()).Click += clicks(open[k]);
            UiKit.Picture(box, "Coin", Icons.Coin(), Centre, new Vector2(0, 26), new Vector2(50, 50));
            amounts[k] = UiKit.Text(box, "T" + (k + 1), "", 34, Centre, new Vector2(0, -35), new Vector2(130, 44), color: UiKit.GoldColor);
            // Added after the coin and the amount so that it lies over them until the box is
            // opened. The five values of k give five different colours.
            covers[k] = UiKit.Picture(box, "B" + (k + 1), MenuArt.GiftBox(k), Centre, Vector2.Zero, new Vector2(130, 130));
        }

        foreach (var amount in amounts)
        {
            amount.ReserveNumber(); // an opened box writes its coins here
        }

        bonus.T1 = amounts[0];
        bonus.T2 = amounts[1];
        bonus.T3 = amounts[2];
        bonus.T4 = amounts[3];
        bonus.T5 = amounts[4];
        bonus.B1 = covers[0];
        bonus.B2 = covers[1];
        bonus.B3 = covers[2];
        bonus.B4 = covers[3];
        bonus.B5 = covers[4];
        bonus.ButtonCollect = LangButton(card, "ButtonCollect", Collect, new Vector2(0.5f, 0f), new Vector2(0, 65), new Vector2(280, 80), MenuArt.OnColor, Icons.Coin(), clicks(bonus.Collect), 36);
        panel.AddComponent(bonus);
        return panel;
    }

    /// <summary>
    /// Builds the banner's button with an empty picture and connects both to a ReturtIMG. The
    /// button is returned so that Build can hide it at the end.
    /// </summary>
    private static SceneObject BuildPromo(SceneBuilder scene, SceneObject main, Func<Action, Action> clicks)
    {
        var button = UiKit.Node(main, "BTN", new Vector2(1f, 0f), new Vector2(-150, 120), new Vector2(240, 170));
        button.AddComponent(new Image(UiKit.Plate(new Vector2(240, 170), 20)) { Color = FigureArt.Hex(0x2A3347) });
        var picture = UiKit.Node(button, "texture", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(200, 110));
        var raw = picture.AddComponent(new RawImage { RaycastTarget = false });
        Caption(button, "Caption", Promo, 24, new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(220, 32));

        // The banner's own object stays shown, so its fetches run whatever panel is open.
        var promo = scene.Add(new SceneObject("ReturtIMG"));
        // The component gets the picture to fill and the button itself, while it lives on a
        // separate object; hiding the button therefore does not switch it off.
        var banner = promo.AddComponent(new ReturtIMG { texture = raw, BTN = button });
        button.AddComponent(new Button()).Click += clicks(banner.GoTO);
        return button;
    }

    /// <summary>
    /// The black cover and its loading text go on the canvas with the highest order in this scene,
    /// 100, above the menu and the bonus.
    /// </summary>
    private static void BuildFader(SceneBuilder scene)
    {
        var canvas = scene.Add(UiKit.Canvas("FaderCanvas", sortingOrder: 100));
        // This canvas lies above the menu, whose focus and Escape shortcuts still need the keys.
        canvas.GetComponent<Canvas>()!.PassesKeys = true;
        var img = UiKit.Fill(canvas, "img");
        img.AddComponent(new Image(Color.Black));
        // A child of the black image, so hiding the image hides the text as well.
        var txt = UiKit.Fill(img, "txt");
        txt.AddComponent(new Label(Texts.Loading.Ru, 40) { Color = UiKit.TextColor }).MakeRoomFor(Texts.Loading.En);
        txt.AddComponent(new TextLanguage { RusText = Texts.Loading.Ru, EngText = Texts.Loading.En });
        // Attached to the canvas and not to the image, so it stays active when the image or the
        // text is switched off.
        canvas.AddComponent(new SplashUpDown { img = img, txt = txt, timeToSplash = FadeDelay });
    }

    /// <summary>A fixed label with both texts.</summary>
    private static Label Caption(SceneObject parent, string name, (string Ru, string En) text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        // Starts in Russian whatever the chosen language; the TextLanguage added below holds both
        // texts for the switch.
        var label = UiKit.Text(parent, name, text.Ru, fontSize, anchor, position, size, align, color);
        label.MakeRoomFor(text.En); // shown in either language from its first showing on
        label.Object.AddComponent(new TextLanguage { RusText = text.Ru, EngText = text.En });
        return label;
    }

    /// <summary>A button whose caption carries both texts.</summary>
    private static SceneObject LangButton(SceneObject parent, string name, (string Ru, string En) text, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Sprite? icon, Action onClick, float fontSize = 30, Key? shortcut = null)
    {
        var button = UiKit.Button(parent, name, anchor, position, size, color, text.Ru, icon, onClick, shortcut, fontSize);
        // UiKit.Button returns only the button, so its label is found by name among the children.
        // First throws when there is no child called "Caption", so that name must stay the same in
        // both places.
        var caption = button.Transform.Children.Select(t => t.Object).First(o => o.Name == "Caption");
        caption.GetComponent<Label>()?.MakeRoomFor(text.En);
        caption.AddComponent(new TextLanguage { RusText = text.Ru, EngText = text.En });
        return button;
    }
}
