namespace Bonecrash.Desktop;

/// <summary>
/// One key or button between the device and the game. The device is sampled often (after every
/// event poll) and may go down and up several times between two frames; the game sees one change a
/// frame, in order, so a tap inside one frame is a press in that frame and a release in the next.
/// </summary>
internal sealed class EdgeQueue
{
    /// <summary>Changes kept waiting at most; a longer backlog (keys mashed during a stall) drops its oldest press and release.</summary>
    public const int MaxPending = 8;

    // room for the longest backlog (one over the cap before it drops), so a first press grows nothing
    private readonly Queue<bool> _pending = new(MaxPending + 1);
    private bool _last;
    private bool _reported;

    /// <summary>Held as the game was last told.</summary>
    public bool Held => _reported;

    /// <summary>
    /// Records one device sample: <paramref name="pressed"/> when the device reported a press since
    /// the last sample (it may already be up again), <paramref name="down"/> its state now.
    /// </summary>
    public void Sample(bool pressed, bool down)
    {
        if (pressed)
        {
            // a press while it was down means it went up in between
            Push(false);
            Push(true);
        }

        Push(down);
    }

    /// <summary>The next frame's state and its edge, taking one queued change if there is one.</summary>
    public (bool Held, bool WentDown, bool WentUp) Next()
    {
        if (_pending.Count == 0)
        {
            return (_reported, false, false);
        }

        var was = _reported;
        _reported = _pending.Dequeue();
        return (_reported, _reported && !was, !_reported && was);
    }

    private void Push(bool state)
    {
        if (state == _last)
        {
            return;
        }

        _pending.Enqueue(state);
        _last = state;
        if (_pending.Count > MaxPending)
        {
            // changes alternate, so dropping two keeps the rest in step with what was reported
            _pending.Dequeue();
            _pending.Dequeue();
        }
    }
}
