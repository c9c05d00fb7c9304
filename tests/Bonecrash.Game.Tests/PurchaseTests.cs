/*
 * Checks the shop buttons that sell levels, objects, cars and skins, running the same rules over
 * the four kinds. Rig.Make builds a button of the wanted kind with its lock overlay and price
 * label, runs one frame so that it prepares itself, and returns it with its unlock key and a probe
 * for its use action. Ownership lives in the host's settings under that key, so coins and stored
 * values that preparation should see must be written before Make is called.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class PurchaseTests : IDisposable
{
    private readonly Host _host;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// host and Dispose releases it.
    /// </summary>
    public PurchaseTests() => _host = TestHosts.Create(out _);

    public void Dispose() => _host.Dispose();

    private StoredSettings Settings => _host.Settings;

    /// <summary>Item 3 of each kind, with its unlock key and a probe of its use action.</summary>
    public static TheoryData<string> Kinds => ["level", "object", "car", "skin"];

    /// <summary>
    /// Having exactly the price is enough: 250 coins minus 250 leaves 0. The first press only buys;
    /// the second finds the item owned, uses it and takes no more coins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Price_equal_to_the_coins_buys_and_the_second_press_uses(string kind)
    {
        Settings.SetInt(SettingsKeys.Money, 250);
        var rig = Rig.Make(_host, kind, cost: 250);
        Assert.Equal("250", rig.Button.costText.Text);
        Assert.True(rig.Lock.ActiveSelf);

        rig.Button.BuyThisObj();
        Assert.Equal(0, Settings.GetInt(SettingsKeys.Money));
        Assert.Equal(1, Settings.GetInt(rig.Key));
        Assert.False(rig.Lock.ActiveSelf);
        Assert.False(rig.Used(), "a purchase does not use the item");

        rig.Button.BuyThisObj();
        Assert.True(rig.Used());
        Assert.Equal(0, Settings.GetInt(SettingsKeys.Money));
    }

    /// <summary>
    /// A cost of zero or less makes the item owned in the preparation frame, without a press. The
    /// lock stays visible and the label keeps its initial "price" text.
    /// </summary>
    [Theory]
    [InlineData("level", 0)]
    [InlineData("object", -5)]
    [InlineData("car", 0)]
    [InlineData("skin", -1)]
    public void Free_item_is_owned_from_preparation_and_used_on_the_first_press(string kind, int cost)
    {
        var rig = Rig.Make(_host, kind, cost);
        Assert.Equal(1, Settings.GetInt(rig.Key));
        Assert.True(rig.Lock.ActiveSelf, "the scene decides how a free item looks");
        Assert.Equal("price", rig.PriceLabel.Text);

        rig.Button.BuyThisObj();
        Assert.True(rig.Used());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Any_non_zero_stored_value_counts_as_owned(string kind)
    {
        Settings.SetInt(SettingsKeys.Money, 1000);
        var key = Rig.KeyOf(kind);
        // Stored before the rig is made because the lock is hidden during preparation. The value
        // must still be 2 at the end: using an owned item does not rewrite it to 1.
        Settings.SetInt(key, 2);
        var rig = Rig.Make(_host, kind, cost: 400);
        Assert.False(rig.Lock.ActiveSelf);

        rig.Button.BuyThisObj();
        Assert.True(rig.Used());
        Assert.Equal(2, Settings.GetInt(key));
        Assert.Equal(1000, Settings.GetInt(SettingsKeys.Money));
    }

    /// <summary>
    /// One coin short, 249 against 250, is the closest case to a purchase that must fail. Neither
    /// the coins, the key, the lock nor the use action may change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Too_few_coins_change_nothing(string kind)
    {
        Settings.SetInt(SettingsKeys.Money, 249);
        var rig = Rig.Make(_host, kind, cost: 250);

        rig.Button.BuyThisObj();
        Assert.Equal(249, Settings.GetInt(SettingsKeys.Money));
        Assert.Equal(0, Settings.GetInt(rig.Key));
        Assert.True(rig.Lock.ActiveSelf);
        Assert.False(rig.Used());
    }

    [Fact]
    public void Buttons_with_the_same_key_share_ownership()
    {
        Settings.SetInt(SettingsKeys.Money, 300);
        var first = Rig.Make(_host, "skin", cost: 300);
        first.Button.BuyThisObj();

        // The first purchase spent the full 300 coins, so the second button can only work by
        // finding the shared key already set.
        var second = Rig.Make(_host, "skin", cost: 300);
        Assert.False(second.Lock.ActiveSelf);
        second.Button.BuyThisObj();
        Assert.True(second.Used());
    }

    [Fact]
    public void Vehicle_button_takes_its_price_label_from_the_lock_overlay()
    {
        var rig = Rig.Make(_host, "car", cost: 1500);
        Assert.Same(rig.PriceLabel, rig.Button.costText);
        Assert.Equal("1500", rig.PriceLabel.Text);
    }

    /// <summary>A button object with its lock overlay (holding the "Text" label) and its price label.</summary>
    private sealed record Rig(PurchaseButton Button, SceneObject Lock, Label PriceLabel, string Key, Func<bool> Used)
    {
        private const int Item = 3;

        /// <summary>
        /// The keys are written out in full rather than built with SettingsKeys, so a change in how
        /// the keys are formed makes these tests fail.
        /// </summary>
        public static string KeyOf(string kind) => kind switch
        {
            "level" => "LVL3",
            "object" => "Obj3",
            "car" => "Car3",
            _ => "Skin3",
        };

        public static Rig Make(Host host, string kind, int cost)
        {
            var root = new SceneObject("Button");
            var overlay = root.AddChild(new SceneObject("Lock"));
            var text = overlay.AddChild(new SceneObject("Text")).AddComponent(new Label("price"));
            PurchaseButton button;
            // The probe runs only when a test calls it and reads the state at that moment, so it
            // can be checked both before and after a press.
            Func<bool> used;
            switch (kind)
            {
                case "level":
                    button = new BTNLVL { MyLVL = Item };
                    // Using a level starts the splash transition towards it, so the probe looks at
                    // the transition's static state, not at the current scene.
                    used = () => SplashUpDown.startTimer && SplashUpDown.LoadedScene == "LVL3";
                    break;
                case "object":
                    button = new BtnRedactor { MyId = Item };
                    used = () => RedactorPanelCells.IsReading && RedactorPanelCells.Ids == Item;
                    break;
                case "car":
                    button = new ButtonShopCar { MyId = Item };
                    used = () => host.Settings.GetInt(SettingsKeys.Car) == Item;
                    break;
                default:
                    button = new ButtonShopSkin { MyId = Item };
                    used = () => host.Settings.GetInt(SettingsKeys.Skin) == Item;
                    break;
            }

            button.MyCost = cost;
            button.Loock = overlay;
            // The car button is left without a price label on purpose: it has to find the "Text"
            // label under the lock overlay itself, which the vehicle test checks.
            if (button is not ButtonShopCar)
            {
                button.costText = text;
            }

            // Cost, lock and label are set before the object goes live, because the preparation
            // frame below already reads them.
            root.AddComponent(button);
            host.MakeLive(root);
            host.RunFrame(0.02f); // preparation
            return new Rig(button, overlay, text, KeyOf(kind), used);
        }
    }
}
