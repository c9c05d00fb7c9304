using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The daily bonus panel: five closed boxes, one of which the player opens for 500 to 2500 coins
/// (multiples of 500, all equally likely); collecting pays them, advances the stored day counter
/// and closes the panel. The day label shows its caption, a blank and the counter.
/// </summary>
public sealed class DayBonus : Component
{
    /// <summary>Coins per unit of the bonus draw.</summary>
    public const int BonusUnit = 500;

    public Label T1 = null!;
    public Label T2 = null!;
    public Label T3 = null!;
    public Label T4 = null!;
    public Label T5 = null!;

    /// <summary>Caption of the panel followed by the day counter.</summary>
    public Label Day = null!;

    public SceneObject B1 = null!;
    public SceneObject B2 = null!;
    public SceneObject B3 = null!;
    public SceneObject B4 = null!;
    public SceneObject B5 = null!;
    public SceneObject ButtonCollect = null!;

    /// <summary>Coins in the opened box.</summary>
    public int WinMoney;

    /// <summary>A box was opened during this showing of the panel.</summary>
    public bool isCollect;

    private TextLanguage? _caption;
    private string _fixedCaption = "";

    public override void OnStart()
    {
        ButtonCollect.SetActive(false);

        // With a two-language caption the counter goes on right after each caption refresh, which the
        // caption does every step, so the label never shows the bare caption or two counters,
        // whichever component steps first. One refresh now covers a caption that started earlier.
        _caption = Day.GetComponent<TextLanguage>();
        if (_caption != null)
        {
            _caption.Refreshed += AppendDay;
            _caption.Refresh();
        }
        else
        {
            _fixedCaption = Day.Text;
            OnStep();
        }
    }

    public override void OnStep()
    {
        if (_caption == null)
        {
            Day.Text = _fixedCaption;
            AppendDay(Day);
        }
    }

    public override void OnDestroyed()
    {
        if (_caption != null)
        {
            _caption.Refreshed -= AppendDay;
        }
    }

    public void SetBonus1() => SetBonus(B1, T1);
    public void SetBonus2() => SetBonus(B2, T2);
    public void SetBonus3() => SetBonus(B3, T3);
    public void SetBonus4() => SetBonus(B4, T4);
    public void SetBonus5() => SetBonus(B5, T5);

    /// <summary>Bound to the collect button: pays the opened box, counts the day and closes the panel.</summary>
    public void Collect()
    {
        var settings = Host.Settings;
        Coins.Add(settings, WinMoney);
        settings.SetInt(SettingsKeys.Day, settings.GetInt(SettingsKeys.Day) + 1);
        Object.SetActive(false);
    }

    private void SetBonus(SceneObject cover, Label amount)
    {
        if (isCollect)
        {
            return;
        }

        WinMoney = BonusUnit * Host.Random.Range(1, 6);
        cover.SetActive(false);
        amount.SetNumber("", WinMoney); // from the label's kept buffer: the press makes no string
        ButtonCollect.SetActive(true);
        isCollect = true;
    }

    // The caption is refreshed every step; the text with the day is made only when caption or day changed.
    private void AppendDay(Label label)
    {
        var caption = label.Text;
        var day = Host.Settings.GetInt(SettingsKeys.Day);
        if (_shownDay == null || _shownDay.Value.Day != day || !string.Equals(_shownDay.Value.Caption, caption, StringComparison.Ordinal))
        {
            _shownDay = (caption, day, caption + " " + SettingsKeys.Number(day));
        }

        label.Text = _shownDay.Value.Text;
    }

    private (string Caption, int Day, string Text)? _shownDay;
}
