namespace Tarung.Engine.Audio;

public enum SynthWave : byte
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Shape of one synthesized effect.</summary>
public readonly record struct SynthParams(
    SynthWave Wave,
    float Frequency,
    float EndFrequency,
    float Seconds,
    float Noise,
    float Attack,
    float Volume);

/// <summary>
/// Generates the placeholder sounds: short effects whose pitch, length, wave, sweep and noise follow
/// from their name (so every name sounds different and the same in every run), and one music loop.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The parameters the effect for a name is made with.</summary>
    public static SynthParams ParamsFor(string name)
    {
        uint h = StableHash.Of(name);
        var wave = (SynthWave)((h & 0x7) % 4); // tonal waves; noise comes from the noise mix
        float f0 = 180f * MathF.Pow(2f, StableHash.Fraction(h, 3) * 3f); // 180 Hz .. 1440 Hz
        float sweep = (StableHash.Fraction(h, 11) - 0.5f) * 2f;           // -1 .. 1 octave
        float f1 = f0 * MathF.Pow(2f, sweep);
        float seconds = 0.06f + StableHash.Fraction(h, 19) * 0.44f;       // 0.06 .. 0.5 s
        float noise = StableHash.Fraction(h, 24) < 0.35f ? 0.25f + StableHash.Fraction(h, 7) * 0.6f : 0f;
        float attack = 0.002f + StableHash.Fraction(h, 15) * 0.02f;
        return new SynthParams(wave, f0, f1, seconds, noise, attack, 0.5f);
    }

    public static AudioClip Effect(string name) => Effect(name, ParamsFor(name));

    public static AudioClip Effect(string name, SynthParams p)
    {
        int n = Math.Max(1, (int)(p.Seconds * SampleRate));
        var data = new float[n];
        double phase = 0;
        uint rng = StableHash.Of(name) | 1u;
        float attackSamples = Math.Max(1f, p.Attack * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float freq = p.Frequency + (p.EndFrequency - p.Frequency) * t;
            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            float x = (float)phase;
            float tone = p.Wave switch
            {
                SynthWave.Sine => MathF.Sin(x * MathF.Tau),
                SynthWave.Square => x < 0.5f ? 1f : -1f,
                SynthWave.Triangle => 1f - 4f * MathF.Abs(x - 0.5f),
                SynthWave.Saw => 2f * x - 1f,
                _ => 0f,
            };
            rng ^= rng << 13;
            rng ^= rng >> 17;
            rng ^= rng << 5;
            float noise = (rng & 0xFFFF) / 32767.5f - 1f;
            float mix = p.Wave == SynthWave.Noise ? noise : tone * (1f - p.Noise) + noise * p.Noise;
            float env = Math.Min(1f, i / attackSamples) * (1f - t) * (1f - t);
            data[i] = mix * env * p.Volume;
        }
        return new AudioClip(name, data, SampleRate);
    }

    /// <summary>
    /// A seamless loop: bass and a plucked melody over four chords, <paramref name="bars"/> bars at
    /// <paramref name="bpm"/> beats per minute (four beats a bar).
    /// </summary>
    public static AudioClip MusicLoop(string name = "music", int bars = 4, float bpm = 112f)
    {
        bars = Math.Clamp(bars, 1, 16);
        float beat = 60f / Math.Clamp(bpm, 40f, 240f);
        int beats = bars * 4;
        int n = (int)(beats * beat * SampleRate);
        var data = new float[n];
        // Roots of the progression (semitones from A2) and a melody of eighth notes (scale steps).
        int[] roots = [0, 8, 3, 10];
        int[] scale = [0, 2, 3, 5, 7, 8, 10, 12];
        int[] melody = [4, 2, 4, 5, 7, 5, 4, 2, 0, 2, 3, 4, 2, 1, 0, 1];
        for (int i = 0; i < n; i++)
        {
            float time = (float)i / SampleRate;
            int b = (int)(time / beat);
            int chord = roots[(b / 4) % roots.Length];
            float inBeat = time - b * beat;
            float bassFreq = 110f * MathF.Pow(2f, chord / 12f);
            float bassEnv = MathF.Exp(-inBeat * 3f);
            float bass = MathF.Sin(time * bassFreq * MathF.Tau) * 0.22f * bassEnv;

            float eighth = beat * 0.5f;
            int e = (int)(time / eighth);
            float inEighth = time - e * eighth;
            int step = scale[melody[e % melody.Length] % scale.Length];
            float leadFreq = 440f * MathF.Pow(2f, (chord + step) / 12f);
            float lx = time * leadFreq;
            float lead = (1f - 4f * MathF.Abs(lx - MathF.Floor(lx) - 0.5f)) * 0.12f * MathF.Exp(-inEighth * 9f);
            data[i] = bass + lead;
        }
        // The loop starts at a zero crossing; fading out the last 5 ms keeps the seam from clicking.
        int fade = Math.Min(n / 4, SampleRate / 200);
        for (int i = 0; i < fade; i++) data[n - fade + i] *= 1f - (float)i / fade;
        return new AudioClip(name, data, SampleRate);
    }
}
