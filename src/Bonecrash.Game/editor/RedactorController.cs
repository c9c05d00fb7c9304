using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Runs the editor scene: switches between the play view and the edit view, keeps the editable object
/// pressed last as the candidate for deletion, runs the delete confirmations and the tutorial's
/// buttons, and on top of that the desktop habits: keys, undo and redo, duplicate, snap, the save
/// mark and the Save / Discard / Cancel question before anything that would lose unsaved work.
/// </summary>
public sealed class RedactorController : Component
{
    /// <summary>The edit view is shown.</summary>
    public static bool isRedactor;

    /// <summary>The last press in the edit view landed on an editable object.</summary>
    public static bool isFindObj;

    public SceneObject? RedactorCamera;
    public SceneObject? RedactorCanvas;
    public SceneObject? GameCamera;
    public SceneObject? GameCanvas;
    public SceneObject? PanelDelAll;
    public SceneObject? PanelDelOne;
    public SceneObject? ImgObj;
    public SceneObject? PanelTutorial;

    /// <summary>The candidate for deletion: the editable object pressed last.</summary>
    public SceneObject? SetObj;

    /// <summary>The objects collected for deleting all.</summary>
    public SceneObject[] AllObj = [];

    private bool isDestroy;

    /// <summary>The level store of the scene.</summary>
    public SaverLoader? Store;

    /// <summary>Drawer controller of the edit view.</summary>
    public UIRedactor? Drawers;

    /// <summary>The question asked before leaving with unsaved changes: Save / Discard / Cancel.</summary>
    public SceneObject? PanelLeave;

    /// <summary>A yes/no question with a line of text (replace the level, import a file).</summary>
    public SceneObject? PanelConfirm;
    public Label? ConfirmText;

    /// <summary>A notice with a line of text and one button (an import refused, and why).</summary>
    public SceneObject? PanelNotice;
    public Label? NoticeText;

    /// <summary>The list of prepared levels to start from.</summary>
    public SceneObject? PanelLevels;

    /// <summary>Shown on the save control while the level differs from its file.</summary>
    public SceneObject? SaveMark;

    /// <summary>The snap toggle's lit look.</summary>
    public SceneObject? SnapMark;

    /// <summary>Snapping to the 0.25 m grid is switched on (Shift snaps too while held).</summary>
    public bool SnapOn;

    /// <summary>
    /// Where objects may be put: the area the edit camera's centre can reach, so a placed object can
    /// always be found and picked again (and stays well inside what a level file may hold).
    /// </summary>
    public Vector2 AreaMin = new(-LevelFile.MaxCoordinate, -LevelFile.MaxCoordinate);
    public Vector2 AreaMax = new(LevelFile.MaxCoordinate, LevelFile.MaxCoordinate);

    /// <summary><paramref name="at"/> moved to the nearest point of the building area.</summary>
    public Vector3 InArea(Vector3 at) => new(Math.Clamp(at.X, AreaMin.X, AreaMax.X), Math.Clamp(at.Y, AreaMin.Y, AreaMax.Y), at.Z);

    /// <summary>Folder of the prepared level files offered as starting points.</summary>
    public string LevelsDirectory = GameSetup.LevelsDirectory;

    public EditHistory History { get; private set; } = null!;

    /// <summary>The figure's arrangements and the vehicles: they move with the start point until the attempt starts.</summary>
    public SceneObject[] StartFollowers = [];

    /// <summary>Where the figure's feet stand now.</summary>
    public Vector2 SpawnAt;

    /// <summary>Where the figure stands in a level without a start point.</summary>
    public Vector2 DefaultSpawn;

    /// <summary>The edit camera's pan and zoom; held while a question or the catalogue is open, or a press began on a control.</summary>
    public CameraHandler? CameraControl;

    private bool _pressOnControl;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags()
    {
        isRedactor = false;
        isFindObj = false;
        EditorHold.Active = false;
        s_current = null;
    }

