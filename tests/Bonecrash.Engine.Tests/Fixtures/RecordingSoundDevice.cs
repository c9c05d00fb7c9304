/*
 * Stands in for a real sound device in tests. Playback calls are turned into short lines in one
 * list, which a test reads through Calls or empties with Take to check one stage at a time. Two
 * switches make Play or Preload throw before anything is recorded, so a failed call leaves no
 * line.
 */
using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Keeps every call the audio system makes, in order, as short text.</summary>
internal sealed class RecordingSoundDevice : ISoundDevice
{
    public bool IsAvailable { get; set; } = true;
    public bool ThrowOnPlay { get; set; }
    public bool ThrowOnPreload { get; set; }
    public List<string> Calls { get; } = new();
    public int Updates { get; private set; }

    public void Play(int voice, SoundClip clip, float pitch, float volume, bool loop)
    {
        if (ThrowOnPlay)
        {
            throw new InvalidOperationException("no output");
        }

        Calls.Add(Text($"play {voice} {clip.Name} p{pitch} v{volume} {(loop ? "loop" : "once")}"));
    }

    public void Stop(int voice) => Calls.Add(Text($"stop {voice}"));
    public void SetPitch(int voice, float pitch) => Calls.Add(Text($"pitch {voice} {pitch}"));
    public void SetVolume(int voice, float volume) => Calls.Add(Text($"volume {voice} {volume}"));
    public void SetLoop(int voice, bool loop) => Calls.Add(Text($"loop {voice} {loop}"));
    /// <summary>
    /// Counted apart from Calls, so updates never show up among the lines that Take returns.
    /// </summary>
    public void Update() => Updates++;

    public Task Preload(SoundClip clip)
    {
        if (ThrowOnPreload)
        {
            throw new InvalidOperationException("no memory for it");
        }

        // List<string> does not support concurrent writes, so overlapping preloads take turns
        // here.
        lock (Calls)
        {
            Calls.Add("preload " + clip.Name);
        }

        return Task.CompletedTask;
    }
    public void Dispose() { }

    /// <summary>Calls since the last take, then forgets them.</summary>
    public string[] Take()
    {
        var calls = Calls.ToArray();
        Calls.Clear();
        return calls;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: a pitch of 1.5 reads "p1.5" on any machine.
    /// </summary>
    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
