using System.Globalization;

namespace Bonecrash.Engine;

/// <summary>One note of a sequence: MIDI number (60 = C4, 69 = A4), start and length in beats, velocity 0..1.</summary>
public readonly record struct Note(int Midi, float StartBeat, float Beats, float Velocity = 1f)
{
    /// <summary>Frequency in Hz (A4 = 440).</summary>
    public float Frequency => Synth.MidiToFrequency(Midi);
}

/// <summary>Renders one note: frequency in Hz, held for <c>seconds</c>, velocity 0..1. May return a tail longer than the note.</summary>
public delegate float[] Instrument(float frequency, float seconds, float velocity);

public static partial class Synth
{
    private static readonly int[] s_semitoneOfLetter = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Hz of a MIDI note number: 69 (A4) is 440, each step a semitone.</summary>
    public static float MidiToFrequency(int midi) => (float)(440.0 * Math.Pow(2, (midi - 69) / 12.0));

    /// <summary>
    /// Reads a note as a name ("C4", "F#3", "Bb2"; octave -1..9, C4 = 60) or a MIDI number ("60"), 0..127.
    /// </summary>
    public static bool TryParseNote(string text, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        if (char.IsAsciiDigit(text[0]))
        {
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out midi) && midi <= 127;
        }

        var letter = char.ToUpperInvariant(text[0]);
        if (letter is < 'A' or > 'G')
        {
            return false;
        }

        var semitone = s_semitoneOfLetter[letter - 'A'];
        var at = 1;
        while (at < text.Length && text[at] is '#' or 'b')
        {
            semitone += text[at] == '#' ? 1 : -1;
            at++;
        }

        if (!int.TryParse(text.AsSpan(at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave)
            || octave is < -1 or > 9)
        {
            return false;
        }

        var value = ((octave + 1) * 12) + semitone;
        if (value is < 0 or > 127)
        {
            return false;
        }

        midi = value;
        return true;
    }

    /// <summary>Like <see cref="TryParseNote"/>, throwing <see cref="FormatException"/> on a bad note.</summary>
    public static int ParseNote(string text) =>
        TryParseNote(text, out var midi) ? midi : throw new FormatException($"Not a note: '{text}'.");

    /// <summary>
    /// Reads a pattern of steps separated by spaces, each <paramref name="stepBeats"/> beats long:
    /// a note ("E4", "64"), a chord ("C4+E4+G4"), or a rest ("."). ":n" after a note or rest makes it last
    /// n steps ("G4:2", ".:4"), "@v" sets its velocity 0..1 ("C4@0.5", "C4:2@0.7").
    /// </summary>
    public static Note[] ParsePattern(string pattern, float stepBeats = 1f)
    {
        if (!(stepBeats > 0) || !float.IsFinite(stepBeats))
        {
            throw new ArgumentOutOfRangeException(nameof(stepBeats), stepBeats, "A step lasts more than 0 beats.");
        }

        var notes = new List<Note>();
        var beat = 0f;
        foreach (var token in pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var body = token;
            var velocity = 1f;
            var steps = 1f;
            var atSign = body.IndexOf('@', StringComparison.Ordinal);
            if (atSign >= 0)
            {
                velocity = ParseNumber(body[(atSign + 1)..], token);
                body = body[..atSign];
            }

            var colon = body.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                steps = ParseNumber(body[(colon + 1)..], token);
                body = body[..colon];
            }

            if (steps <= 0 || velocity is < 0 or > 1)
            {
                throw new FormatException($"Bad length or velocity in '{token}'.");
            }

            var beats = steps * stepBeats;
            if (body != ".")
            {
                foreach (var part in body.Split('+'))
                {
                    notes.Add(new Note(ParseNote(part), beat, beats, velocity));
                }
            }

            beat += beats;
        }

        return notes.ToArray();
    }

    /// <summary>Beats a pattern of notes spans: the end of its last note.</summary>
    public static float LengthInBeats(IEnumerable<Note> notes) =>
        notes.Select(n => n.StartBeat + n.Beats).DefaultIfEmpty(0f).Max();

    /// <summary>
    /// Plays <paramref name="notes"/> at <paramref name="bpm"/> beats a minute through <paramref name="instrument"/>.
    /// With <paramref name="loopBeats"/> above 0 the result lasts exactly that many beats and tails that run past
    /// the end wrap to the start, so the clip loops without a seam; otherwise it lasts until the last tail ends.
    /// </summary>
    public static float[] Render(IEnumerable<Note> notes, float bpm, Instrument instrument, float loopBeats = 0)
    {
        if (!(bpm > 0) || !float.IsFinite(bpm))
        {
            throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "Tempo is more than 0 beats a minute.");
        }

        var secondsPerBeat = 60f / bpm;
        var loop = loopBeats > 0 && float.IsFinite(loopBeats);
        if (loop)
        {
            return RenderLoop(notes, secondsPerBeat, instrument, SamplesFor(loopBeats * secondsPerBeat));
        }

        var rendered = new List<(int Offset, float[] Samples)>();
        var end = 0;
        foreach (var n in notes)
        {
            var samples = instrument(n.Frequency, n.Beats * secondsPerBeat, n.Velocity);
            var offset = SamplesFor(n.StartBeat * secondsPerBeat);
            rendered.Add((offset, samples));
            end = Math.Max(end, offset + samples.Length);
        }

        var output = new float[end];
        foreach (var (offset, samples) in rendered)
        {
            MixInto(output, samples, offset);
        }

        return output;
    }

    // A loop's length is known before its notes are made, so each note is added as soon as it is
    // made and dies young (a minute of music makes thousands: kept until the end, they were copied
    // through every generation and made the collections that paused the frames while it was made).
    private static float[] RenderLoop(IEnumerable<Note> notes, float secondsPerBeat, Instrument instrument, int length)
    {
        var output = new float[length];
        if (length == 0)
        {
            return output;
        }

        foreach (var n in notes)
        {
            var samples = instrument(n.Frequency, n.Beats * secondsPerBeat, n.Velocity);
            var offset = SamplesFor(n.StartBeat * secondsPerBeat);
            for (var i = 0; i < samples.Length; i++)
            {
                output[(offset + i) % output.Length] += samples[i];
            }
        }

        return output;
    }

    private static float ParseNumber(string text, string token) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"Bad number in '{token}'.");
}
