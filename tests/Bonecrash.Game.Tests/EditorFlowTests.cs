/*
 * Plays the level editor through scripted clicks and keys and checks the scene, the stored money
 * and the level file that result. A typical test opens the edit view, fills the palette from the
 * catalogue, closes the drawer and places objects with PlaceFromCell, then acts on them through
 * EditorFixture's Click, Drag and Key. Those helpers run frames themselves, and tests add more
 * where the editor needs time to notice a change. Each test builds its own fixture, but the edit,
 * play and fade flags it reads are static. Saving, undo and the question asked before unsaved work
 * is lost run through most of the scenarios.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The editor as a player uses it: buy, fill the palette, place, drag, turn, delete, undo, save, restart, play.</summary>
public class EditorFlowTests
{
    /// <summary>
    /// Catalogue numbers, used both to buy a card and to recognise it in the palette's cells. They
    /// are not cell positions.
    /// </summary>
    private const int Box = 0;
    private const int Ramp = 5;

    /// <summary>
    /// The position in the plane of play, read afresh at each call. Keep the result in a variable
    /// to compare with it after a move.
    /// </summary>
    private static Vector2 At(RedactorObject r) => new(r.Transform.Position.X, r.Transform.Position.Y);

    /// <summary>
    /// Clicks a palette cell and returns the object this created, found by comparing the placed
    /// objects before and after. Single throws if the click made none or more than one. The edit
    /// view must be open and the cell filled.
    /// </summary>
    private static RedactorObject PlaceFromCell(EditorFixture f, int cell)
    {
        var before = f.Placed();
        f.Click("BtnSets" + cell);
        f.Frames(2);
        return f.Placed().Except(before).Single();
    }

    [Fact]
    public void Buy_fill_the_palette_place_drag_turn_save_and_find_it_again_after_a_restart()
    {
        using var f = new EditorFixture(money: 100);
        f.OpenEditView();
        f.AddToPalette(Box);
        f.AddToPalette(Ramp);
        f.AddToPalette(Box); // already there: nothing changes
        // Box and Ramp together took 40 of the 100 coins, and asking for Box again cost nothing
        // and filled no second cell. Empty cells hold -1.
        Assert.Equal(60, f.Host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal(1, f.Host.Settings.GetInt(SettingsKeys.Obj(Ramp)));
        Assert.Equal([Box, Ramp, -1, -1, -1, -1, -1], f.Palette.Mass);
        f.CloseDrawer();

        var box = PlaceFromCell(f, 0);
        // A new object appears at the centre of the view, so tests that need two objects apart
        // must drag the first one away.
        var centre = Camera.Main(f.Host)!.Transform.Position;
        Assert.Equal(new Vector2(centre.X, centre.Y), At(box));
        Assert.Equal(BodyType.Static, box.GetComponent<Body>()!.Type); // held still while editing

        var target = At(box) + new Vector2(3, -2);
        f.Drag(At(box), target);
        Assert.Equal(target.X, At(box).X, 3);
        Assert.Equal(target.Y, At(box).Y, 3);
        Assert.True(box.isRedactored);
        Assert.True(box.RedactorMy!.ActiveSelf);

        // Q turns by +30 degrees and E by -30. One Q and two E leave -30, which reads as 330 once
        // normalised, and the file must hold that same 330 further down.
        f.Key(Key.Q);
        Assert.Equal(30f, box.Transform.EulerAngles.Z, 2);
        f.Key(Key.E);
        f.Key(Key.E);
        Assert.Equal(330f, Transform.NormalizeAngle(box.Transform.EulerAngles.Z), 2);
        Assert.Equal(0f, Transform.NormalizeAngle(box.RedactorMy.Transform.EulerAngles.Z), 2); // the controls stay upright

        var ramp = PlaceFromCell(f, 1);
        // The change may take some frames to be noticed. If the flag is not up yet, UnsavedAfter
        // waits and asks once more.
        Assert.True(f.Controller.IsDirty || UnsavedAfter(f));
        Assert.True(f.Controller.SaveMark!.ActiveSelf);
        f.Key(Key.S, Key.LeftControl);
        f.Frames(12);
        Assert.False(f.Controller.SaveMark.ActiveSelf);
        var saved = LevelFile.Load(f.LevelPath);
        Assert.Equal(["Box", "Ramp"], saved.Entries.Select(e => e.Name));
        Assert.Contains("zR=\"330\">Box<", File.ReadAllText(f.LevelPath), StringComparison.Ordinal);
        _ = ramp;

        // placed after the save, then the level restarts: the unsaved object is gone, the palette empty
        PlaceFromCell(f, 0);
        f.Key(Key.Tab);
        f.Key(Key.R); // restart asks first: the new box is not saved
        Assert.True(f.Controller.PanelLeave!.ActiveSelf);
        // "Box" in this path is the name of the question's panel, the parent of its buttons, and
        // has nothing to do with the crate.
        f.Click("Box/Discard");
        f.Frames(3);
        Assert.Equal(["Box", "Ramp"], f.Store.objects.Select(o => o.MyName));
        Assert.False(RedactorController.isRedactor);
        Assert.True(f.Log.Contains("level loaded: 2 objects"));
        f.OpenEditView();
        Assert.All(f.Palette.Mass, id => Assert.Equal(-1, id));
    }

    /// <summary>
    /// Gives the editor 12 frames to notice a change before reading the flag.
    /// </summary>
    private static bool UnsavedAfter(EditorFixture f)
    {
        f.Frames(12);
        return f.Controller.IsDirty;
    }

    [Fact]
    public void Delete_asks_first_and_a_press_in_the_level_meanwhile_changes_nothing()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        var a = PlaceFromCell(f, 0);
        // Moves the first box three units aside, since the second one is placed on the spot where
        // it stood.
        f.Drag(At(a), At(a) + new Vector2(-3, 0));
        var b = PlaceFromCell(f, 0);
        f.ClickAt(f.Screen(At(a))); // a is the candidate
        f.ClickAt(f.Screen(At(a) + new Vector2(0, 3))); // empty space keeps it
        Assert.Same(a.Object, f.Controller.SetObj);

        // While the question is open, the press on b must not make b the candidate, or Enter would
        // delete the wrong box.
        f.Key(Key.Delete);
        Assert.True(f.Controller.PanelDelOne!.ActiveSelf);
        Assert.NotNull(f.Controller.ImgObj!.GetComponent<Image>()!.Sprite);
        f.ClickAt(f.Screen(At(b)));
        Assert.Same(a.Object, f.Controller.SetObj);
        f.Key(Key.Enter);
        f.Frames();
        Assert.False(a.Object.IsAlive);
        Assert.False(f.Controller.PanelDelOne.ActiveSelf);
        Assert.Equal([b], f.Placed());

        // SetObj may still refer to the deleted box, so DeleteObj has to cope with a candidate
        // that is no longer alive.
        f.Controller.DeleteObj(); // the candidate is gone: nothing opens
        Assert.False(f.Controller.PanelDelOne.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_fixed_ground_clears_the_candidate_and_presses_off_an_object_are_logged()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        var box = PlaceFromCell(f, 0);
        Camera.Main(f.Host)!.Transform.Position += new Vector3(0, -3, 0); // the ground in view, clear of the palette
        f.Frames();
        // Counted just before the presses, so lines logged during the setup do not matter.
        var before = f.Log.Lines.Count(l => l.Contains("DDDDDDDD", StringComparison.Ordinal));
        f.ClickAt(f.Screen(At(box))); // isFindObj was false: logged
        f.ClickAt(f.Screen(At(box))); // on an object again: not logged
        f.ClickAt(f.Screen(new Vector2(At(box).X, -1.5f))); // the scene's own ground, not editable
        Assert.Null(f.Controller.SetObj);
        Assert.False(RedactorController.isFindObj);
        f.Controller.DeleteObj();
        Assert.False(f.Controller.PanelDelOne!.ActiveSelf);
        f.ClickAt(f.Screen(new Vector2(At(box).X, 6f))); // empty sky after a miss: logged again
        // Four presses give two lines, from the first and the last. What decides is isFindObj as
        // it stood before the press: the one on the ground finds it still true, lowers it and logs
        // nothing.
        Assert.Equal(before + 2, f.Log.Lines.Count(l => l.Contains("DDDDDDDD", StringComparison.Ordinal)));
    }

    [Fact]
    public void Dragging_empty_space_pans_the_view_but_not_a_drag_begun_on_a_control_or_over_the_catalogue()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        var camera = Camera.Main(f.Host)!.Transform;
        var start = camera.Position;
        // Drag turns both world points into pixels before it presses, so the panning view does not
        // shift its own target. The check asks for more than 2 of the 3 units, leaving room for
        // movement lost at the start of the drag.
        f.Drag(new Vector2(6, 7), new Vector2(3, 7)); // sky, dragged to the left: the view moves right
        Assert.True(camera.Position.X - start.X > 2f, $"the view did not pan: {start} -> {camera.Position}");

        var moved = camera.Position;
        var cell = EditorFixture.CentreOf(f.Control("BtnSets3"));
        // Pressed by hand instead of with Drag, because the path starts at a control's pixel and
        // not at a world point. The pointer then travels 300 pixels and the view must not follow.
        f.Input.Press(cell);
        f.Frames();
        for (var i = 1; i <= 5; i++)
        {
            f.Input.MoveTo(cell - new Vector2(0, 60 * i));
            f.Frames();
        }

        f.Input.Release();
        f.Frames();
        Assert.Equal(moved, camera.Position);

        f.Click("Objects");
        f.Frames(20);
        // The same sky drag that panned before, now with the catalogue drawer open.
        f.Drag(new Vector2(6, 7), new Vector2(3, 7));
        Assert.Equal(moved, camera.Position);
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_and_keeps_the_level_and_its_mark()
    {
        using var f = new EditorFixture();
        // Made after the scene is up, so only the save meets the folder and not the loading of the
        // level.
        Directory.CreateDirectory(f.LevelPath); // a folder where the file should go
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        PlaceFromCell(f, 0);
        f.Frames(12);
        // The notice is checked by its English wording, so the language is switched before the
        // save raises it.
        f.Host.Settings.SetInt(SettingsKeys.Language, 1);
        f.Key(Key.S, Key.LeftControl);
        Assert.True(f.Controller.PanelNotice!.ActiveSelf);
        Assert.Contains("could not be saved", f.Controller.NoticeText!.Text, StringComparison.Ordinal);
        Assert.True(f.Controller.SaveMark!.ActiveSelf);
        Assert.Single(f.Placed());
        Assert.False(f.Controller.MayQuit()); // still unsaved: closing asks
    }

    [Fact]
    public void Two_copies_on_one_point_select_only_the_one_the_pick_finds()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        var first = PlaceFromCell(f, 0);
        var second = PlaceFromCell(f, 0);
        Assert.Equal(At(first), At(second));
        f.ClickAt(f.Screen(At(first)));
        // Which of the two wins is left open. What counts is that one box is marked, that one set
        // of controls shows, and that the candidate is that same box.
        Assert.Equal(1, new[] { first, second }.Count(r => r.isRedactored));
        Assert.Equal(1, new[] { first, second }.Count(r => r.RedactorMy!.ActiveSelf));
        Assert.Same(new[] { first, second }.Single(r => r.isRedactored).Object, f.Controller.SetObj);
    }

    [Fact]
    public void Delete_all_takes_the_rebuilt_objects_too_and_the_next_save_is_empty()
    {
        // Two objects come from the file and one from the palette, so AllObj must list 3. A sweep
        // over freshly placed objects alone would leave Saw and Wall in the next save.
        using var f = new EditorFixture(levelText: LevelFile.Write([
            new LevelEntry("Saw", new Vector3(3, 2, 0), Vector3.Zero),
            new LevelEntry("Wall", new Vector3(8, 4, 0), Vector3.Zero),
        ]));
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        PlaceFromCell(f, 0);
        f.Click("DeleteAllObj");
        Assert.Equal(3, f.Controller.AllObj.Length);
        f.Click("Box/Yes");
        f.Frames(3);
        Assert.Empty(f.Placed());
        f.Controller.SaveLevel();
        Assert.Equal("<root />", File.ReadAllText(f.LevelPath));
    }

    [Fact]
    public void Undo_and_redo_reach_back_more_than_a_hundred_steps_and_never_touch_the_saved_file()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        var box = PlaceFromCell(f, 0);
        f.Frames(3);
        f.Controller.SaveLevel();
        var savedText = File.ReadAllText(f.LevelPath);
        f.ClickAt(f.Screen(At(box)));
        // 110 turns of 30 degrees make 3300, which is 60 past a full turn. Undo must therefore do
        // real work to get back to 0.
        for (var i = 0; i < 110; i++)
        {
            f.Key(Key.Q);
        }

        f.Frames(3);
        // "At least", because placing the box may add steps of its own to the 110 turns.
        Assert.True(f.Controller.History.UndoCount >= 110);
        for (var i = 0; i < 110; i++)
        {
            f.Key(Key.Z, Key.LeftControl);
        }

        f.Frames(3);
        // The box is looked up again instead of being read through the old variable, which undo
        // may have left pointing at a replaced object.
        var back = Assert.Single(f.Placed());
        Assert.Equal(0f, Transform.NormalizeAngle(back.Transform.EulerAngles.Z), 2);

        // Both redo shortcuts are tried, one step each: 30 + 30 = 60 degrees.
        f.Key(Key.Y, Key.LeftControl);
        f.Key(Key.Z, Key.LeftControl, Key.LeftShift);
        f.Frames(2);
        Assert.Equal(60f, Transform.NormalizeAngle(Assert.Single(f.Placed()).Transform.EulerAngles.Z), 2);

        f.Controller.DeleteAllObj();
        f.Controller.YesDeleteAllObj();
        f.Frames(3);
        Assert.Empty(f.Placed());
        f.Controller.Undo();
        f.Frames(2);
        Assert.Single(f.Placed());
        // The file was last written before the turns, so any write by undo, redo or delete would
        // change this text.
        Assert.Equal(savedText, File.ReadAllText(f.LevelPath));
    }

    [Fact]
    public void Duplicate_lands_beside_the_original_and_shift_drags_snap_to_a_quarter_metre()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Ramp);
        f.CloseDrawer();
        var ramp = PlaceFromCell(f, 0);
        f.ClickAt(f.Screen(At(ramp)));
        f.Key(Key.D, Key.LeftControl);
        f.Frames(2);
        var copy = f.Placed().Single(r => r != ramp);
        Assert.True(At(copy).X - At(ramp).X > 6f, "the copy overlaps the original");
        Assert.Equal(At(ramp).Y, At(copy).Y, 3);

        // Shift is held through the input itself, because the fixture's Key lets go again after
        // one frame and the drag needs it for its whole length.
        f.Input.KeyDown(Key.LeftShift);
        f.Drag(At(ramp), At(ramp) + new Vector2(1.13f, 0.61f));
        f.Input.KeyUp(Key.LeftShift);
        var p = At(ramp);
        // Four times a multiple of 0.25 is a whole number: 1.25 gives 5, while 1.13 gives 4.52.
        // The position itself must lie on the grid, and not merely the distance dragged.
        Assert.Equal(0f, (p.X * 4) - MathF.Round(p.X * 4), 3);
        Assert.Equal(0f, (p.Y * 4) - MathF.Round(p.Y * 4), 3);
    }

    [Fact]
    public void The_figure_stands_where_the_start_point_is_put_and_stays_there_after_a_restart()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(4); // the start point
        f.CloseDrawer();
        var start = PlaceFromCell(f, 0);
        f.Input.KeyDown(Key.LeftShift);
        f.Drag(At(start), new Vector2(12, 2));
        f.Input.KeyUp(Key.LeftShift);
        f.Key(Key.Tab);
        f.Frames(3);
        var figure = f.Host.FindWithTag("Player")!;
        // The figure is checked to within one unit of the 12 the start point was dragged to.
        Assert.InRange(figure.Transform.Position.X, 11f, 13f);
        Assert.False(start.GetComponent<Collider>()!.Enabled); // nothing to hit in play

        f.Controller.SaveLevel();
        // The level is saved, so R restarts at once without a question. The figure is then found
        // again by its tag, as the restart builds the scene anew.
        f.Key(Key.R);
        f.Frames(3);
        Assert.InRange(f.Host.FindWithTag("Player")!.Transform.Position.X, 11f, 13f);
    }

    [Fact]
    public void Escape_closes_the_drawer_first_then_asks_before_leaving_with_unsaved_changes()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        // AddToPalette leaves the drawer open, which is what the first Escape has to close before
        // it may mean "leave".
        f.AddToPalette(Box);
        f.Key(Key.Escape);
        Assert.False(UIRedactor.isTopOpened);
        PlaceFromCell(f, 0);
        f.Frames(12);

        f.Key(Key.Escape);
        Assert.True(f.Controller.PanelLeave!.ActiveSelf);
        Assert.False(SplashUpDown.startTimer);
        f.Key(Key.Escape); // cancel
        Assert.False(f.Controller.PanelLeave.ActiveSelf);

        f.Key(Key.Escape);
        f.Click("Box/Discard");
        Assert.True(SplashUpDown.startTimer);
        Assert.Equal("MainMenu", SplashUpDown.LoadedScene);
        // Discard must leave without writing, and nothing was saved earlier, so no file may exist.
        Assert.False(File.Exists(f.LevelPath));
    }

    [Fact]
    public void Closing_the_window_with_unsaved_changes_asks_and_save_then_lets_it_close()
    {
        using var f = new EditorFixture();
        Assert.True(f.Controller.MayQuit()); // nothing to lose
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        PlaceFromCell(f, 0);
        // MayQuit is more than a query: when it answers no, it also opens the question. Code that
        // calls it just to look must close the panel again.
        Assert.False(f.Controller.MayQuit());
        Assert.True(f.Controller.PanelLeave!.ActiveSelf);
        f.Click("Box/Save");
        Assert.Single(LevelFile.Load(f.LevelPath).Entries);
        Assert.True(f.Controller.MayQuit());
    }

    [Fact]
    public void The_editors_level_pays_fifty_coins_at_the_stop_and_keeps_its_own_best_score()
    {
        using var f = new EditorFixture(money: 0);
        var game = f.Host.FindComponent<UIControllerGame>()!;
        Assert.Equal("Redactor", game.LVLName);
        // The launch needs Space held for a while and then released, which a one-frame Key press
        // would not give.
        f.Input.KeyDown(Key.Space);
        f.Frames(20);
        f.Input.KeyUp(Key.Space);
        f.Frames(30);
        Assert.True(UIControllerGame.isGameStart);
        Assert.False(f.Host.Objects.Single(o => o.Name == LevelShell.EditorButtonName).ActiveSelf);
        f.Key(Key.Tab); // played: the edit view stays closed until a restart
        Assert.False(RedactorController.isRedactor);
        game.StopGame();
        // The coins are stored by StopGame itself, so no frames are needed before reading them.
        Assert.Equal(50, f.Host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal(UIControllerGame.ScoreGame, f.Host.Settings.GetInt("BestScoreRedactor"));
    }
    /// <summary>
    /// The ways of looking around in the play view: two that move it by dragging and one that
    /// scrolls.
    /// </summary>
    public enum Look
    {
        Drag,
        RightDrag,
        Wheel,
    }

    [Theory]
    [InlineData(Look.Drag)]
    [InlineData(Look.RightDrag)]
    [InlineData(Look.Wheel)]
    public void Back_in_the_play_view_after_picking_an_object_the_player_still_looks_around(Look look)
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        var box = PlaceFromCell(f, 0);
        f.ClickAt(f.Screen(At(box))); // picked: the edit view holds its own camera still for it
        Assert.True(RedactorController.isFindObj);
        // OpenEditView only presses Tab, so calling it a second time goes back to the play view.
        f.OpenEditView(); // Tab: back to the play view, nothing held there
        f.Frames(5);

        var camera = Camera.Main(f.Host)!;
        // Centre and size are compared as a pair, so either a pan or a zoom counts as looking
        // around.
        var before = (camera.ViewCentre, camera.OrthographicSize);
        var from = new Vector2(640, 300);
        if (look == Look.Wheel)
        {
            f.Input.MoveTo(from).Scroll(2);
            f.Frames(4);
        }
        else
        {
            f.Input.MoveTo(from);
            if (look == Look.Drag)
            {
                f.Input.Press();
            }
            else
            {
                f.Input.PressSecondary();
            }

            f.Frames();
            for (var i = 1; i <= 10; i++)
            {
                f.Input.MoveTo(from - new Vector2(20 * i, 0));
                f.Frames();
            }

            // Releases both buttons, whichever of them was pressed.
            f.Input.Release().ReleaseSecondary();
            f.Frames();
        }

        Assert.NotEqual(before, (camera.ViewCentre, camera.OrthographicSize));
    }
    [Theory]
    [InlineData(1e6f, -1e5f)] // beyond what a level file may hold: the next start would rebuild nothing
    [InlineData(300f, 120f)] // past where the view can reach: it could never be picked again
    [InlineData(-200f, -90f)]
    public void An_object_dragged_past_the_building_area_stays_at_its_edge_and_the_level_loads_whole(float x, float y)
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        var box = PlaceFromCell(f, 0);
        // The target lies far off the screen. The box must stop at the edge of the building area
        // and not follow the pointer.
        f.Drag(At(box), new Vector2(x, y));
        var p = At(box);
        Assert.InRange(p.X, RedactorScene.AreaMin.X, RedactorScene.AreaMax.X);
        Assert.InRange(p.Y, RedactorScene.AreaMin.Y, RedactorScene.AreaMax.Y);
        // A clamp that threw the box to the opposite edge or back to the centre would pass the
        // range checks, so the side is compared too: positive for 1e6 and 300, negative for -200.
        Assert.Equal(Math.Sign(x), Math.Sign(p.X - Camera.Main(f.Host)!.ViewCentre.X)); // it went as far as it may, not back

        f.ClickAt(f.Screen(At(box)));
        f.Key(Key.D, Key.LeftControl); // a copy beside one at the edge stays inside too
        f.Frames(3);
        Assert.All(f.Placed(), r => Assert.InRange(At(r).X, RedactorScene.AreaMin.X, RedactorScene.AreaMax.X));

        PlaceFromCell(f, 0); // after it in the file: it must load too
        f.Key(Key.S, Key.LeftControl);
        var saved = LevelFile.Load(f.LevelPath);
        Assert.True(saved.Complete, saved.Summary);
        // The dragged box, its copy and the one placed last. Fewer entries would mean that one was
        // refused on loading.
        Assert.Equal(3, saved.Entries.Count);
    }
    [Fact]
    public void Keys_pressed_while_the_leave_question_is_open_over_the_play_view_press_nothing_behind_it()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        PlaceFromCell(f, 0);
        f.OpenEditView(); // Tab: back to the play view with the box unsaved
        f.Input.MoveTo(new Vector2(640, 360)).Press();
        f.Frames();
        f.Input.Release();
        f.Frames();
        f.Key(Key.Escape); // the menu button's key: asks first
        var leave = f.Controller.PanelLeave!;
        Assert.True(leave.ActiveSelf);

        // Space is held for 30 frames, longer than the 20 that launch the figure in other tests,
        // so a key that reached the play view would surely show.
        f.Input.KeyDown(Key.Space); // GO behind the question: held, then let go
        f.Frames(30);
        f.Input.KeyUp(Key.Space);
        f.Frames(3);
        f.Key(Key.P);
        f.Key(Key.R);
        f.Frames(5);
        Assert.False(UIControllerGame.isGameStart, "the figure was launched behind the question");
        Assert.False(f.Host.FindComponent<PauseMenu>()!.IsPaused, "the pause menu opened over the question");
        Assert.False(SplashUpDown.startTimer);
        Assert.True(leave.ActiveSelf);

        f.Key(Key.Escape); // cancels the question in the play view too
        Assert.False(leave.ActiveSelf);
        Assert.False(SplashUpDown.startTimer);

        // Asked again, since the previous Escape only closed the question. Enter must write the
        // file before the fade to the menu begins.
        f.Key(Key.Escape);
        f.Key(Key.Enter); // the question's own key still answers it: save, then leave
        Assert.Single(LevelFile.Load(f.LevelPath).Entries);
        Assert.True(SplashUpDown.startTimer);
        Assert.Equal("MainMenu", SplashUpDown.LoadedScene);
    }
    [Fact]
    public void With_the_start_point_deleted_or_undone_the_figure_goes_back_where_a_restart_puts_it()
    {
        using var f = new EditorFixture();
        // Looks the figure up by tag at each call, so it still works after the restart at the end
        // has replaced the scene.
        float FigureX() => f.Host.FindWithTag("Player")!.Transform.Position.X;
        var opening = FigureX();
        f.OpenEditView();
        f.AddToPalette(4); // the start point
        f.CloseDrawer();
        var start = PlaceFromCell(f, 0);
        f.Drag(At(start), new Vector2(20, 2));
        f.Frames(3);
        Assert.InRange(FigureX(), 19f, 21f);

        f.ClickAt(f.Screen(At(start)));
        f.Key(Key.Delete);
        f.Click("Box/Yes");
        f.Frames(3);
        // The last argument is a number of decimal places and not a distance of two units.
        Assert.Equal(opening, FigureX(), 2);

        f.Key(Key.Z, Key.LeftControl); // the start point comes back, and the figure with it
        f.Frames(3);
        Assert.InRange(FigureX(), 19f, 21f);
        // Two steps, taken back in reverse: first the drag to 20, then the placing itself.
        f.Key(Key.Z, Key.LeftControl);
        f.Key(Key.Z, Key.LeftControl); // back to before it was placed
        f.Frames(3);
        Assert.Empty(f.Placed());
        Assert.Equal(opening, FigureX(), 2);

        f.Controller.SaveLevel();
        f.Key(Key.Tab);
        f.Key(Key.R);
        f.Frames(3);
        Assert.Equal(FigureX(), opening, 2); // the same place a restart gives
    }
    /// <summary>
    /// Keys that arrive while the mouse button still holds an object in mid-drag.
    /// </summary>
    public enum Interrupt
    {
        Tab,
        Delete,
        Undo,
        Escape,
    }

    [Theory]
    [InlineData(Interrupt.Tab)]
    [InlineData(Interrupt.Delete)]
    [InlineData(Interrupt.Undo)]
    [InlineData(Interrupt.Escape)]
    public void A_drag_cut_short_by_a_key_still_counts_as_a_change_to_save_and_to_undo(Interrupt key)
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        f.AddToPalette(Box);
        f.CloseDrawer();
        var box = PlaceFromCell(f, 0);
        // Saving first makes the level clean, so the unsaved mark checked later can only come from
        // the interrupted drag.
        f.Key(Key.S, Key.LeftControl);
        f.Frames(12);
        Assert.False(f.Controller.IsDirty);

        var from = At(box);
        // Drag would let go at its end, so the press and the move are made by hand and the button
        // stays down when the key arrives.
        f.Input.Press(f.Screen(from));
        f.Frames();
        f.Input.MoveTo(f.Screen(from + new Vector2(4, 1)));
        f.Frames(2);
        switch (key)
        {
            case Interrupt.Tab:
                f.Key(Key.Tab); // to the play view with the button still held
                break;
            case Interrupt.Delete:
                f.Key(Key.Delete);
                break;
            case Interrupt.Undo:
                f.Key(Key.Z, Key.LeftControl);
                break;
            case Interrupt.Escape:
                f.Key(Key.Escape); // leaving mid-drag asks too
                Assert.True(f.Controller.PanelLeave!.ActiveSelf, "left with the move unsaved, without asking");
                Assert.False(SplashUpDown.startTimer);
                f.Key(Key.Escape);
                break;
        }

        f.Input.Release();
        f.Frames(15);
        // Delete has opened its question about the held box. It is cancelled so that the box
        // survives for the undo below.
        if (key == Interrupt.Delete)
        {
            f.Key(Key.Escape); // keep it
        }

        // Holds for Ctrl+Z in mid-drag as well: the key must not swallow the move that is still
        // under way.
        Assert.True(f.Controller.IsDirty, "the moved box is not marked unsaved");
        Assert.True(f.Controller.SaveMark!.ActiveSelf);
        Assert.False(f.Controller.MayQuit()); // closing asks
        // MayQuit has just opened the leave question, which would otherwise catch the keys pressed
        // next.
        f.Controller.LeaveCancel();

        // The Tab case has left the edit view, and the undo is tried from inside it.
        if (RedactorController.isRedactor == false)
        {
            f.Key(Key.Tab);
        }

        // A single undo has to bring the box back, so the whole drag counts as one step however it
        // ended.
        f.Key(Key.Z, Key.LeftControl); // and the move can be undone
        f.Frames(3);
        var back = At(f.Placed().Single());
        Assert.Equal(from.X, back.X, 3);
        Assert.Equal(from.Y, back.Y, 3);
    }
    [Fact]
    public void A_saved_level_played_with_objects_piled_on_the_start_restarts_without_asking_and_comes_back_as_built()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        // Five catalogue numbers go into cells 0 to 4 in this order, so the loop below places them
        // by cell and not by number.
        foreach (var id in new[] { 4, Box, 10, 2, 16 }) // start, box, TNT, ball, gun turret
        {
            f.AddToPalette(id);
        }

        f.CloseDrawer();
        for (var cell = 0; cell < 5; cell++)
        {
            PlaceFromCell(f, cell); // every one on the same point, the start among them
        }

        f.Key(Key.S, Key.LeftControl);
        var saved = File.ReadAllText(f.LevelPath);
        f.Key(Key.Tab);
        f.Frames(60);
        Assert.Equal(5, f.Placed().Count); // nothing goes off before the attempt
        f.Input.KeyDown(Key.Space);
        f.Frames(20);
        f.Input.KeyUp(Key.Space);
        // Four seconds of play, time for the pile on the start to be disturbed and for objects to
        // be lost.
        f.Frames(240);
        Assert.True(UIControllerGame.isGameStart);
        // Damage done during play must not count as an edit. If it did, the player would be asked
        // to save a level that was only played, and saving would store the wreckage.
        Assert.True(f.Controller.MayQuit(), "a saved level asks to be saved after it was played"); // the crate that went off at the launch is still in it

        f.Key(Key.R);
        f.Frames(3);
        Assert.False(f.Controller.PanelLeave!.ActiveSelf);
        Assert.False(UIControllerGame.isGameStart); // restarted
        // Neither the play nor the restart may write the file, and all five objects come back from
        // it.
        Assert.Equal(saved, File.ReadAllText(f.LevelPath));
        Assert.Equal(5, f.Placed().Count);
    }
}
