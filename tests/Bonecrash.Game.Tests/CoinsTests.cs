/*
 * Checks that the stored coin balance stops at the int limits, first through Coins.Add and then
 * through the menu button and a paid prize.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class CoinsTests
{
    /// <summary>
    /// The amount is a long, so a sum can leave the int range: int.MaxValue - 10 + 1000000 ends at
    /// int.MaxValue, and the lowest case at int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(250, 1000000, 1000250)]
    [InlineData(int.MaxValue - 10, 1000000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(300, -300, 0)]
    [InlineData(int.MinValue + 5, -int.MaxValue, int.MinValue)]
    public void Add_stops_at_the_limits_instead_of_wrapping(int balance, long amount, int expected)
    {
        var settings = StoredSettings.InMemory();
        settings.SetInt(SettingsKeys.Money, balance);

        Coins.Add(settings, amount);

        Assert.Equal(expected, settings.GetInt(SettingsKeys.Money));
    }

    [Fact]
    public void More_coins_button_near_the_top_keeps_the_savings()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var m = new MenuFixture().Live(host).Menu;
        host.Settings.SetInt(SettingsKeys.Money, int.MaxValue - 500000);

        m.SetMoneyBTN();
        host.RunFrame(1f / 60f);

        Assert.Equal(int.MaxValue, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal("2147483647", m.MoneyText.Text);
    }

    [Fact]
    public void Prize_near_the_top_keeps_the_savings()
    {
        var (host, hud) = Hud.Start(before: h => h.Settings.SetInt(SettingsKeys.Money, int.MaxValue - 5));
        UIControllerGame.isGameStart = true;
        UIControllerGame.Ushibov = 4; // 12 coins
        // This frame works out the prize from the bruises, which StopGame then pays; 5 of the 12
        // coins fit.
        host.RunFrame(PlayScene.Dt);

        hud.Controller.StopGame();

        Assert.Equal(int.MaxValue, host.Settings.GetInt(SettingsKeys.Money));
    }
}