    /// <summary>Either Shift key is held.</summary>
    public static bool ShiftHeld(Host host) => host.Input.GetKey(Key.LeftShift) || host.Input.GetKey(Key.RightShift);

    /// <summary>Either Control key is held.</summary>
    public static bool ControlHeld(Host host) => host.Input.GetKey(Key.LeftControl) || host.Input.GetKey(Key.RightControl);

    private Action? _afterLeave;
    private Action? _onConfirm;
    private bool _discarded;
    private List<LevelEntry>? _playedLevel;
    private int _dirtyCheck;
    private bool _dirty;
    private Template[] _editable = [];

    /// <summary>True while a world press may act on the level: the pointer is not on a control and no question is open.</summary>
    public static bool TakesWorldPress(Host host)
    {
        if (host.Ui.IsPointerOverControl)
        {
            return false;
        }

        var c = Of(host);
        return c == null || !c.AnyPanelOpen;
    }

    /// <summary>Drags snap to the grid: the toggle is on or Shift is held.</summary>
    public static bool Snapping(Host host) =>
        ShiftHeld(host) || Of(host)?.SnapOn == true;

    /// <summary>The editor scene's controller on <paramref name="host"/>, or null outside the editor.</summary>
    public static RedactorController? Of(Host host) =>
        s_current is { IsLive: true } c && c.Object.Host == host && !c.Object.IsDestroying ? c : null;

    // every editable object asks on every press: a search of the scene each time would grow with the level
    private static RedactorController? s_current;

    /// <summary>A confirmation, question or the tutorial is open.</summary>
    public bool AnyPanelOpen => isDestroy || Active(PanelDelAll) || Active(PanelDelOne) || Active(PanelTutorial)
        || Active(PanelLeave) || Active(PanelConfirm) || Active(PanelNotice) || Active(PanelLevels);

    /// <summary>The level differs from what its file holds (checked a few times a second).</summary>
    public bool IsDirty => _dirty;

    public override void OnStart()
    {
        isDestroy = false;
        isFindObj = false;
        isRedactor = false;
        PanelDelAll?.SetActive(false);
        PanelDelOne?.SetActive(false);
        RedactorCamera?.SetActive(false);
        RedactorCanvas?.SetActive(false);
        PanelTutorial?.SetActive(false);
        PanelLeave?.SetActive(false);
        PanelConfirm?.SetActive(false);
        PanelNotice?.SetActive(false);
        PanelLevels?.SetActive(false);
        GameCamera?.SetActive(true);
        GameCanvas?.SetActive(true);
        Store ??= Host.FindComponent<SaverLoader>();
        _editable = EditorCatalogue.EditableTemplates(Host);
        History = new EditHistory(EditedLevel, Restore, SameAsEdited);
        EditorHold.Active = true;
        Host.QuitGuard = MayQuit;
        Host.FileDropped += OnFileDropped;
        s_current = this;
    }

    public override void OnDestroyed()
    {
        EditorHold.Active = false;
        if (s_current == this)
        {
            s_current = null;
        }

        if (Host.QuitGuard == MayQuit)
        {
            Host.QuitGuard = null;
        }

        Host.FileDropped -= OnFileDropped;
    }

    private void OnFileDropped(string path)
    {
        if (UIControllerGame.isGameStart || UIControllerGame.isGameStop)
        {
            ShowNotice(Texts.Pick(Host, "Перезапустите уровень, чтобы загрузить файл.", "Restart the level to load a file into the editor."));
            return;
        }

        isRedactor = true;
        Import(path);
    }

