using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// What a shop answers a press with: a purchase pings and flashes its card and says so, a purchase
/// refused for want of coins buzzes and says so. Messages and flashes run on real time, so slow motion
/// does not hold them.
/// </summary>
public sealed class PurchaseFeedback : Component
{
    /// <summary>Seconds a message stays up.</summary>
    public const float MessageSeconds = 1.6f;

    /// <summary>Seconds a card's flash takes to fade.</summary>
    public const float FlashSeconds = 0.45f;

    public SoundSource? Sound;
    public SoundClip? BoughtClip;
    public SoundClip? DeniedClip;
    public Label? Message;

    /// <summary>Colour of the refusal message.</summary>
    public static readonly Color RefusedColor = FigureArt.Hex(0xFF6B7A);

    private readonly List<(Image Flash, float Left)> _flashes = new();
    private float _messageLeft;
    private int _watched;

    /// <summary>Hooks <paramref name="button"/>'s purchase and refusal to this shop's answers; <paramref name="flash"/> lights up on a purchase.</summary>
    public void Watch(PurchaseButton button, Image flash)
    {
        flash.Color = Color.White.WithOpacity(0f);
        _flashes.EnsureCapacity(++_watched); // room for every card's flash at once
        button.Bought += () => OnBought(flash);
        button.TooFewCoins += OnRefused;
    }

    public override void OnStart() => Message?.Object.SetActive(false);

    public override void OnFrame()
    {
        var dt = Host.Time.UnscaledDeltaTime;
        for (var i = _flashes.Count - 1; i >= 0; i--)
        {
            var (flash, left) = _flashes[i];
            left -= dt;
            flash.Color = Color.White.WithOpacity(Math.Max(0f, left / FlashSeconds) * 0.8f);
            if (left <= 0)
            {
                _flashes.RemoveAt(i);
            }
            else
            {
                _flashes[i] = (flash, left);
            }
        }

        if (_messageLeft > 0)
        {
            _messageLeft -= dt;
            if (_messageLeft <= 0)
            {
                Message?.Object.SetActive(false);
            }
        }
    }

    private void OnBought(Image flash)
    {
        // by hand, not RemoveAll with a lambda: a press then allocates nothing
        for (var i = _flashes.Count - 1; i >= 0; i--)
        {
            if (_flashes[i].Flash == flash)
            {
                _flashes.RemoveAt(i);
            }
        }

        _flashes.Add((flash, FlashSeconds));
        flash.Color = Color.White.WithOpacity(0.8f);
        Say(Texts.Bought, UiKit.GoldColor, BoughtClip);
    }

    private void OnRefused() => Say(Texts.TooFewCoins, RefusedColor, DeniedClip);

    private void Say((string Ru, string En) text, Color color, SoundClip? clip)
    {
        if (Message != null)
        {
            Message.Text = Texts.Pick(Host, text);
            Message.Color = color;
            Message.Object.SetActive(true);
        }

        _messageLeft = MessageSeconds;
        if (Sound != null && clip != null && SoundSwitch.IsOn(Host))
        {
            Sound.Clip = clip;
            Sound.Play();
        }
    }
}
