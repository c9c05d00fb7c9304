/*
 * Assembles the level editor scene. Build reads the start point from the saved level file, has
 * LevelShell.Build make the play view around it, then adds the ground, the object store, the edit
 * camera and the edit canvas. One RedactorController ties the two views together: it is created
 * first because the shell takes its methods as callbacks, and Build and its helpers fill its
 * fields with the panels, marks and texts they make before it joins the scene. UIRedactor receives
 * the two drawers in the same way. MoneyLabel and ShowWhile are per-frame components that keep the
 * coin count and the palette's crosses current.
 */
using System.Globalization;
using System.Numerics;
using Bonecrash.Engine;
using static Bonecrash.Game.Anchors;

namespace Bonecrash.Game;

/// <summary>
/// The editor scene ("Redactor"): the player's level rebuilt from LVL.xml on a fixed ground, the play
/// view (the level's heads-up display with an editor button) and the edit view (its own camera, the
/// object catalogue in the top drawer, the palette, the toolbar and the questions).
/// </summary>
public static class RedactorScene
{
    public const string SceneName = SaverLoader.SceneName;

    /// <summary>Where the figure stands when the level has no start point.</summary>
    public static readonly Vector2 DefaultSpawn = new(0, 0);

    /// <summary>The building area: the editor camera's centre stays inside it.</summary>
    public static readonly Vector2 AreaMin = new(-25, -12);
    /// <summary>
    /// With AreaMin this gives an area 110 wide and 52 high, centred on (30, 14). The ground in
    /// Build is placed at x = 30 as a plain number, so moving the area sideways means changing that
    /// number too.
    /// </summary>
    public static readonly Vector2 AreaMax = new(85, 40);

    /// <summary>Top of the scene's own ground, on which the player's level is built.</summary>
    public const float GroundTop = 0f;

    /// <summary>Names that scripted input and tests look up.</summary>
    public const string EditCanvasName = "RedactorCanvas";

    private static readonly Color BarColor = FigureArt.Hex(0x1D2433).WithOpacity(0.88f);
    private static readonly Color CellColor = FigureArt.Hex(0x33415C);
    private static readonly Color RemoveColor = FigureArt.Hex(0xD7263D);

    public static void Register(Host host) => host.Scenes.Register(SceneName, Texts.InDeviceLanguage(Build));

    /// <summary>
    /// The order matters in two places: the start point must be known before the shell and the edit
    /// camera are placed, and the controller's fields must be filled before its object is added at
    /// the end.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        var host = scene.Host;
        // Texts are picked while the scene is being built and stored as plain strings, so a label
        // keeps the language that was current at that moment until the scene is built again.
        string T(string ru, string en) => Texts.Pick(host, ru, en);
        var path = Path.Combine(host.DataDirectory, LevelFile.EditorFileName);

        // the figure stands on the level's start point, read ahead of the store's own load
        var spawn = DefaultSpawn;
        // A missing file short-circuits the test and leaves DefaultSpawn. When no entry matches,
        // FirstOrDefault yields a default value, which the Name pattern rejects. The marker must
        // also be known to the catalogue, because the store below finds no template for a name
        // that is not.
        if (File.Exists(path) && LevelFile.Load(path).Entries.FirstOrDefault(e => e.Name == LevelShell.StartMarker) is { Name: not null } start
            && EditorCatalogue.ByName(start.Name) != null)
        {
            spawn = new Vector2(start.Position.X, start.Position.Y);
        }

        // Created ahead of everything it controls, since the shell options need OpenRedactor and
        // Leave as delegates. Its fields are still unset here, so neither may be called until
        // Build has finished.
        var controller = new RedactorController();
        // Guard wraps an action of the play view: it returns a new action that hands the first one
        // to controller.Leave instead of running it directly, so the controller decides whether
        // and when it goes ahead.
        var parts = LevelShell.Build(scene, SceneName, null, new LevelShellOptions
        {
            Spawn = spawn,
            ViewArea = (AreaMin, AreaMax),
            GroundTop = GroundTop,
            OpenEditor = controller.OpenRedactor,
            Guard = act => () => controller.Leave(act),
        });

        // the scene's own ground: the player's level is built on it
        if (host.Templates.Find(Obstacles.Floor) is { } floor)
        {
            var ground = floor.Build();
            // x = 30 is the middle of the building area, (-25 + 85) / 2. The object's origin lies
            // 3 units below GroundTop, so this offset depends on how the floor template is drawn
            // around its origin.
            ground.Transform.LocalPosition = new Vector3(30, GroundTop - 3, 0);
            scene.Add(ground);
        }

