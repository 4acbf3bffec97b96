using Stillroom.Engine.Audio;

namespace Stillroom.Game.Content;

/// <summary>The ending's song: a slow piano over a soft pad and bass, in a large quiet room.</summary>
public sealed partial class Sounds
{
    /// <summary>Seconds per bar: one chord each, sixty beats a minute in four.</summary>
    internal const float BarSeconds = 4f;

    /// <summary>The chords, one a bar, as MIDI notes of the pad (root first).</summary>
    private static readonly int[][] Chords =
    [
        [57, 60, 64], [53, 57, 60], [48, 55, 64], [52, 56, 59],
        [57, 60, 64], [50, 53, 57], [55, 59, 62], [48, 52, 55],
        [53, 57, 60], [50, 53, 57], [52, 56, 59], [57, 60, 64],
        [53, 57, 60], [52, 56, 59], [57, 60, 64],
    ];

    /// <summary>The tune: (bar, beat, MIDI note, beats held). Mostly falling, it comes home to A and stops there.</summary>
    private static readonly (int Bar, float Beat, int Note, float Beats)[] Tune =
    [
        (0, 0, 76, 2), (0, 2, 72, 2), (1, 0, 69, 3), (1, 3, 72, 1), (2, 0, 67, 2), (2, 2, 76, 2), (3, 0, 71, 3), (3, 3, 68, 1),
        (4, 0, 69, 2), (4, 2, 76, 2), (5, 0, 77, 2), (5, 2, 74, 2), (6, 0, 74, 2), (6, 2, 71, 2), (7, 0, 72, 3), (7, 3, 67, 1),
        (8, 0, 69, 2), (8, 2, 77, 2), (9, 0, 76, 2), (9, 2, 74, 2), (10, 0, 71, 2), (10, 2, 68, 2), (11, 0, 69, 4),
        (12, 0, 72, 2), (12, 2, 69, 2), (13, 0, 68, 2), (13, 2, 71, 2), (14, 0, 69, 4), (14, 0, 57, 4),
    ];

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static AudioClip MakeSong()
    {
        const int rate = LowRate;
        var seconds = (Chords.Length * BarSeconds) + 5f;
        var dry = new float[(int)(seconds * rate)];
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var at = bar * BarSeconds;
            var last = bar == Chords.Length - 1;
            foreach (var note in Chords[bar])
                AddPad(dry, rate, at, last ? BarSeconds + 3f : BarSeconds, Hz(note - 12) * 2f, 0.11f);
            AddPiano(dry, rate, at, last ? 5f : BarSeconds, Hz(Chords[bar][0] - 24), 0.28f);
        }

        foreach (var (bar, beat, note, beats) in Tune)
            AddPiano(dry, rate, (bar * BarSeconds) + beat, (beats + 1f) * BarSeconds / 4f, Hz(note), 0.42f);

        // The room: a long soft tail, and a little of it first, so the piano sounds far away.
        var reverb = new Reverb(rate, 1.6f, 0.86f, 0.45f);
        var s = new float[dry.Length];
        for (var i = 0; i < s.Length; i++)
            s[i] = (dry[i] * 0.7f) + (reverb.Process(dry[i]) * 0.9f);
        Synth.Fade(s, rate, 1.5f, 3f);
        return Finish("ending", s, rate);
    }

    /// <summary>A soft pad note: two slightly detuned sines that swell in and out across the bar.</summary>
    private static void AddPad(float[] s, int rate, float start, float length, float hz, float level)
    {
        var from = (int)(start * rate);
        var count = Math.Min((int)((length + 1.5f) * rate), s.Length - from);
        var low = new Oscillator(hz, rate);
        var beat = new Oscillator(hz * 1.004, rate);
        var octave = new Oscillator(2 * hz, rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var env = MathF.Min(1f, t / 1.4f) * MathF.Min(1f, MathF.Max(0f, (length + 1.5f - t) / 1.5f));
            var v = low.Next() + (0.6f * beat.Next()) + (0.2f * octave.Next());
            s[from + i] += v * env * level;
        }
    }

    /// <summary>A piano-like note: a soft hammer, partials a little sharp of whole multiples, the high ones dying first.</summary>
    private static void AddPiano(float[] s, int rate, float start, float length, float hz, float level)
    {
        const int partials = 6;
        var from = (int)(start * rate);
        var count = Math.Min((int)((length + 0.6f) * rate), s.Length - from);
        Span<Oscillator> voice = stackalloc Oscillator[partials];
        Span<float> env = stackalloc float[partials];
        Span<float> decay = stackalloc float[partials];
        var used = 0;
        for (var k = 1; k <= partials; k++)
        {
            var f = hz * k * (1f + (0.0004f * k * k));
            if (f > rate * 0.45f)
                break;
            voice[used] = new Oscillator(f, rate);
            env[used] = 1f / MathF.Pow(k, 1.4f);
            decay[used] = MathF.Exp(-(0.6f + (0.55f * k)) / rate);
            used++;
        }

        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var v = 0f;
            for (var k = 0; k < used; k++)
            {
                v += voice[k].Next() * env[k];
                env[k] *= decay[k];
            }

            var release = MathF.Min(1f, MathF.Max(0f, (length + 0.6f - t) / 0.6f));
            var hammer = MathF.Min(1f, t / 0.006f);
            s[from + i] += v * hammer * release * level;
        }
    }
}