    public override void OnFrame()
    {
        RedactorCamera?.SetActive(isRedactor);
        RedactorCanvas?.SetActive(isRedactor);
        GameCamera?.SetActive(!isRedactor);
        GameCanvas?.SetActive(!isRedactor);
        EditorHold.Active = !UIControllerGame.isGameStart && !UIControllerGame.isGameStop;
        if (UIControllerGame.isGameStart && _playedLevel == null)
        {
            _playedLevel = Store?.CurrentEntries(); // started without the start button: the level as it stands
        }

        History.Update();
        HoldCamera();
        FollowStart();
        UpdateDirty();
        Keys();
        if (!isRedactor)
        {
            return;
        }

        var input = Host.Input;
        var world = RedactorObject.PointerWorld(Host);
        if (!input.PointerDown || Host.Ui.IsPointerOverControl || world == null)
        {
            return;
        }

        var hit = Host.Physics.PointPick(world.Value);
        if (isDestroy || AnyPanelOpen)
        {
            return;
        }

        if (!isFindObj)
        {
            Host.Log.Info("DDDDDDDD");
        }

        if (hit == null || hit.Object.Tag == EditorCatalogue.ButtonTag)
        {
            isFindObj = false;
        }
        else if (hit.Object.Tag == EditorCatalogue.RedObjTag)
        {
            isFindObj = true;
            SetObj = RedactorObject.OwnerOf(hit.Object)?.Object ?? hit.Object;
        }
        else
        {
            isFindObj = false;
            SetObj = null;
        }
    }

    /// <summary>The attempt starts now: keeps the level as built, before its first step can blow anything up or move it.</summary>
    public void AttemptStarting()
    {
        if (!UIControllerGame.isGameStart && !UIControllerGame.isGameStop)
        {
            _playedLevel ??= Store?.CurrentEntries();
        }
    }

    public void OpenRedactor()
    {
        if (UIControllerGame.isGameStart || UIControllerGame.isGameStop)
        {
            return; // the level has been played: only a restart brings it back to edit
        }

        isRedactor = true;
        if (Host.Settings.GetInt(SettingsKeys.Tutor) == 0)
        {
            PanelTutorial?.SetActive(true); // shown on the first visits until the player confirms it
        }
    }

    public void CloseRedactor()
    {
        isRedactor = false;
        isFindObj = false; // nothing is held in the play view: a pick left from editing would hold its camera still
        foreach (var r in Host.FindComponents<RedactorObject>())
        {
            r.EndDrag(); // left with the button held: the move so far is kept as a change, not left open
        }
    }

    /// <summary>Back to the main menu, after Save / Discard / Cancel when the level has unsaved changes.</summary>
    public void GoMenu() => Leave(() => SplashUpDown.Request(SceneNames.MainMenu));

    public void GoTutor()
    {
        PanelTutorial?.SetActive(false);
        Host.Settings.SetInt(SettingsKeys.Tutor, 1);
    }

    public void NonTutor() => PanelTutorial?.SetActive(false);

    public void DeleteObj()
    {
        if (SetObj is not { IsAlive: true } || SetObj.IsDestroying)
        {
            isDestroy = false;
            return;
        }

        isDestroy = true;
        PanelDelOne?.SetActive(true);
        if (ImgObj?.GetComponent<Image>() is { } image)
        {
            image.Sprite = SetObj.GetComponent<SpriteView>()?.Sprite ?? SetObj.GetComponentInChildren<SpriteView>()?.Sprite;
            image.Color = image.Sprite == null ? Color.Transparent : Color.White;
        }
    }

    public void YesDeleteObj()
    {
        if (SetObj is { IsAlive: true })
        {
            History.Begin();
            Host.Destroy(SetObj);
            History.Commit();
        }

        isDestroy = false;
        PanelDelOne?.SetActive(false);
    }

    public void NoDeleteObj()
    {
        isFindObj = false;
        isDestroy = false;
        SetObj = null;
        PanelDelOne?.SetActive(false);
    }

    public void DeleteAllObj()
    {
        GetAllObj();
        PanelDelAll?.SetActive(true);
    }

    public void YesDeleteAllObj()
    {
        History.Begin();
        foreach (var o in AllObj)
        {
            if (o.IsAlive)
            {
                Host.Destroy(o);
            }
        }

        History.Commit();
        PanelDelAll?.SetActive(false);
    }

    public void NoDeleteAllObj()
    {
        PanelDelAll?.SetActive(false);
        AllObj = [];
    }