        // Indexed by catalogue Id, not by position in the entry list. The same array serves the
        // store here and the palette below, so both work from the same templates.
        var editable = EditorCatalogue.EditableTemplates(host);
        // A saved name becomes a template in two steps, name to catalogue entry and then entry Id
        // to array slot. A name the catalogue does not know gives null instead of an exception.
        var store = new SaverLoader
        {
            FindTemplate = name => EditorCatalogue.ByName(name) is { } e ? editable[e.Id] : null,
        };
        var storeObj = new SceneObject("SaverLoader");
        storeObj.AddComponent(store);
        scene.Add(storeObj);

        var camera = new SceneObject("RedactorCamera");
        // The view starts right of and above the start point: a spawn of (0, 0) puts the camera at
        // (6, 4). The z of -10 keeps it in front of the level, which is built at z = 0.
        camera.Transform.LocalPosition = new Vector3(spawn.X + 6, spawn.Y + 4, -10);
        // The starting size of 7 has to stay between the handler's ScaleMin of 2 and ScaleMax of
        // 20 set below.
        var editCamera = camera.AddComponent(new Camera { OrthographicSize = 7f, Background = Background.SkyTop });
        camera.AddComponent(new SnapGrid());
        // pan by dragging empty space, zoom with the wheel or a pinch, held inside the building area
        var handler = camera.AddComponent(new CameraHandler { ScaleMin = 2, ScaleMax = 20 });
        scene.Add(camera);
        var area = new SceneObject("CamBounds");
        // The rectangle is placed by its centre, (30, 14), and sized by the difference of the
        // corners, 110 by 52, so it covers AreaMin to AreaMax exactly.
        area.Transform.LocalPosition = new Vector3((AreaMin + AreaMax) / 2f, 0);
        area.AddComponent(new RectLayout(AreaMax.X - AreaMin.X, AreaMax.Y - AreaMin.Y));
        area.AddComponent(new CamBounds { isCam = true, boundenCamere = editCamera });
        scene.Add(area);

        var canvas = UiKit.Canvas(EditCanvasName, 20);
        var drawers = canvas.AddComponent(new UIRedactor());
        // From here the controller is given everything it switches or moves. GameCamera and
        // GameCanvas come from the shell, RedactorCamera and RedactorCanvas from this method, and
        // the two pairs are the play view and the edit view.
        controller.Store = store;
        controller.Drawers = drawers;
        controller.RedactorCamera = camera;
        controller.RedactorCanvas = canvas;
        controller.GameCamera = parts.Camera;
        controller.GameCanvas = parts.Hud;
        controller.StartFollowers = [parts.Spawner, parts.Cars];
        // SpawnAt is the start point found for this level, DefaultSpawn the fallback. For a flag
        // saved at (12, 3) they are (12, 3) and (0, 0); without a flag they are equal.
        controller.SpawnAt = spawn;
        controller.DefaultSpawn = DefaultSpawn;
        controller.AreaMin = AreaMin;
        controller.AreaMax = AreaMax;
        controller.CameraControl = handler;

