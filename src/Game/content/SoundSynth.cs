namespace TimberYard.Game;

/// <summary>
/// The game's sounds, made in code (16-bit mono, 22 050 samples per second): short effects built from
/// decaying tones and filtered noise, and a quiet music loop (a soft chord pad, a plucked melody on a
/// pentatonic scale and a round bass, 120 beats per minute, 16 bars that join without a seam). Every
/// sound is the same on every run.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>Lengths in seconds of each clip.</summary>
    public static float Length(string name) => name switch
    {
        GameSounds.Chop => 0.22f,
        GameSounds.LogLand => 0.16f,
        GameSounds.Coin => 0.22f,
        GameSounds.Buy => 0.55f,
        GameSounds.LevelUp => 0.75f,
        GameSounds.BoxCollect => 0.16f,
        GameSounds.Sale => 0.45f,
        GameSounds.Music => MusicBars * 4 * Beat,
        _ => 0.2f,
    };

    /// <summary>The samples of a clip.</summary>
    public static short[] Make(string name)
    {
        var buf = new float[(int)MathF.Round(Length(name) * Rate)];
        switch (name)
        {
            case GameSounds.Chop:
                // A dull thud with a woody crack on top.
                Noise(buf, 0, 0.12f, 0.55f, decay: 38f, smooth: 0.55f, seed: 3);
                Tone(buf, 0, 0.2f, 150f, 95f, 0.6f, decay: 22f);
                break;
            case GameSounds.LogLand:
                Tone(buf, 0, 0.15f, 210f, 150f, 0.55f, decay: 30f);
                Tone(buf, 0, 0.1f, 420f, 300f, 0.18f, decay: 45f);
                Noise(buf, 0, 0.05f, 0.2f, decay: 70f, smooth: 0.8f, seed: 5);
                break;
            case GameSounds.Coin:
                Bell(buf, 0, 0.1f, Note(88), 0.35f);
                Bell(buf, 0.06f, 0.16f, Note(93), 0.35f);
                break;
            case GameSounds.Buy:
                // Up a major chord.
                for (int i = 0; i < 4; i++) Bell(buf, i * 0.09f, 0.28f, Note(72 + new[] { 0, 4, 7, 12 }[i]), 0.3f);
                break;
            case GameSounds.LevelUp:
                for (int i = 0; i < 5; i++) Bell(buf, i * 0.07f, 0.3f, Note(74 + new[] { 0, 5, 9, 12, 17 }[i]), 0.26f);
                Tone(buf, 0.35f, 0.38f, Note(86), Note(86), 0.16f, decay: 6f, vibrato: 6f);
                break;
            case GameSounds.BoxCollect:
                // A soft pop that rises.
                Tone(buf, 0, 0.14f, 380f, 760f, 0.45f, decay: 26f);
                break;
            case GameSounds.Sale:
                Bell(buf, 0, 0.15f, Note(84), 0.3f);
                Bell(buf, 0.08f, 0.15f, Note(88), 0.3f);
                Bell(buf, 0.16f, 0.28f, Note(91), 0.34f);
                break;
            case GameSounds.Music:
                Music(buf);
                break;
        }
        return ToPcm(buf);
    }

    /// <summary>Frequency of a MIDI note number (69 is 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private const float Beat = 0.5f;
    private const int MusicBars = 16;

    /// <summary>The music: two bars per chord (C, A minor, F, G), twice over.</summary>
    private static void Music(float[] buf)
    {
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] scale = { 0, 2, 4, 7, 9 };
        var rng = new Random(11);
        for (int bar = 0; bar < MusicBars; bar++)
        {
            var chord = chords[(bar / 2) % 4];
            float barStart = bar * 4 * Beat;
            foreach (int n in chord) Pad(buf, barStart, 4 * Beat, Note(n), 0.045f);
            Tone(buf, barStart, 1.6f, Note(chord[0] - 24), Note(chord[0] - 24), 0.16f, decay: 2.5f, wrap: true);
            Tone(buf, barStart + 2 * Beat, 1.6f, Note(chord[0] - 17), Note(chord[0] - 17), 0.11f, decay: 3f, wrap: true);
            // The melody: eighth notes, some left out, on the scale near the chord's root.
            for (int step = 0; step < 8; step++)
            {
                if (rng.NextDouble() < 0.42) continue;
                int n = 72 + scale[rng.Next(scale.Length)] + (rng.NextDouble() < 0.2 ? -12 : 0);
                Pluck(buf, barStart + step * Beat * 0.5f, 0.7f, Note(n), 0.085f);
            }
        }
    }

    // ------------------------------------------------------------------ voices

    /// <summary>A sine tone sliding from <paramref name="f0"/> to <paramref name="f1"/>, decaying; optionally wrapped around the end.</summary>
    private static void Tone(float[] buf, float start, float length, float f0, float f1, float amp, float decay, float vibrato = 0f, bool wrap = false)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = f0 + (f1 - f0) * (i / (float)n);
            if (vibrato > 0) f *= 1f + 0.01f * MathF.Sin(2f * MathF.PI * vibrato * t);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Exp(-decay * t) * Attack(i) * Release(i, n);
            Add(buf, s0 + i, amp * env * (float)Math.Sin(phase), wrap);
        }
    }

    /// <summary>A bell-like note: a sine with a quieter octave and fifth above, decaying fast.</summary>
    private static void Bell(float[] buf, float start, float length, float f, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * f * t;
            float v = MathF.Sin(w) + 0.35f * MathF.Sin(2f * w) * MathF.Exp(-18f * t) + 0.15f * MathF.Sin(3f * w) * MathF.Exp(-30f * t);
            Add(buf, s0 + i, amp * v * MathF.Exp(-9f * t) * Attack(i) * Release(i, n), false);
        }
    }

    /// <summary>A plucked note (sine and a little second harmonic, a soft attack), wrapped around the loop's end.</summary>
    private static void Pluck(float[] buf, float start, float length, float f, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * f * t;
            float v = MathF.Sin(w) + 0.25f * MathF.Sin(2f * w) * MathF.Exp(-8f * t);
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-5f * t) * Release(i, n);
            Add(buf, s0 + i, amp * v * env, true);
        }
    }

    /// <summary>A held chord tone that swells in and out over its length.</summary>
    private static void Pad(float[] buf, float start, float length, float f, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = i / (float)n;
            float env = MathF.Sin(MathF.PI * x);
            float w = 2f * MathF.PI * f * t;
            Add(buf, s0 + i, amp * env * (MathF.Sin(w) + 0.3f * MathF.Sin(w * 1.003f + 1f)), true);
        }
    }

    /// <summary>Noise smoothed by a one-pole filter (a larger <paramref name="smooth"/> is duller), decaying.</summary>
    private static void Noise(float[] buf, float start, float length, float amp, float decay, float smooth, int seed)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float y = 0;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y = smooth * y + (1 - smooth) * x;
            Add(buf, s0 + i, amp * y * MathF.Exp(-decay * i / (float)Rate) * Attack(i) * Release(i, n), false);
        }
    }

    /// <summary>A 3 ms fade-in, so no note starts with a click.</summary>
    private static float Attack(int i) => MathF.Min(1f, i / (0.003f * Rate));

    /// <summary>A 10 ms fade-out at the end of a voice.</summary>
    private static float Release(int i, int n) => MathF.Min(1f, (n - i) / (0.01f * Rate));

    private static void Add(float[] buf, int i, float v, bool wrap)
    {
        if (wrap) i %= buf.Length;
        if ((uint)i < (uint)buf.Length) buf[i] += v;
    }

    private static short[] ToPcm(float[] buf)
    {
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            // A soft limit keeps stacked voices from clipping.
            float v = MathF.Tanh(buf[i] * 1.1f);
            pcm[i] = (short)Math.Clamp(MathF.Round(v * 30000f), short.MinValue, short.MaxValue);
        }
        return pcm;
    }
}
