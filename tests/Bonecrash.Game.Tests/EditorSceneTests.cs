/*
 * Checks the editor scene's two views and its two drawers. The first class follows the switch
 * between play and edit view, including the canvases, the main camera and the tutorial of a first
 * visit. The second toggles the drawers and compares the static flags in UIRedactor with the
 * animators and arrows, then shows that the bottom drawer changes what a palette cell does when
 * pressed.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class EditorSceneTests
{
    [Fact]
    public void The_editor_opens_in_the_play_view_without_the_tutorial_and_tab_switches_views()
    {
        using var f = new EditorFixture(tutorSeen: false);
        Assert.False(RedactorController.isRedactor);
        Assert.False(f.Controller.PanelTutorial!.ActiveSelf);
        Assert.True(f.Controller.GameCanvas!.ActiveInHierarchy);
        Assert.False(f.Controller.RedactorCanvas!.ActiveInHierarchy);

        // The tutorial was unseen from the start but stayed hidden in the play view; only entering
        // the edit view brings it up.
        f.Click(LevelShell.EditorButtonName);
        Assert.True(RedactorController.isRedactor);
        Assert.True(f.Controller.RedactorCanvas.ActiveInHierarchy);
        Assert.Same(f.Controller.RedactorCamera!.GetComponent<Camera>(), Camera.Main(f.Host));
        Assert.True(f.Controller.PanelTutorial.ActiveSelf); // first visit
        f.Click("GoTutor");
        // Closing the tutorial with GoTutor stores 1, which marks it as seen.
        Assert.Equal(1, f.Host.Settings.GetInt(SettingsKeys.Tutor));

        f.Key(Key.Tab);
        Assert.False(RedactorController.isRedactor);
        Assert.True(f.Controller.GameCanvas.ActiveInHierarchy);
    }
}

public class DrawerTests
{
    // start: 0 none, 1 top, 2 bottom; then one toggle; the flags, animator states and arrows after it
    [Theory]
    [InlineData(0, true, true, false)]
    [InlineData(0, false, false, true)]
    [InlineData(1, true, false, false)]
    [InlineData(1, false, false, true)]
    [InlineData(2, true, true, false)]
    [InlineData(2, false, false, false)]
    public void At_most_one_drawer_is_open_and_its_animator_and_arrow_agree(int start, bool toggleTop, bool topAfter, bool bottomAfter)
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        var drawers = f.Controller.Drawers!;
        // Opens the starting drawer with the same toggle that is tested. Row (1, false) thus opens
        // the top, then toggles the bottom: the top must close by itself, giving (false, true).
        if (start == 1)
        {
            drawers.OpenCloseTop();
        }
        else if (start == 2)
        {
            drawers.OpenCloseBottom();
        }

        if (toggleTop)
        {
            drawers.OpenCloseTop();
        }
        else
        {
            drawers.OpenCloseBottom();
        }

        Assert.Equal((topAfter, bottomAfter), (UIRedactor.isTopOpened, UIRedactor.isBottomOpened));
        Assert.Equal(topAfter ? 1 : 0, drawers.Top!.GetInteger("TopState"));
        Assert.Equal(bottomAfter ? 1 : 0, drawers.Bottom!.GetInteger("BottomState"));
        // An open drawer's arrow is flipped by a Y scale of -1.
        Assert.Equal(topAfter ? -1f : 1f, drawers.TopUpDown!.Transform.LocalScale.Y);
        Assert.Equal(bottomAfter ? -1f : 1f, drawers.BottomUpDown!.Transform.LocalScale.Y);
    }

    [Fact]
    public void With_the_bottom_drawer_open_a_cell_press_empties_it_and_the_rest_close_the_gap()
    {
        using var f = new EditorFixture();
        f.OpenEditView();
        foreach (var id in new[] { 0, 1, 2, 3, 4 })
        {
            f.AddToPalette(id);
        }

        f.CloseDrawer();
        f.Controller.Drawers!.OpenCloseBottom();
        var placed = f.Placed().Count;
        // Cell 2 holds id 2. Its removal moves 3 and 4 one cell to the left, so cell 4 loses its
        // picture while cell 3 still shows one.
        f.Click("BtnSets2");
        Assert.Equal([0, 1, 3, 4, -1, -1, -1], f.Palette.Mass);
        Assert.Equal(placed, f.Placed().Count); // removing places nothing
        Assert.Null(f.Palette.Cells[4].Sprite);
        Assert.NotNull(f.Palette.Cells[3].Sprite);
        f.Click("BtnSets6"); // an empty cell: nothing
        Assert.Equal([0, 1, 3, 4, -1, -1, -1], f.Palette.Mass);
    }
}
