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

        f.Click(LevelShell.EditorButtonName);
        Assert.True(RedactorController.isRedactor);
        Assert.True(f.Controller.RedactorCanvas.ActiveInHierarchy);
        Assert.Same(f.Controller.RedactorCamera!.GetComponent<Camera>(), Camera.Main(f.Host));
        Assert.True(f.Controller.PanelTutorial.ActiveSelf); // first visit
        f.Click("GoTutor");
        Assert.Equal(1, f.Host.Settings.GetInt(SettingsKeys.Tutor));

        f.Key(Key.Tab);
        Assert.False(RedactorController.isRedactor);
        Assert.True(f.Controller.GameCanvas.ActiveInHierarchy);
    }
}
