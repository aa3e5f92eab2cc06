/*
 * Computes short sound effects and music loops as float samples and packs them into WAV bytes.
 * Render picks a generator by recipe name; the melodic recipes mix notes into one buffer through
 * Bell, while the others fill their buffer directly. ToWav is a separate second step that turns
 * the samples into 16-bit values. No state is kept between calls, and the noise generator starts
 * from the given seed, so a clip can be repeated exactly.
 */
using System.Buffers.Binary;

namespace Velmora.ContentBuilder.Audio;

/// <summary>
/// Generates the game's short clips as 16-bit mono WAV. Every clip is computed from its recipe and a
/// seeded generator, so the same recipe always gives the same bytes.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Sets both the buffer lengths and the rate in the WAV header, so pitch and duration stay
    /// right if it changes.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>The recipe names <see cref="Render"/> knows.</summary>
    public static readonly IReadOnlyList<string> Recipes = ["click", "pop", "chime", "whoosh", "fanfare", "tick", "error", "sparkle", "loop"];

    /// <summary>Renders a recipe; <paramref name="seed"/> picks the variation (the key and tempo of a loop).</summary>
    public static float[] Render(string recipe, int seed, float seconds)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return recipe switch
        {
            "click" => Tone([1320], 0.05f, 60f, 0.6f),
            "pop" => Sweep(600, 1400, 0.09f, 0.7f),
            "tick" => Tone([2000], 0.025f, 120f, 0.4f),
            "chime" => Notes([(76, 0f), (83, 0.09f)], 0.6f, 0.45f),
            "sparkle" => Notes([(84, 0f), (88, 0.06f), (91, 0.12f), (96, 0.18f)], 0.5f, 0.35f),
            "fanfare" => Notes([(67, 0f), (72, 0.14f), (76, 0.28f), (79, 0.42f), (84, 0.6f)], 1.4f, 0.4f),
            "error" => Notes([(52, 0f), (47, 0.12f)], 0.35f, 0.5f),
            "whoosh" => Noise(seed, 0.35f, 0.5f),
            "loop" => Loop(seed, seconds <= 0 ? 8f : seconds),
            _ => throw new ArgumentException($"Unknown sound recipe \"{recipe}\"; known: {string.Join(", ", Recipes)}.", nameof(recipe)),
        };
    }

    public static byte[] ToWav(ReadOnlySpan<float> samples)
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        Span<byte> s = wav;
        "RIFF"u8.CopyTo(s);
        // Counts what follows this field: the file without its first 8 bytes, so 44 - 8 = 36 plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: one channel of two-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Overlapping notes can add up to more than 1, so values are clamped rather than left to
        // wrap into loud clicks: 1.2 becomes 39320 and is stored as 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767));
        return wav;
    }

    /// <summary>
    /// Note 69 is 440 Hz and twelve notes make an octave, so 81 gives 880 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] Tone(float[] freqs, float seconds, float decay, float gain)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            foreach (float f in freqs)
                v += MathF.Sin(2 * MathF.PI * f * t);
            // Dividing by the number of frequencies keeps the sum within the gain.
            buf[i] = gain * v / freqs.Length * MathF.Exp(-decay * t) * Attack(t);
        }
        return buf;
    }

    private static float[] Sweep(float from, float to, float seconds, float gain)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        float phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float k = i / (float)buf.Length;
            // The phase is summed step by step because the frequency changes; multiplying the
            // current frequency by the time would bend the pitch too far.
            phase += 2 * MathF.PI * (from + (to - from) * k) / SampleRate;
            buf[i] = gain * MathF.Sin(phase) * (1 - k) * Attack(i / (float)SampleRate);
        }
        return buf;
    }

    private static float[] Notes((int Note, float At)[] notes, float seconds, float gain)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        foreach (var (note, at) in notes)
            Bell(buf, Midi(note), at, gain, 6f);
        return buf;
    }

    /// <summary>
    /// Adds to the buffer instead of overwriting it, so notes ring over each other. A note rings
    /// until the buffer ends and is cut there; one that starts past the end adds nothing.
    /// </summary>
    private static void Bell(float[] buf, float freq, float at, float gain, float decay)
    {
        int start = (int)(at * SampleRate);
        for (int i = start; i < buf.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float env = MathF.Exp(-decay * t) * Attack(t);
            buf[i] += gain * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t));
        }
    }

    private static float[] Noise(int seed, float seconds, float gain)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        // The multiplication spreads neighbouring seeds apart, and unsigned wrap-around is part of
        // the arithmetic.
        uint state = (uint)seed * 2654435761u + 1;
        float low = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            state = state * 1664525u + 1013904223u;
            // Uses the upper 24 bits, since the low bits of such a generator repeat quickly. The
            // result runs from -1 to just under 1.
            float white = (state >> 8) / 8388608f - 1f;
            float k = i / (float)buf.Length;
            // A low-pass filter that opens from 0.05 to about 0.45 over the clip, so the noise
            // grows brighter.
            low += (0.05f + 0.4f * k) * (white - low);
            buf[i] = gain * low * MathF.Sin(MathF.PI * k);
        }
        return buf;
    }

    // A gentle arpeggio over I-vi-IV-V that ends where it began, so it loops without a seam.
    private static float[] Loop(int seed, float seconds)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        // Seeds from zero up give roots 57 to 63. The remainder keeps the sign, so -1 gives 56.
        // The seed moves the key alone; the pace follows from the length.
        int root = 57 + (seed % 7);
        int[][] chords = [[0, 4, 7], [-3, 0, 4], [-7, -3, 0], [-5, -1, 2]];
        int steps = 32;
        float step = seconds / steps;
        for (int s = 0; s < steps; s++)
        {
            // Eight steps fall to each chord: step 17 gives 17 * 4 / 32 = 2, the third one.
            int[] chord = chords[s * chords.Length / steps];
            // Walks through the chord's three notes and lifts every sixth step by an octave. With
            // root 57, step 5 is 57 + 12 + 7 + 12 = 88.
            int note = root + 12 + chord[s % 3] + (s % 6 == 5 ? 12 : 0);
            Bell(buf, Midi(note), s * step, 0.18f, 5f);
            // A slower-fading bass note marks the start of each chord.
            if (s % 8 == 0)
                Bell(buf, Midi(root + chord[0] - 12), s * step, 0.22f, 1.5f);
        }
        return buf;
    }

    /// <summary>
    /// Rises from 0 to 1 in 2.5 ms, about 55 samples, so a note does not start with a click.
    /// </summary>
    private static float Attack(float t) => MathF.Min(1f, t * 400f);
}