    private void GetAllObj()
    {
        // one entry per editable object, though each of its shapes carries the tag
        AllObj = Host.FindAllWithTag(EditorCatalogue.RedObjTag)
            .Select(o => RedactorObject.OwnerOf(o)?.Object ?? o)
            .Distinct()
            .ToArray();
    }

    /// <summary>Writes the level file; after an attempt it writes the level as it was built, not as the attempt left it.</summary>
    public void SaveLevel()
    {
        if (Store == null)
        {
            return;
        }

        if (_playedLevel != null ? Store.SaveEntries(_playedLevel) : Store.Save())
        {
            _dirty = false;
            _dirtyCheck = 0;
            SaveMark?.SetActive(false);
            return;
        }

        SaveFailed();
    }

    // the level stays in the scene; the player hears of it instead of finding it gone later
    private void SaveFailed() =>
        ShowNotice(Texts.Pick(Host, "Уровень не сохранён: файл не записать (подробности в журнале). Ваш уровень на месте.",
            "The level could not be saved: the file cannot be written (the log says why). Your level is still here."));

    public void Undo()
    {
        if (History.Undo())
        {
            DropSelection();
        }
    }

    public void Redo()
    {
        if (History.Redo())
        {
            DropSelection();
        }
    }

    /// <summary>Places a copy of the selected object beside it, to its right, and selects nothing new.</summary>
    public void Duplicate()
    {
        if (Selected() is not { } r || r.GetComponent<SavableObj>() is not { } savable || FindEditable(savable.MyName) is not { } template)
        {
            return;
        }

        History.Begin();
        var width = EditorCatalogue.WidthOf(r.Object);
        var at = InArea(r.Transform.Position + new Vector3(Math.Max(1f, width + RedactorObject.SnapStep), 0, 0));
        var copy = Host.Clone(template, at, 0f);
        copy.Transform.EulerAngles = r.Transform.EulerAngles;
        History.Commit();
    }

    public void ToggleSnap()
    {
        SnapOn = !SnapOn;
        SnapMark?.SetActive(SnapOn);
    }

    /// <summary>Save / Discard / Cancel: Save.</summary>
    public void LeaveSave()
    {
        SaveLevel();
        if (_dirty)
        {
            return; // the save failed: stay, nothing is lost
        }

        FinishLeave();
    }

    /// <summary>Save / Discard / Cancel: Discard.</summary>
    public void LeaveDiscard()
    {
        _discarded = true;
        FinishLeave();
    }

    /// <summary>Save / Discard / Cancel: Cancel.</summary>
    public void LeaveCancel()
    {
        _afterLeave = null;
        PanelLeave?.SetActive(false);
    }

    /// <summary>Runs <paramref name="then"/> at once, or after Save / Discard when the level has unsaved changes.</summary>
    public void Leave(Action then)
    {
        UpdateDirty(force: true);
        if (!_dirty || _discarded)
        {
            then();
            return;
        }

        _afterLeave = then;
        PanelLeave?.SetActive(true);
    }

    /// <summary>Asked before the window closes: true when it may close now, false when Save / Discard / Cancel is shown instead.</summary>
    public bool MayQuit()
    {
        UpdateDirty(force: true);
        if (!_dirty || _discarded)
        {
            return true;
        }

        _afterLeave = () => Host.Device.Quit();
        PanelLeave?.SetActive(true);
        return false;
    }

    public void ConfirmYes()
    {
        PanelConfirm?.SetActive(false);
        var act = _onConfirm;
        _onConfirm = null;
        act?.Invoke();
    }

    public void ConfirmNo()
    {
        PanelConfirm?.SetActive(false);
        _onConfirm = null;
    }

    public void CloseNotice() => PanelNotice?.SetActive(false);

    public void OpenLevels() => PanelLevels?.SetActive(true);

    public void CloseLevels() => PanelLevels?.SetActive(false);

