/*
 * Checks what the shops inside a level do to the stored balance, the message, the sound and the
 * cards when a card is pressed. Level loads LVL1 with a given balance, and the tests open a shop
 * panel, call BuyThisObj on a card and run a frame before they look. The balance, the worn skin
 * and the chosen vehicle live in the host, so the second test can buy a skin in one shop and look
 * for its effect in the other.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class ShopScreenTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The balance is stored before the
    /// scene loads, and one frame runs so that the level is up when the controller is looked for.
    /// </summary>
    private static (Host Host, UIControllerGame Game) Level(int money, string language = "en")
    {
        var host = TestHosts.Create(out _, device: new MenuDevice { SystemLanguage = language });
        GameSetup.Register(host);
        host.Settings.SetInt(SettingsKeys.Money, money);
        host.Scenes.Load("LVL1");
        host.RunFrame(PlayScene.Dt);
        return (host, host.FindComponent<UIControllerGame>()!);
    }

    private static List<T> Cards<T>(SceneObject panel) where T : PurchaseButton => panel.GetComponentsBelow<T>();

    private static Label Message(SceneObject panel) => panel.Transform.Find("PurchaseMessage")!.Object.GetComponent<Label>()!;

    [Theory]
    [InlineData("en", "Not enough coins")]
    [InlineData("ru", "Не хватает монет")]
    public void Too_few_coins_says_so_and_buzzes_and_keeps_the_coins(string language, string said)
    {
        var (host, game) = Level(money: 1, language);
        // Deconstruction cannot declare a using variable, so this second name is what disposes the
        // host at the end of the test.
        using var _h = host;
        game.OpenShopSkin();
        host.RunFrame(PlayScene.Dt);
        var skins = Cards<ButtonShopSkin>(game.PanelShopSkin!);
        // With a balance of 1, a cost above 1 is what makes the purchase fail.
        var dear = skins.First(b => b.MyCost > 1);

        dear.BuyThisObj();
        host.RunFrame(PlayScene.Dt);

        Assert.Equal(1, host.Settings.GetInt(SettingsKeys.Money));
        Assert.True(Message(game.PanelShopSkin!).Object.ActiveInHierarchy);
        Assert.Equal(said, Message(game.PanelShopSkin!).Text);
        var sound = game.PanelShopSkin!.GetComponent<SoundSource>()!;
        Assert.True(sound.IsPlaying);
        Assert.Same(MenuSounds.Denied, sound.Clip);
        Assert.Equal("1", game.PanelShopSkin!.Transform.Find("Money")!.Object.GetComponent<Label>()!.Text); // the balance shows while shopping

        // The cast drops a part of a frame, so two more frames carry the clock past the end of the
        // message.
        PlayScene.Frames(host, (int)(PurchaseFeedback.MessageSeconds / PlayScene.Dt) + 2);
        Assert.False(Message(game.PanelShopSkin!).Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_purchase_pings_and_flashes_its_card_and_the_chosen_skin_is_marked_and_dresses_the_no_vehicle_card()
    {
        var (host, game) = Level(money: 100000);
        using var _h = host;
        game.OpenShopSkin();
        host.RunFrame(PlayScene.Dt);
        var skins = Cards<ButtonShopSkin>(game.PanelShopSkin!);
        var chosen = skins.Single(b => b.Selected!.ActiveSelf);
        Assert.Equal(StoredChoice.Skin(host), chosen.MyId);
        // The card must cost something and not be worn already, so that the first press is a
        // purchase and only the second a change of skin.
        var dear = skins.First(b => b.MyCost > 0 && b.MyId != chosen.MyId);
        var flash = dear.Object.Transform.Find("Flash")!.Object.GetComponent<Image>()!;
        Assert.Equal(0, flash.Color.A);

        dear.BuyThisObj();
        host.RunFrame(PlayScene.Dt);
        Assert.Equal(100000 - dear.MyCost, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal("Bought!", Message(game.PanelShopSkin!).Text);
        Assert.Same(MenuSounds.Purchase, game.PanelShopSkin!.GetComponent<SoundSource>()!.Clip);
        Assert.True(flash.Color.A > 0);
        PlayScene.Frames(host, (int)(PurchaseFeedback.FlashSeconds / PlayScene.Dt) + 2);
        Assert.Equal(0, flash.Color.A);
        Assert.Same(chosen, skins.Single(b => b.Selected!.ActiveSelf)); // bought, not yet worn

        dear.BuyThisObj(); // the second press puts it on
        host.RunFrame(PlayScene.Dt);
        Assert.Same(dear, skins.Single(b => b.Selected!.ActiveSelf));

        game.CloseShopSkin();
        game.OpenShopCar();
        host.RunFrame(PlayScene.Dt);
        var cars = Cards<ButtonShopCar>(game.PanelShopCar!);
        Assert.Equal(StoredChoice.Car(host), cars.Single(b => b.Selected!.ActiveSelf).MyId);
        var noVehicle = cars.Single(b => b.MyId == 0).Object.Transform.Find("Preview")!.Object.GetComponent<Image>()!;
        // Same compares references, so FigurePortrait.Of has to return the very sprite object the
        // card shows, not an equal copy.
        Assert.Same(FigurePortrait.Of(dear.MyId), noVehicle.Sprite);
    }
}
