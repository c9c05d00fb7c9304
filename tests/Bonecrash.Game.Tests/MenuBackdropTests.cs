using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>The main menu's backdrop: a level's scenery behind a shade, the player's figure clear of every panel.</summary>
public class MenuBackdropTests
{
    private static Host Menu(int width = 1280, int height = 720, params int[] owned)
    {
        var host = TestHosts.Create(device: new MenuDevice());
        GameSetup.Register(host);
        foreach (var n in owned)
        {
            host.Settings.SetInt(SettingsKeys.Level(n), 1);
        }

        host.Screen.Resize(width, height);
        host.Scenes.Load(SceneNames.MainMenu);
        MenuHosts.Run(host, 0.2f);
        return host;
    }

    private static SceneObject Named(Host host, string name, string? parent = null) =>
        host.Objects.Single(o => o.Name == name && o.IsAlive && (parent == null || o.Transform.Parent?.Object.Name == parent));

    // the farthest level the player owns lends the menu its backdrop (level 1 is always theirs)
    [Theory]
    [InlineData(new int[0], "DayHills")]
    [InlineData(new[] { 2 }, "DuskDesert")]
    [InlineData(new[] { 2, 3, 7 }, "NightCity")] // 7 takes the third theme again
    [InlineData(new[] { 4 }, "Snow")] // owned out of turn: still the farthest
    public void The_menu_shows_the_backdrop_of_the_farthest_owned_level(int[] owned, string theme)
    {
        using var host = Menu(owned: owned);
        var expected = Background.Themes.Single(t => t.Name == theme);
        Assert.Equal(expected, MenuScene.BackdropFor(host));
        Assert.Equal(expected.SkyTop, Camera.Main(host)!.Background);
        foreach (var layer in Background.LayerNames)
        {
            Assert.True(Named(host, layer, "Background").GetComponent<SpriteView>()!.IsLive, layer);
        }

        // and the camera draws that scenery
        var commands = host.DrawList.Commands.Count(c => c.Layer == DrawLayer.World);
        Assert.True(commands > 50, $"{commands} world commands");
    }

    // buying a farther level in the list changes the backdrop at once to the one a fresh menu shows
    [Theory]
    [InlineData(2, "DuskDesert")]
    [InlineData(4, "Snow")]
    public void Buying_a_farther_level_in_the_list_shows_its_backdrop_as_a_fresh_menu_does(int bought, string theme)
    {
        using var host = Menu();
        host.Settings.SetInt(SettingsKeys.Money, 10000);
        var entry = host.Objects.Select(o => o.GetComponent<BTNLVL>()).Single(b => b != null && b.MyLVL == bought)!;
        entry.BuyThisObj();
        MenuHosts.Run(host, 0.2f);

        Assert.Equal(1, host.Settings.GetInt(SettingsKeys.Level(bought)));
        var expected = Background.Themes.Single(t => t.Name == theme);
        Assert.Equal(expected.SkyTop, Camera.Main(host)!.Background);
        var fresh = Background.Build(Vector2.Zero, 60f, expected);
        foreach (var layer in Background.LayerNames)
        {
            var shown = host.Objects.Where(o => o.Name == layer && o.IsAlive && !o.IsDestroying && o.Transform.Parent?.Object.Name == "Background").ToList();
            Assert.Single(shown);
            var colours = ((VectorSprite)shown[0].GetComponent<SpriteView>()!.Sprite!).Shapes.Select(x => x.Color);
            var want = ((VectorSprite)fresh.Transform.Find(layer)!.Object.GetComponent<SpriteView>()!.Sprite!).Shapes.Select(x => x.Color);
            Assert.True(want.SequenceEqual(colours), $"{layer} is not the {theme} one");
        }
    }

    // the texts that stand on the backdrop itself, not on a card or a button, at any window shape
    [Theory]
    [InlineData("Title", "Background", 1280, 720)]
    [InlineData("MoneyText", "MenuCanvas", 1280, 720)]
    [InlineData("Title", "Background", 1024, 768)]
    [InlineData("MoneyText", "MenuCanvas", 640, 360)]
    public void Texts_on_the_backdrop_read_through_its_shade_whatever_the_scenery_behind(string text, string parent, int width, int height)
    {
        using var host = Menu(width, height);
        var label = Named(host, text, parent).GetComponent<Label>()!;
        var backdrop = Named(host, "Background", "MenuCanvas");
        var shade = backdrop.GetComponent<Image>()!;
        var sprite = (VectorSprite)shade.Sprite!;

        // the shade is lightest at the label's lower edge; find the band drawn there
        var (min, max) = UiBox.Of(backdrop);
        var t = (UiBox.Of(label.Object).Max.Y - min.Y) / (max.Y - min.Y);
        var y = sprite.BoundsMax.Y - (t * sprite.Size.Y);
        var band = sprite.Shapes.Single(s => s.Bounds().Min.Y <= y && y < s.Bounds().Max.Y);
        var colour = band.Color.Multiply(shade.Color);

        // the lightest scenery is white (snow, clouds); the darkest black
        foreach (var behind in new[] { Color.White, Color.Black, Background.Snow.Near, Background.DayHills.SkyBottom })
        {
            var ratio = ContrastRatio.Of(label.Color, ContrastRatio.Over(colour, behind));
            Assert.True(ratio >= 4.5, $"{text} over {behind}: {ratio:0.00}:1");
        }
    }

    // the figure stands at the left edge, and no panel's card is drawn over it
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(640, 360)]
    public void No_panel_covers_the_players_figure(int width, int height)
    {
        using var host = Menu(width, height);
        var menu = host.FindComponent<MainMenuUI>()!;
        var figure = UiBox.Of(Named(host, "Figure"));
        Assert.True(figure.Min.X >= 0 && figure.Max.Y <= height, "the figure leaves the window");

        void Clear(SceneObject panel, string card)
        {
            panel.SetActive(true);
            host.RunFrame(1f / 60f);
            var box = UiBox.Of(Named(host, card, panel.Name));
            Assert.True(box.Min.X > figure.Max.X, $"{panel.Name}'s card reaches x {box.Min.X}, the figure x {figure.Max.X}");
            Assert.True(Named(host, "Figure").ActiveInHierarchy);
        }

        menu.OpenLVL();
        Clear(menu.PanelLVL, "Card");
        menu.OpenSettings();
        Clear(menu.PanelSettings, "Card");
        Clear(menu.PanelSlots, "Card");
        Clear(menu.PanelDayBonus, "Card");
        foreach (var button in new[] { "BTNPlay", "BTNExit", "BTNBack" })
        {
            var at = host.Objects.First(o => o.Name == button && o.IsAlive);
            var b = UiBox.Of(at);
            Assert.False(b.Min.X < figure.Max.X && figure.Min.X < b.Max.X && b.Min.Y < figure.Max.Y && figure.Min.Y < b.Max.Y, $"the figure overlaps {button}");
        }
    }
}