    /// <summary>Copies prepared level <paramref name="number"/> into the editor, after a question when it would replace objects.</summary>
    public void StartFromLevel(int number)
    {
        PanelLevels?.SetActive(false);
        var path = Path.Combine(LevelsDirectory, SettingsKeys.Level(number) + ".xml");
        var caption = Texts.Pick(Host, "Уровень " + number, "Level " + number);
        Offer(path, caption, save: false);
    }

    /// <summary>Imports a level file (dropped on the window): checked whole first, then a question, then it replaces the level and is saved.</summary>
    public void Import(string path) => Offer(path, Path.GetFileName(path), save: true);

    private void Offer(string path, string caption, bool save)
    {
        var check = LevelImport.Check(path);
        if (!check.Complete)
        {
            ShowNotice(Texts.Pick(Host, "Нельзя загрузить «" + caption + "»: ", "Cannot load \"" + caption + "\": ") + check.Error);
            return;
        }

        void Apply()
        {
            History.Begin();
            Restore(check.Entries);
            History.Commit();
            if (save && Store != null)
            {
                if (Store.SaveEntries(check.Entries))
                {
                    _dirty = false;
                }
                else
                {
                    SaveFailed();
                }
            }
        }

        if (EditedLevel().Count == 0)
        {
            Apply();
            return;
        }

        _onConfirm = Apply;
        if (ConfirmText != null)
        {
            ConfirmText.Text = Texts.Pick(Host, "Заменить ваш уровень на «" + caption + "»?", "Replace your level with \"" + caption + "\"?");
        }

        PanelConfirm?.SetActive(true);
    }

    private void ShowNotice(string text)
    {
        if (NoticeText != null)
        {
            NoticeText.Text = text;
        }

        PanelNotice?.SetActive(true);
        Host.Log.Warn(text);
    }

    private void FinishLeave()
    {
        PanelLeave?.SetActive(false);
        var then = _afterLeave;
        _afterLeave = null;
        then?.Invoke();
    }

