namespace Tarung.Engine.Audio;

/// <summary>PCM float samples (interleaved when stereo) with a name.</summary>
public sealed class AudioClip
{
    private static int s_nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 22050, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => Name;
}

/// <summary>The clips of one engine, by name. A name never registered gets a generated effect.</summary>
public sealed class AudioLibrary
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public void Register(AudioClip clip) => _clips[clip.Name] = clip;

    public bool Contains(string name) => _clips.ContainsKey(name);

    public AudioClip? Find(string? name) => name is not null && _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>The registered clip, or a synthesized effect made for that name (and kept).</summary>
    public AudioClip Get(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        c = SoundSynth.Effect(name);
        _clips[name] = c;
        return c;
    }

    public IEnumerable<string> Names => _clips.Keys;
}
