using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The slot machine: three reels of one digit each read as a prize of 1 to 999 coins. The prize is
/// drawn before the spin; the reels stop at 1.6, 1.8 and 2.4 s of spinning and the collect button
/// then pays the prize and closes the machine until the menu is visited again.
/// </summary>
public sealed class Slots : Component
{
    /// <summary>Animator parameter of the spin button that runs its press animation.</summary>
    public const string SpinParameter = "IsSpin";

    // Open windows of spin time (seconds) in which each reel stops.
    private const float Reel1From = 1.6f, Reel1To = 1.8f;
    private const float Reel2From = 1.8f, Reel2To = 2.0f;
    private const float Reel3From = 2.4f, Reel3To = 2.7f;
    private const float SpinButtonTime = 0.2f;

    public SceneObject Slot1 = null!;
    public SceneObject Slot2 = null!;
    public SceneObject Slot3 = null!;
    public SceneObject Slot1txt = null!;
    public SceneObject Slot2txt = null!;
    public SceneObject Slot3txt = null!;
    public SceneObject collectBtn = null!;
    public SceneObject SpinBtn = null!;
    public SceneObject SlotBTN = null!;
    public Label TxtWinSlot1 = null!;
    public Label TxtWinSlot2 = null!;
    public Label TxtWinSlot3 = null!;
    public Label Money = null!;

    /// <summary>Prize of the current spin, 1 to 999 coins.</summary>
    public int WinCoins;

    /// <summary>Digit of reel 1 (hundreds), 0 to 9.</summary>
    public int Xc;

    /// <summary>Digit of reel 2 (tens), 0 to 9.</summary>
    public int Yc;

    /// <summary>Digit of reel 3 (units), 1 to 9.</summary>
    public int Zc;

    /// <summary>The three digits as text, always three characters ("053").</summary>
    public string textWinCoins = "";

    /// <summary>Spin sound; it plays whatever the sound switch says.</summary>
    public SoundSource aud = null!;

    /// <summary>Seconds of spinning so far (game time, counted only while the panel shows).</summary>
    public float timer;

    private bool isStartSlot;
    private bool isSlotRand;

    /// <summary>The three lines of a reel's window: the digit before <paramref name="digit"/>, the digit, the digit after, cyclically over 0..9.</summary>
    public static string ReelText(int digit) => s_reelTexts[((digit % 10) + 10) % 10];

    // The window repeats every ten digits; made once, so a reel rolling every frame makes no strings.
    private static readonly string[] s_reelTexts =
        Enumerable.Range(0, 10).Select(d => Digit(d + 9) + "\n" + Digit(d) + "\n" + Digit(d + 1)).ToArray();

    // every prize's three digits ("053"), made once: collecting draws the next prize without a string
    private static readonly string[] s_prizeTexts =
        Enumerable.Range(0, 1000).Select(n => n.ToString("000", CultureInfo.InvariantCulture)).ToArray();

    public override void OnStart() => Reset();

    /// <summary>Bound to the spin button; a spin already under way is left alone.</summary>
    public void Spin()
    {
        if (isStartSlot)
        {
            return;
        }

        SpinBtn.GetComponent<Animator>()?.SetBool(SpinParameter, true);
        Slot1.SetActive(true);
        Slot2.SetActive(true);
        Slot3.SetActive(true);
        Slot1txt.SetActive(false);
        Slot2txt.SetActive(false);
        Slot3txt.SetActive(false);
        isStartSlot = true;
        aud.Play();
    }

    /// <summary>Bound to the collect button: pays the prize, draws the next one and closes the machine.</summary>
    public void Collect()
    {
        Coins.Add(Host.Settings, WinCoins);
        Reset();
        Object.SetActive(false);
        SlotBTN.SetActive(false);
    }

    public override void OnFrame()
    {
        Money.SetNumber(Host.Settings.GetInt(SettingsKeys.Money));
        if (isStartSlot)
        {
            timer += Host.Time.DeltaTime;
            if (timer > SpinButtonTime)
            {
                SpinBtn.GetComponent<Animator>()?.SetBool(SpinParameter, false);
            }

            if (!isSlotRand)
            {
                // Written while the spinning pictures still hide the windows.
                TxtWinSlot1.Text = ReelText(Xc);
                TxtWinSlot2.Text = ReelText(Yc);
                TxtWinSlot3.Text = ReelText(Zc);
                isSlotRand = true;
            }
        }

        var t = timer;
        if (Stops(t, Reel1From, Reel1To, Slot1))
        {
            StopReel(Slot1, Slot1txt);
        }

        if (Stops(t, Reel2From, Reel2To, Slot2))
        {
            StopReel(Slot2, Slot2txt);
        }

        if (Stops(t, Reel3From, Reel3To, Slot3))
        {
            StopReel(Slot3, Slot3txt);
            collectBtn.SetActive(true);
        }
    }

    private void Reset()
    {
        isStartSlot = false;
        isSlotRand = false;
        Slot1.SetActive(false);
        Slot2.SetActive(false);
        Slot3.SetActive(false);
        collectBtn.SetActive(false);
        Slot1txt.SetActive(true);
        Slot2txt.SetActive(true);
        Slot3txt.SetActive(true);
        timer = 0f;

        var random = Host.Random;
        Xc = random.Range(0, 10);
        Yc = random.Range(0, 10);
        var z = random.Range(0, 10);
        Zc = z == 0 ? 9 : z;
        WinCoins = Xc * 100 + Yc * 10 + Zc;
        textWinCoins = s_prizeTexts[WinCoins];
    }

    // Inside the open window; or past it while this spin's reel still turns, because one long frame
    // can step over a whole window and would leave the reel spinning and the prize uncollectable.
    private bool Stops(float t, float from, float to, SceneObject spinning) =>
        (t > from && t < to) || (isStartSlot && t >= to && spinning.ActiveSelf);

    private static void StopReel(SceneObject spinning, SceneObject window)
    {
        spinning.SetActive(false);
        window.SetActive(true);
    }

    private static string Digit(int value) => (((value % 10) + 10) % 10).ToString(CultureInfo.InvariantCulture);
}