    private void Keys()
    {
        var input = Host.Input;
        var ctrl = ControlHeld(Host);
        // the questions show over the play view too, where the level's own Escape cannot reach behind them
        if (input.GetKeyDown(Key.Escape) && (isRedactor || Active(PanelLeave) || Active(PanelConfirm) || Active(PanelNotice)))
        {
            EscapeOne();
            return;
        }

        if (ctrl && input.GetKeyDown(Key.S) && !Active(PanelLeave))
        {
            SaveLevel();
        }

        if (input.GetKeyDown(Key.Tab) && !AnyPanelOpen)
        {
            if (isRedactor)
            {
                CloseRedactor();
            }
            else if (!UIControllerGame.isGameStart && !UIControllerGame.isGameStop)
            {
                OpenRedactor();
            }

            return;
        }

        if (!isRedactor || AnyPanelOpen)
        {
            return;
        }

        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace))
        {
            DeleteObj();
        }
        else if (ctrl && (input.GetKeyDown(Key.Y) || (ShiftHeld(Host) && input.GetKeyDown(Key.Z))))
        {
            Redo();
        }
        else if (ctrl && input.GetKeyDown(Key.Z))
        {
            Undo();
        }
        else if (ctrl && input.GetKeyDown(Key.D))
        {
            Duplicate();
        }
        else if (!ctrl && input.GetKeyDown(Key.Q))
        {
            Selected()?.PlusAngle();
        }
        else if (!ctrl && input.GetKeyDown(Key.E))
        {
            Selected()?.MinusAngle();
        }
    }

    // Escape closes the innermost thing first: a question, then a drawer; only then it asks to leave.
    private void EscapeOne()
    {
        if (Active(PanelLeave))
        {
            LeaveCancel();
        }
        else if (Active(PanelConfirm))
        {
            ConfirmNo();
        }
        else if (Active(PanelNotice))
        {
            CloseNotice();
        }
        else if (Active(PanelDelOne) || isDestroy)
        {
            NoDeleteObj();
        }
        else if (Active(PanelDelAll))
        {
            NoDeleteAllObj();
        }
        else if (Active(PanelLevels))
        {
            CloseLevels();
        }
        else if (Active(PanelTutorial))
        {
            NonTutor();
        }
        else if (UIRedactor.isTopOpened)
        {
            Drawers?.OpenCloseTop();
        }
        else if (UIRedactor.isBottomOpened)
        {
            Drawers?.OpenCloseBottom();
        }
        else
        {
            GoMenu();
        }
    }

    private RedactorObject? Selected()
    {
        foreach (var r in Host.FindComponents<RedactorObject>())
        {
            if (r.isRedactored && !r.Object.IsDestroying)
            {
                return r;
            }
        }

        return null;
    }

    private void DropSelection()
    {
        SetObj = null;
        isFindObj = false;
    }

    private Template? FindEditable(string name)
    {
        foreach (var t in _editable)
        {
            if (t.Name == name)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The level as edited: after an attempt started, the level as it was when it started.</summary>
    private List<LevelEntry> EditedLevel() => _playedLevel ?? Store?.CurrentEntries() ?? new List<LevelEntry>();

    // EditedLevel() compared with a kept state, without making the list
    private bool SameAsEdited(IReadOnlyList<LevelEntry> level) =>
        _playedLevel != null ? LevelEntries.Same(level, _playedLevel)
        : Store != null ? Store.CurrentSameAs(level)
        : level.Count == 0;

    /// <summary>Replaces every editable object with the objects of <paramref name="entries"/>.</summary>
    private void Restore(List<LevelEntry> entries)
    {
        if (Store == null)
        {
            return;
        }

        foreach (var o in Store.objects)
        {
            Host.Destroy(o.Object);
        }

        foreach (var e in entries)
        {
            if (FindEditable(e.Name) is { } t)
            {
                var obj = Host.Clone(t, e.Position, 0f);
                obj.Transform.EulerAngles = e.Rotation;
            }
        }

        DropSelection();
    }

    private void HoldCamera()
    {
        var input = Host.Input;
        if (input.PointerDown)
        {
            _pressOnControl = Host.Ui.IsPointerOverControl;
        }
        else if (!input.PointerHeld)
        {
            _pressOnControl = false;
        }

        if (CameraControl != null)
        {
            // a drag that began on a button or over the catalogue is not a pan of the level
            CameraControl.isDraggin = !_pressOnControl && !AnyPanelOpen && !UIRedactor.isTopOpened;
        }
    }

    // a start point moved in the edit view takes the figure along at once, not only after a restart
    private void FollowStart()
    {
        if (UIControllerGame.isGameStart || UIControllerGame.isGameStop || Store == null)
        {
            return;
        }

        // without a start point (deleted, undone) the figure goes back where a restart would put it
        var at = DefaultSpawn;
        foreach (var o in Store.objects)
        {
            if (o.MyName == LevelShell.StartMarker && !o.Object.IsDestroying)
            {
                at = new Vector2(o.Transform.Position.X, o.Transform.Position.Y);
                break;
            }
        }

        var delta = at - SpawnAt;
        if (delta.LengthSquared() > 1e-8f)
        {
            foreach (var f in StartFollowers)
            {
                f.Transform.Position += new Vector3(delta, 0);
            }

            SpawnAt = at;
        }
    }

    private void UpdateDirty(bool force = false)
    {
        if (Store == null || (!force && --_dirtyCheck > 0) || (!force && History.Busy))
        {
            return;
        }

        _dirtyCheck = 10;
        // asked before leaving: a change still open (an object held mid-drag) counts as unsaved
        _dirty = (force && History.Busy) || !SameAsEdited(Store.Stored);
        SaveMark?.SetActive(_dirty);
    }

    private static bool Active(SceneObject? o) => o != null && o.ActiveSelf;
}

/// <summary>Saws and pistons hold still while the editor's level is being built; set by the editor, read by the hazards.</summary>
public static class EditorHold
{
    /// <summary>The editor scene is running and no attempt has started.</summary>
    public static bool Active;
}
