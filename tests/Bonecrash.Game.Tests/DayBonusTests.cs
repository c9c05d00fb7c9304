/*
 * Exercises the daily bonus panel: opening one of five boxes, collecting its money and keeping the
 * day caption up to date. Each test stores its settings, builds a Panel, which goes live and runs
 * one short frame, and then calls the bonus methods directly in place of button clicks. Settings
 * that the first frame should see must therefore be written before the Panel is constructed. The
 * day label is shared by the panel's component and an optional TextLanguage, so several tests
 * repeat with both creation orders to show that the text does not depend on which of them steps
 * first.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class DayBonusTests
{
    private sealed class Panel
    {
        public Panel(Host host, bool captionInTwoLanguages = true, bool labelCreatedFirst = false)
        {
            var root = MenuHosts.Canvas("Bonus");
            // Shown after going live, the panel's own components are created before its children's;
            // live while shown, they are created in the order they were made.
            Object = MenuHosts.Child(root, "PanelDayBonus", active: labelCreatedFirst);
            Label day;
            if (labelCreatedFirst)
            {
                // The label's components are made before the panel's: the other stepping order.
                day = new Label("День");
                var dayObject = new SceneObject("Day");
                dayObject.AddComponent(day);
                AddCaption(dayObject, captionInTwoLanguages);
                Bonus = new DayBonus();
                Object.AddChild(dayObject);
            }
            else
            {
                Bonus = new DayBonus();
                day = MenuHosts.Add(Object, "Day", new Label("День"));
                AddCaption(day.Object, captionInTwoLanguages);
            }

            Bonus.Day = day;
            Bonus.T1 = MenuHosts.Add(Object, "T1", new Label());
            Bonus.T2 = MenuHosts.Add(Object, "T2", new Label());
            Bonus.T3 = MenuHosts.Add(Object, "T3", new Label());
            Bonus.T4 = MenuHosts.Add(Object, "T4", new Label());
            Bonus.T5 = MenuHosts.Add(Object, "T5", new Label());
            Bonus.B1 = MenuHosts.Child(Object, "B1");
            Bonus.B2 = MenuHosts.Child(Object, "B2");
            Bonus.B3 = MenuHosts.Child(Object, "B3");
            Bonus.B4 = MenuHosts.Child(Object, "B4");
            Bonus.B5 = MenuHosts.Child(Object, "B5");
            Bonus.ButtonCollect = MenuHosts.Child(Object, "Collect");
            // The component is attached last in both branches, so the stepping order is decided by
            // which object was constructed first and by whether the panel is already active when
            // the root goes live.
            Object.AddComponent(Bonus);
            host.MakeLive(root);
            Object.SetActive(true); // the menu shows it on a new day (no change when already shown)
            // This frame lasts about 0.0167 s, less than one 0.02 s step, so whatever the tests
            // read right after construction cannot depend on a full step having passed.
            host.RunFrame(1f / 60f);
        }

        public SceneObject Object { get; }
        public DayBonus Bonus { get; }
        /// <summary>
        /// Covers, Amounts and Boxes run in parallel: box n sits at index n - 1 in each.
        /// </summary>
        public SceneObject[] Covers => [Bonus.B1, Bonus.B2, Bonus.B3, Bonus.B4, Bonus.B5];
        public Label[] Amounts => [Bonus.T1, Bonus.T2, Bonus.T3, Bonus.T4, Bonus.T5];
        public Action[] Boxes => [Bonus.SetBonus1, Bonus.SetBonus2, Bonus.SetBonus3, Bonus.SetBonus4, Bonus.SetBonus5];

        private static void AddCaption(SceneObject o, bool twoLanguages)
        {
            if (twoLanguages)
            {
                // Only a panel with two languages gets this component, so code that looks it up on
                // the label must first know which kind of panel it has.
                o.AddComponent(new TextLanguage { RusText = "День", EngText = "Day" });
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Opening_a_box_reveals_only_that_box_once_per_showing(int box)
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var p = new Panel(host);
        Assert.False(p.Bonus.ButtonCollect.ActiveSelf);

        p.Boxes[box - 1]();
        var amount = p.Bonus.WinMoney;
        // The loop tries all five boxes, the opened one included, so neither another box nor a
        // repeat may draw a new amount.
        for (var other = 0; other < 5; other++)
        {
            p.Boxes[other]();
        }

        Assert.Equal(amount, p.Bonus.WinMoney);
        Assert.True(p.Bonus.ButtonCollect.ActiveSelf);
        for (var k = 0; k < 5; k++)
        {
            // For box 3 only index 2 loses its cover and shows its amount; the other four stay
            // covered and blank.
            Assert.Equal(k != box - 1, p.Covers[k].ActiveSelf);
            Assert.Equal(k == box - 1 ? SettingsKeys.Number(amount) : "", p.Amounts[k].Text);
        }
    }

    [Fact]
    public void Amounts_are_the_five_multiples_of_500_from_500_to_2500()
    {
        var seen = new SortedSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            using var host = TestHosts.Create(device: new MenuDevice(), seed: seed);
            var p = new Panel(host);
            p.Bonus.SetBonus2();
            seen.Add(p.Bonus.WinMoney);
        }

        // The sorted set removes repeats and orders the amounts, so this fails both when one of
        // the five never turns up in 40 seeds and when any other amount does.
        Assert.Equal([500, 1000, 1500, 2000, 2500], seen);
    }

    [Fact]
    public void Collect_pays_counts_the_day_and_closes()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.Money, 70);
        host.Settings.SetInt(SettingsKeys.Day, 5);
        var p = new Panel(host);
        p.Bonus.SetBonus4();

        p.Bonus.Collect();
        host.RunFrame(1f / 60f);

        // The win is added to the 70 already held, so a win of 1500 leaves 1570.
        Assert.Equal(70 + p.Bonus.WinMoney, host.Settings.GetInt(SettingsKeys.Money));
        Assert.Equal(6, host.Settings.GetInt(SettingsKeys.Day));
        Assert.False(p.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Day_label_is_the_caption_a_blank_and_the_counter_every_step(bool labelCreatedFirst)
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.Day, 3);
        var p = new Panel(host, labelCreatedFirst: labelCreatedFirst);
        MenuHosts.Run(host, 0.1f);
        Assert.Equal("День 3", p.Bonus.Day.Text);

        // The language and the day change while the panel is showing and nothing is told about it,
        // so the steps that follow must read both settings again.
        host.Settings.SetInt(SettingsKeys.Language, 1);
        host.Settings.SetInt(SettingsKeys.Day, 4);
        MenuHosts.Run(host, 0.1f);
        Assert.Equal("Day 4", p.Bonus.Day.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Day_label_carries_the_counter_from_the_first_frame_and_is_refreshed_once_a_step(bool labelCreatedFirst, bool twoLanguages)
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.Day, 3);

        // the panel's first frame is shorter than a physics step
        var p = new Panel(host, twoLanguages, labelCreatedFirst);
        Assert.Equal("День 3", p.Bonus.Day.Text);

        if (twoLanguages)
        {
            var refreshes = 0;
            // Subscribing after the panel's first frame leaves only the steps of the next frame to
            // be counted.
            p.Bonus.Day.GetComponent<TextLanguage>()!.Refreshed += _ => refreshes++;
            host.RunFrame(0.1f); // five steps
            // A frame of 0.1 s holds five steps of 0.02 s. If the component and the panel each
            // refreshed the caption in every step, this would be 10.
            Assert.Equal(5, refreshes);
            Assert.Equal("День 3", p.Bonus.Day.Text);
        }
    }

    [Fact]
    public void Day_label_without_a_second_language_keeps_its_one_caption()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.Day, 2);
        var p = new Panel(host, captionInTwoLanguages: false);

        MenuHosts.Run(host, 0.2f);

        // About ten steps have run by now, so adding the counter to the label's current text would
        // have piled up as \"День 2 2\"; the bare caption has to be kept apart from the text
        // shown.
        Assert.Equal("День 2", p.Bonus.Day.Text);
    }
}
