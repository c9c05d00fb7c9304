/*
 * Tests the slot machine on a small hand-built panel instead of a loaded scene. Machine wires the
 * reels, number windows, labels, button and sound into a Slots component and runs one frame, after
 * which a prize is already drawn. A test then calls Spin, runs frames while the component's timer
 * stops the reels in turn, and calls Collect, which pays the prize, resets the timer and draws the
 * next one. Prizes come from the host's seeded random source, so a second generator with the same
 * seed can predict them.
 */
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class SlotTests
{
    private sealed class Machine
    {
        public Machine(Host host)
        {
            var root = MenuHosts.Canvas("Slots");
            Panel = MenuHosts.Child(root, "PanelSlots");
            var spinBtn = MenuHosts.Child(Panel, "Spin");
            Animator = spinBtn.AddComponent(new Animator());
            // The clip has to outlast the first second of a spin, because the restart test
            // compares playing positions after that time.
            Sound = Panel.AddComponent(new SoundSource { Clip = new SoundClip("reels", new float[44100 * 3]) });
            SlotBTN = MenuHosts.Child(root, "SlotBTN");
            Slots = Panel.AddComponent(new Slots
            {
                Slot1 = MenuHosts.Child(Panel, "Slot1"),
                Slot2 = MenuHosts.Child(Panel, "Slot2"),
                Slot3 = MenuHosts.Child(Panel, "Slot3"),
                Slot1txt = MenuHosts.Child(Panel, "Slot1txt"),
                Slot2txt = MenuHosts.Child(Panel, "Slot2txt"),
                Slot3txt = MenuHosts.Child(Panel, "Slot3txt"),
                collectBtn = MenuHosts.Child(Panel, "Collect"),
                SpinBtn = spinBtn,
                SlotBTN = SlotBTN,
                TxtWinSlot1 = MenuHosts.Add(Panel, "T1", new Label()),
                TxtWinSlot2 = MenuHosts.Add(Panel, "T2", new Label()),
                TxtWinSlot3 = MenuHosts.Add(Panel, "T3", new Label()),
                Money = MenuHosts.Add(Panel, "Money", new Label()),
                aud = Sound,
            });
            // The component is fully wired before it goes live, since the first frame already runs
            // it.
            host.MakeLive(root);
            host.RunFrame(1f / 60f);
        }

        public SceneObject Panel { get; }
        public SceneObject SlotBTN { get; }
        public Slots Slots { get; }
        public Animator Animator { get; }
        public SoundSource Sound { get; }

        /// <summary>
        /// A reel counts as spinning while its object is active; its number window is a separate
        /// object, read by Windows. Both arrays go from the first reel to the third.
        /// </summary>
        public bool[] Spinning => [Slots.Slot1.ActiveSelf, Slots.Slot2.ActiveSelf, Slots.Slot3.ActiveSelf];
        public bool[] Windows => [Slots.Slot1txt.ActiveSelf, Slots.Slot2txt.ActiveSelf, Slots.Slot3txt.ActiveSelf];
    }

    /// <summary>
    /// The digit stands on the middle line between its neighbours, wrapping at both ends: 9 gives
    /// 8, 9, 0 and 0 gives 9, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(0, "9\n0\n1")]
    [InlineData(9, "8\n9\n0")]
    [InlineData(5, "4\n5\n6")]
    [InlineData(1, "0\n1\n2")]
    public void Reel_window_shows_the_neighbours_cyclically(int digit, string text) =>
        Assert.Equal(text, Slots.ReelText(digit));

    [Fact]
    public void Prize_is_the_three_digits_with_a_zero_third_digit_turned_into_nine()
    {
        const int seed = 7;
        using var host = TestHosts.Create(device: new MenuDevice(), seed: seed);
        var m = new Machine(host);
        // The replay stays in step only while the machine draws three digits per prize, in this
        // order, and nothing else takes a number from the host's generator. One extra draw would
        // shift all later comparisons.
        var replay = new GameRandom(seed);
        var zeroSeen = false;

        for (var draw = 0; draw < 300; draw++)
        {
            var s = m.Slots;
            var x = replay.Range(0, 10);
            var y = replay.Range(0, 10);
            var z = replay.Range(0, 10);
            zeroSeen |= z == 0;

            // Only the third digit is changed: draws of 4, 0, 0 become 4, 0, 9 and pay 409. The
            // prize therefore cannot be zero, and draws of 0, 0, 0 pay 9, written as 009.
            Assert.Equal((x, y, z == 0 ? 9 : z), (s.Xc, s.Yc, s.Zc));
            Assert.Equal(100 * s.Xc + 10 * s.Yc + s.Zc, s.WinCoins);
            Assert.Equal(3, s.textWinCoins.Length);
            Assert.Equal(s.WinCoins, int.Parse(s.textWinCoins, System.Globalization.CultureInfo.InvariantCulture));
            Assert.InRange(s.WinCoins, 1, 999);
            Assert.NotEqual(0, s.WinCoins % 10);
            s.Collect(); // draws the next prize
        }

        // Guards the test itself: without a zero among the third digits, the rule that turns it
        // into nine would have gone untested.
        Assert.True(zeroSeen);
    }

    [Fact]
    public void A_spin_stops_reels_in_turn_and_the_collect_button_comes_last()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var m = new Machine(host);
        m.Slots.Spin();
        Assert.True(m.Animator.GetBool(Slots.SpinParameter));
        Assert.True(m.Sound.IsPlaying);

        host.RunFrame(1f / 60f);
        var s = m.Slots;
        Assert.Equal([Slots.ReelText(s.Xc), Slots.ReelText(s.Yc), Slots.ReelText(s.Zc)],
            new[] { s.TxtWinSlot1.Text, s.TxtWinSlot2.Text, s.TxtWinSlot3.Text });
        // Index 2 is the middle line of a window, as in 8, newline, 9, newline, 0, so the middle
        // row read across the reels must spell the prize.
        Assert.Equal(s.textWinCoins, string.Concat(s.TxtWinSlot1.Text[2], s.TxtWinSlot2.Text[2], s.TxtWinSlot3.Text[2]));

        // Holds the timer value of the frame in which each reel was first seen stopped; zero means
        // it is still turning.
        var stopped = new float[3];
        while (s.timer < 3f)
        {
            host.RunFrame(1f / 60f);
            for (var reel = 0; reel < 3; reel++)
            {
                if (stopped[reel] == 0 && !m.Spinning[reel])
                {
                    stopped[reel] = s.timer;
                }
            }

            // Checked on every frame in both directions: the button must not appear early, nor lag
            // behind the third reel once 2.4 s have passed.
            Assert.Equal(s.timer > 2.4f && !m.Spinning[2], s.collectBtn.ActiveSelf);
            if (s.timer > 0.25f)
            {
                Assert.False(m.Animator.GetBool(Slots.SpinParameter));
            }
        }

        Assert.InRange(stopped[0], 1.6f, 1.8f);
        Assert.InRange(stopped[1], 1.8f, 2.0f);
        Assert.InRange(stopped[2], 2.4f, 2.7f);
        Assert.Equal([true, true, true], m.Windows);
    }

    [Fact]
    public void Spin_during_a_spin_restarts_neither_reels_nor_sound()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var m = new Machine(host);
        m.Slots.Spin();
        MenuHosts.Run(host, 1f);
        // A restart would put both values back near zero, so finding them greater one frame later
        // proves that the second Spin was ignored.
        var timer = m.Slots.timer;
        var position = m.Sound.Position;

        m.Slots.Spin();
        host.RunFrame(1f / 60f);

        Assert.True(m.Slots.timer > timer);
        Assert.True(m.Sound.Position > position);
    }

    [Fact]
    public void Collect_pays_the_prize_exactly_and_closes_the_machine()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        host.Settings.SetInt(SettingsKeys.Money, 1234);
        var m = new Machine(host);
        m.Slots.Spin();
        MenuHosts.Run(host, 3f);
        Assert.True(m.Slots.collectBtn.ActiveSelf);
        // Read before Collect, which replaces WinCoins with the next prize.
        var prize = m.Slots.WinCoins;

        m.Slots.Collect();
        host.RunFrame(1f / 60f);

        Assert.Equal(1234 + prize, host.Settings.GetInt(SettingsKeys.Money));
        Assert.False(m.Panel.ActiveSelf);
        Assert.False(m.SlotBTN.ActiveSelf);
        Assert.Equal(0f, m.Slots.timer);
        Assert.False(m.Slots.collectBtn.ActiveSelf);
        Assert.Equal([true, true, true], m.Windows);
    }

    [Theory]
    [InlineData(3f)] // one frame past every window
    [InlineData(0.5f)] // steps over the first window and lands on the second's bound
    [InlineData(0.3f)]
    [InlineData(0.2f)]
    public void Long_frames_still_stop_every_reel_and_offer_the_prize(float frame)
    {
        // The frame limit is raised to 5 s so that the longest frame here, 3 s, reaches the
        // machine in one piece.
        using var host = TestHosts.Create(device: new MenuDevice(), maxFrameTime: 5f);
        var m = new Machine(host);
        m.Slots.Spin();

        while (m.Slots.timer < 3f)
        {
            host.RunFrame(frame);
            if (m.Slots.timer < 2.4f)
            {
                // Even coarse steps may not offer the prize early: with 0.5 s frames the timer
                // reads 2.0 without the button and 2.5 with it.
                Assert.False(m.Slots.collectBtn.ActiveSelf);
            }
        }

        Assert.Equal([false, false, false], m.Spinning);
        Assert.Equal([true, true, true], m.Windows);
        Assert.True(m.Slots.collectBtn.ActiveSelf);
    }

    [Fact]
    public void Hidden_panel_pauses_the_spin()
    {
        using var host = TestHosts.Create(device: new MenuDevice());
        var m = new Machine(host);
        m.Slots.Spin();
        MenuHosts.Run(host, 1f);
        m.Panel.SetActive(false);
        MenuHosts.Run(host, 2f);
        // Taken while the panel is still hidden, so it shows whether the 2 s spent hidden were
        // counted.
        var timer = m.Slots.timer;

        m.Panel.SetActive(true);
        host.RunFrame(1f / 60f);

        Assert.InRange(timer, 0.9f, 1.1f);
        // About 1 s of spin lies before the first stop near 1.6 s. Had the hidden time counted,
        // the timer would be near 3 s and the reels would have stopped.
        Assert.Equal([true, true, true], m.Spinning);
    }
}