        // The helpers do more than draw: they also store the marks, panels and drawer animators in
        // the controller and in drawers, so leaving one out leaves those fields unset.
        BuildToolbar(host, canvas, controller, drawers, T);
        BuildPalette(host, canvas, controller, drawers, editable, T);
        BuildCatalogue(host, canvas, drawers, T);
        var questions = BuildPanels(host, canvas, controller, T);
        // the controller stays shown in both views: it is what switches them
        var controllerObj = new SceneObject("RedactorController");
        controllerObj.AddComponent(controller);
        scene.Add(canvas);
        scene.Add(controllerObj);
        scene.Add(questions);
    }

    /// <summary>
    /// Positions are the centres of the controls, measured from the named anchor. Buttons on the
    /// right therefore have negative x: Save, 190 wide at -120, covers -215 to -25, and Snap, 76
    /// wide at -265, ends at -227, which leaves a gap of 12.
    /// </summary>
    private static void BuildToolbar(Host host, SceneObject canvas, RedactorController c, UIRedactor drawers, Func<string, string, string> t)
    {
        var bar = UiKit.Panel(canvas, "TopBar", Top, new Vector2(0, -50), new Vector2(1280, 100), BarColor, 0);
        var size = new Vector2(76, 76);
        UiKit.Button(bar, "Menu", TopLeft, new Vector2(50, -50), size, UiKit.ButtonColor, icon: Icons.Menu(), onClick: c.GoMenu);
        UiKit.Button(bar, "Play", TopLeft, new Vector2(185, -50), new Vector2(170, 76), UiKit.GoColor, t("Играть", "Play"), EditorArt.Play(), c.CloseRedactor);
        UiKit.Button(bar, "Undo", TopLeft, new Vector2(320, -50), size, UiKit.ButtonColor, icon: EditorArt.UndoArrow(false), onClick: c.Undo);
        UiKit.Button(bar, "Redo", TopLeft, new Vector2(405, -50), size, UiKit.ButtonColor, icon: EditorArt.UndoArrow(true), onClick: c.Redo);

        var objects = UiKit.Button(bar, "Objects", Top, new Vector2(-40, -50), new Vector2(220, 76), FigureArt.Hex(0x3CC46B), t("Объекты", "Objects"), onClick: drawers.OpenCloseTop);
        // points down: the drawer opens downwards; open, the toggle flips it
        drawers.TopUpDown = UiKit.Picture(objects, "TopUpDown", EditorArt.DrawerArrow(up: false), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(30, 30));

        UiKit.Picture(bar, "Coin", Icons.Coin(), TopRight, new Vector2(-535, -50), new Vector2(40, 40));
        // The "0" is only shown until MoneyLabel's first frame writes the stored amount.
        var money = UiKit.Text(bar, "MoneyText", "0", 32, TopRight, new Vector2(-450, -50), new Vector2(120, 50), TextAlign.MiddleLeft, UiKit.GoldColor);
        money.ReserveNumber();
        bar.AddComponent(new MoneyLabel { Label = money });

        UiKit.Button(bar, "Levels", TopRight, new Vector2(-350, -50), size, UiKit.ButtonColor, icon: EditorArt.Page(), onClick: c.OpenLevels);
        var snap = UiKit.Button(bar, "Snap", TopRight, new Vector2(-265, -50), size, UiKit.ButtonColor, icon: EditorArt.Grid(), onClick: c.ToggleSnap);
        // The lit bar under the grid icon is a separate node, so the controller can show the snap
        // state by switching it on and off. It takes no raycasts, which leaves the whole button
        // pressable, and it starts hidden.
        var lit = UiKit.Node(snap, "SnapOn", Centre, new Vector2(0, -30), new Vector2(40, 8));
        lit.AddComponent(new Image(UiKit.Plate(new Vector2(40, 8), 4)) { Color = UiKit.GoldColor, RaycastTarget = false });
        lit.SetActive(false);
        c.SnapMark = lit;

        var save = UiKit.Button(bar, "Save", TopRight, new Vector2(-120, -50), new Vector2(190, 76), UiKit.ButtonColor, t("Сохранить", "Save"), EditorArt.Save(), c.SaveLevel, fontSize: 24);
        // The unsaved dot works like the snap mark: hidden at first, transparent to presses, and
        // handed to the controller through SaveMark.
        var mark = UiKit.Node(save, "Unsaved", TopRight, new Vector2(-8, -8), new Vector2(22, 22));
        mark.AddComponent(new Image(Icons.Disc(UiKit.GoldColor)) { RaycastTarget = false });
        mark.SetActive(false);
        c.SaveMark = mark;
    }

    private static void BuildPalette(Host host, SceneObject canvas, RedactorController c, UIRedactor drawers, Template[] editable, Func<string, string, string> t)
    {
        var bar = UiKit.Panel(canvas, "Palette", Bottom, new Vector2(0, 75), new Vector2(1280, 150), BarColor, 0);
        // Pictures and templates are both indexed by catalogue Id, so one number kept for a cell
        // is enough to find its picture and the object it places.
        var palette = bar.AddComponent(new RedactorPanelCells
        {
            Obj = EditorCatalogue.Pictures(host),
            Templates = editable,
        });
        var cells = new Image[RedactorPanelCells.CellCount];
        var crosses = new SceneObject[cells.Length];
        for (var k = 0; k < cells.Length; k++)
        {
            // Cells are 108 apart and 100 wide, counted from cell 3, which sits at x = -40. Cell 0
            // is therefore at -40 - 324 = -364. A different CellCount would need a new middle
            // index here.
            var cell = UiKit.Button(bar, "BtnSets" + k, Bottom, new Vector2(-40 + ((k - 3) * 108f), 75), new Vector2(100, 100), CellColor);
            var picture = UiKit.Node(cell, "Picture", Centre, Vector2.Zero, new Vector2(78, 78));
            // Built without a sprite because the cell's contents are not known yet; the image goes
            // to the palette through Cells below.
            cells[k] = picture.AddComponent(new Image(null) { PreserveAspect = true, RaycastTarget = false });
            // A for loop has one k shared by all its lambdas. Without this copy each cell would
            // call Press with the final value of k, which is cells.Length and past the last cell.
            var index = k;
            cell.GetComponent<Button>()!.Click += () => palette.Press(index);
            var cross = UiKit.Node(cell, "Remove", TopRight, new Vector2(-16, -16), new Vector2(26, 26));
            cross.AddComponent(new Image(Icons.Close()) { Color = RemoveColor, RaycastTarget = false });
            crosses[k] = cross;
        }

        palette.Cells = cells;
        for (var k = 0; k < crosses.Length; k++)
        {
            var index = k; // a cross only on a filled cell: that is what a press there takes off
            // The component sits on the bar because a hidden cross could not check the condition
            // that shows it again. The test reads the live drawer flag and the cell's stored
            // number each frame, so neither has to announce a change.
            bar.AddComponent(new ShowWhile { Targets = [crosses[k]], Condition = () => UIRedactor.isBottomOpened && palette.Mass[index] >= 0 });
        }

        var toggle = UiKit.Button(bar, "PaletteEdit", BottomLeft, new Vector2(95, 75), new Vector2(150, 112), CellColor, t("Убрать", "Remove"), fontSize: 24, onClick: drawers.OpenCloseBottom);
        drawers.BottomUpDown = UiKit.Picture(toggle, "BottomUpDown", EditorArt.DrawerArrow(up: true), Top, new Vector2(0, -18), new Vector2(26, 26));

        var size = new Vector2(80, 80);
        UiKit.Button(bar, "Duplicate", BottomRight, new Vector2(-240, 75), size, UiKit.ButtonColor, icon: EditorArt.Copy(), onClick: c.Duplicate);
        UiKit.Button(bar, "DeleteObj", BottomRight, new Vector2(-150, 75), size, UiKit.StopColor, icon: EditorArt.Trash(), onClick: c.DeleteObj);
        UiKit.Button(bar, "DeleteAllObj", BottomRight, new Vector2(-60, 75), size, FigureArt.Hex(0x8B1E2D), t("Всё", "All"), fontSize: 24, onClick: c.DeleteAllObj);

        // the bottom drawer: a banner that rises over the palette while cells are being removed
        var banner = UiKit.Panel(canvas, "BottomDrawer", Bottom, new Vector2(0, -40), new Vector2(700, 56), RemoveColor, 14);
        // The banner is only a hint, so presses go through it to whatever lies beneath.
        banner.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Text(banner, "Caption", t("Нажмите ячейку, чтобы убрать объект с панели", "Press a cell to take its object off the palette"), 26, Centre, Vector2.Zero, new Vector2(680, 46));
        // The second argument of a state is the drawer's value: 1 open, 0 closed. Closed, the 56
        // high banner is centred at -40 and its top edge is at -12, below the screen. Open at 182
        // it spans 154 to 210, just above the 150 high palette. The closed position equals the
        // panel's own, so nothing jumps at the start.
        var anim = banner.AddComponent(new Animator());
        anim.AddState(new AnimatorState("BottomState", 1) { Name = "Open", Position = new Vector2(0, 182), Duration = 0.2f });
        anim.AddState(new AnimatorState("BottomState", 0) { Name = "Closed", Position = new Vector2(0, -40), Duration = 0.2f });
        drawers.Bottom = anim;
    }

    private static void BuildCatalogue(Host host, SceneObject canvas, UIRedactor drawers, Func<string, string, string> t)
    {
        var drawer = UiKit.Panel(canvas, "TopDrawer", Top, new Vector2(0, 200), new Vector2(1240, 330), UiKit.PanelColor);
        // Same scheme as the bottom drawer, measured from the top edge. Closed at 200, the 330
        // high panel lies 35 to 365 above the screen; open at -275 its upper edge is at -110, just
        // under the 100 high toolbar.
        var anim = drawer.AddComponent(new Animator());
        anim.AddState(new AnimatorState("TopState", 1) { Name = "Open", Position = new Vector2(0, -275), Duration = 0.25f });
        anim.AddState(new AnimatorState("TopState", 0) { Name = "Closed", Position = new Vector2(0, 200), Duration = 0.25f });
        drawers.Top = anim;
        UiKit.Text(drawer, "Hint", t("Купите объект, затем нажмите его ещё раз, чтобы положить на панель", "Buy an object, then press it again to put it on the palette"), 22, Top, new Vector2(0, -22), new Vector2(1100, 30));

        var entries = EditorCatalogue.Entries;
        // Nine cards at a step of 132 fill the 1240 wide drawer: the outer centres are at -528 and
        // 528. The height holds two rows, so more than 18 entries need a different layout.
        const int perRow = 9;
        var pictures = EditorCatalogue.Pictures(host);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var row = i / perRow;
            var col = i % perRow;
            // Counts the cards in this row so that a short last row is centred too. With 14
            // entries the second row holds 5, and x runs from (0 - 2) * 132 = -264 to 264.
            var inRow = Math.Min(perRow, entries.Count - (row * perRow));
            var x = (col - ((inRow - 1) / 2f)) * 132f;
            // Rows step down by 146 for cards 136 high, which leaves 10 between them. With the
            // extra -14 the card centres are at 48 and -98.
            var y = 62 - (row * 146f);
            var card = UiKit.Button(drawer, "Obj" + e.Id, Centre, new Vector2(x, y - 14), new Vector2(122, 136), CellColor);
            UiKit.Picture(card, "Picture", pictures[e.Id], Centre, new Vector2(0, 14), new Vector2(84, 74));
            UiKit.Text(card, "Name", t(e.NameRu, e.NameEn), 20, Bottom, new Vector2(0, 16), new Vector2(UiKit.TextWidth(new Vector2(122, 136), 20), 26));
            // The veil dims the card and carries the padlock and price as children, so hiding it
            // removes all three together. Its dim layer takes no raycasts, so the press that buys
            // the object reaches the card's button.
            var veil = UiKit.Fill(card, "Loock");
            veil.AddComponent(new Image(UiKit.Plate(new Vector2(122, 136), 26)) { Color = FigureArt.Hex(0x0B0F19).WithOpacity(0.55f), RaycastTarget = false });
            UiKit.Picture(veil, "Padlock", Icons.Lock(), TopRight, new Vector2(-20, -20), new Vector2(28, 28));
            UiKit.Picture(veil, "Coin", Icons.Coin(), Centre, new Vector2(-30, -6), new Vector2(26, 26));
            var price = UiKit.Text(veil, "Text", e.Price.ToString(CultureInfo.InvariantCulture), 26, Centre, new Vector2(14, -6), new Vector2(70, 32), TextAlign.MiddleLeft, UiKit.GoldColor);
            // A free object has nothing to buy, so its card starts without the veil.
            if (e.Price <= 0)
            {
                veil.SetActive(false);
            }

            // BtnRedactor gets the veil and the price label along with the Id and cost, and the
            // card's click goes to its BuyThisObj, for buying and for later presses alike.
            var buy = card.AddComponent(new BtnRedactor { MyCost = e.Price, MyId = e.Id, Loock = veil, costText = price });
            card.GetComponent<Button>()!.Click += buy.BuyThisObj;
        }
    }

    /// <summary>Builds the edit view's questions; returns the canvas of those that also show over the play view.</summary>
    private static SceneObject BuildPanels(Host host, SceneObject canvas, RedactorController c, Func<string, string, string> t)
    {
        var size = new Vector2(210, 76);
        // These questions need a canvas of their own because the edit canvas belongs to one view
        // only. Leave, confirm and notice go here; delete, tutorial and level choice go on the
        // edit canvas.
        var questions = UiKit.Canvas("Questions", 60);

        var (delOne, delOneBox) = Modal(canvas, "PanelDelOne", new Vector2(520, 380), t("Удалить этот объект?", "Delete this object?"));
        var img = UiKit.Node(delOneBox, "ImgObj", Centre, new Vector2(0, 20), new Vector2(150, 130));
        // No sprite yet: which object is to be deleted is only known when the question is asked,
        // so the controller receives the node as ImgObj.
        img.AddComponent(new Image(null) { PreserveAspect = true, RaycastTarget = false });
        UiKit.Button(delOneBox, "Yes", Bottom, new Vector2(-120, 60), size, UiKit.StopColor, t("Удалить", "Delete"), EditorArt.Trash(), c.YesDeleteObj, Key.Enter);
        UiKit.Button(delOneBox, "No", Bottom, new Vector2(120, 60), size, UiKit.ButtonColor, t("Отмена", "Cancel"), onClick: c.NoDeleteObj);
        c.PanelDelOne = delOne;
        c.ImgObj = img;

        var (delAll, delAllBox) = Modal(canvas, "PanelDelAll", new Vector2(560, 300), t("Удалить все объекты уровня?", "Delete every object of the level?"));
        var wide = new Vector2(230, 76); // room for "Удалить всё" beside its bin
        UiKit.Button(delAllBox, "Yes", Bottom, new Vector2(-125, 60), wide, UiKit.StopColor, t("Удалить всё", "Delete all"), EditorArt.Trash(), c.YesDeleteAllObj, Key.Enter);
        UiKit.Button(delAllBox, "No", Bottom, new Vector2(125, 60), wide, UiKit.ButtonColor, t("Отмена", "Cancel"), onClick: c.NoDeleteAllObj);
        c.PanelDelAll = delAll;

        var (tutor, tutorBox) = Modal(canvas, "PanelTutorial", new Vector2(900, 440), t("Как строить уровень", "How to build a level"));
        var lines = t(
            "Объекты: купите и нажмите, чтобы положить на панель.\nЯчейка панели ставит объект в центр экрана.\nТащите объект мышью; круглые кнопки над ним (и Q, E) его поворачивают.\nDelete удаляет, Ctrl+Z отменяет, Ctrl+S сохраняет, Tab - играть.",
            "Objects: buy one, press it again to put it on the palette.\nA palette cell places its object in the middle of the view.\nDrag an object with the mouse; the buttons above it turn it (Q / E).\nDelete removes, Ctrl+Z undoes, Ctrl+S saves, Tab plays.");
        var text = UiKit.Text(tutorBox, "Text", lines, 26, Centre, new Vector2(0, 20), new Vector2(840, 220));
        text.Wrap = true;
        UiKit.Button(tutorBox, "GoTutor", Bottom, new Vector2(-120, 60), size, UiKit.GoColor, t("Понятно", "Got it"), onClick: c.GoTutor, shortcut: Key.Enter);
        UiKit.Button(tutorBox, "NonTutor", Bottom, new Vector2(120, 60), size, UiKit.ButtonColor, t("Позже", "Later"), onClick: c.NonTutor);
        c.PanelTutorial = tutor;

        var (leave, leaveBox) = Modal(questions, "PanelLeave", new Vector2(720, 300), t("Сохранить изменения уровня?", "Save the changes to your level?"));
        UiKit.Button(leaveBox, "Save", Bottom, new Vector2(-230, 60), size, UiKit.GoColor, t("Сохранить", "Save"), EditorArt.Save(), c.LeaveSave, Key.Enter);
        UiKit.Button(leaveBox, "Discard", Bottom, new Vector2(0, 60), size, UiKit.StopColor, t("Не сохранять", "Discard"), onClick: c.LeaveDiscard);
        UiKit.Button(leaveBox, "Cancel", Bottom, new Vector2(230, 60), size, UiKit.ButtonColor, t("Отмена", "Cancel"), onClick: c.LeaveCancel);
        c.PanelLeave = leave;

        // One question serves several occasions, so the title is empty, which makes Modal skip it,
        // and the controller writes the wording into ConfirmText. The notice below works the same
        // way through NoticeText.
        var (confirm, confirmBox) = Modal(questions, "PanelConfirm", new Vector2(720, 300), "");
        c.ConfirmText = UiKit.Text(confirmBox, "Text", "", 28, Centre, new Vector2(0, 20), new Vector2(660, 110));
        c.ConfirmText.Wrap = true;
        UiKit.Button(confirmBox, "Yes", Bottom, new Vector2(-120, 60), size, UiKit.GoColor, t("Заменить", "Replace"), onClick: c.ConfirmYes, shortcut: Key.Enter);
        UiKit.Button(confirmBox, "No", Bottom, new Vector2(120, 60), size, UiKit.ButtonColor, t("Отмена", "Cancel"), onClick: c.ConfirmNo);
        c.PanelConfirm = confirm;

        var (notice, noticeBox) = Modal(questions, "PanelNotice", new Vector2(760, 300), "");
        c.NoticeText = UiKit.Text(noticeBox, "Text", "", 26, Centre, new Vector2(0, 20), new Vector2(700, 130));
        c.NoticeText.Wrap = true;
        UiKit.Button(noticeBox, "Ok", Bottom, new Vector2(0, 60), size, UiKit.ButtonColor, "OK", onClick: c.CloseNotice, shortcut: Key.Enter);
        c.PanelNotice = notice;

        var levels = GameSetup.PreparedLevels();
        var (pick, pickBox) = Modal(canvas, "PanelLevels", new Vector2(860, 360), t("Начать с готового уровня", "Start from a prepared level"));
        for (var i = 0; i < levels.Count; i++)
        {
            // Declared inside the loop, so each button's lambda keeps its own level number.
            var n = levels[i];
            // Level 1 counts as owned without a stored value; any other level needs a non-zero
            // setting. This is read once, while the scene is built.
            var owned = n == 1 || host.Settings.GetInt(SettingsKeys.Level(n)) != 0;
            // Centres the row for any number of levels: with 5 the positions are -240, -120, 0,
            // 120 and 240.
            var x = (i - ((levels.Count - 1) / 2f)) * 120f;
            // A level that is not owned still gets a button, but with no click action, the darker
            // cell colour and a padlock.
            var btn = UiKit.Button(pickBox, "Level" + n, Centre, new Vector2(x, 10), new Vector2(104, 104), owned ? UiKit.ButtonColor : CellColor, n.ToString(CultureInfo.InvariantCulture), fontSize: 44,
                onClick: owned ? () => c.StartFromLevel(n) : null);
            if (!owned)
            {
                UiKit.Picture(btn, "Padlock", Icons.Lock(), TopRight, new Vector2(-18, -18), new Vector2(26, 26));
            }
        }

        UiKit.Button(pickBox, "Close", Bottom, new Vector2(0, 55), size, UiKit.ButtonColor, t("Закрыть", "Close"), onClick: c.CloseLevels);
        c.PanelLevels = pick;
        return questions;
    }

    /// <summary>A question: a dim layer over the whole view that takes every press, and a box with a title.</summary>
    private static (SceneObject Root, SceneObject Box) Modal(SceneObject canvas, string name, Vector2 size, string title)
    {
        // The box is a child of this layer, so switching the returned root shows or hides the
        // dimming and the question together.
        var dim = UiKit.Fill(canvas, name);
        // a key must not press a button behind the question (GO, pause, restart of the play view)
        dim.AddComponent(new Image(UiKit.Plate(new Vector2(16), 0.01f)) { Color = FigureArt.Hex(0x0B0F19).WithOpacity(0.55f), BlocksShortcuts = true });
        var box = UiKit.Panel(dim, "Box", Centre, Vector2.Zero, size, UiKit.PanelColor);
        // An empty title adds no label, which leaves the box to a caller that places its own text.
        if (title.Length > 0)
        {
            UiKit.Text(box, "Title", title, 36, Top, new Vector2(0, -45), new Vector2(size.X - 40, 50));
        }

        return (dim, box);
    }
}

/// <summary>Keeps a label on the player's coins.</summary>
public sealed class MoneyLabel : Component
{
    public Label? Label;
    /// <summary>
    /// Starts at a value no ordinary balance has, so the first frame writes the label even when the
    /// player has 0 coins.
    /// </summary>
    private int _shown = int.MinValue;

    public override void OnFrame()
    {
        var money = Host.Settings.GetInt(SettingsKeys.Money);
        // The setting is read each frame, but the text is only rewritten when the amount changes.
        // While Label is null the amount is not remembered, so a label assigned later is still
        // filled.
        if (Label != null && money != _shown)
        {
            _shown = money;
            Label.SetNumber(money);
        }
    }
}

/// <summary>Shows its targets while a condition holds, checked every frame from an object that stays shown.</summary>
public sealed class ShowWhile : Component
{
    public SceneObject[] Targets = [];
    /// <summary>
    /// Without a condition the targets are simply kept shown.
    /// </summary>
    public Func<bool> Condition = () => true;

    public override void OnFrame()
    {
        var show = Condition();
        foreach (var t in Targets)
        {
            // SetActive is called only on a real change. Comparing with the target's own flag, not
            // a remembered one, also corrects a target that other code has switched.
            if (t.ActiveSelf != show)
            {
                t.SetActive(show);
            }
        }
    }
}
