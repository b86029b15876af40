namespace Tarung.Engine.Audio;

/// <summary>Makes the sound. Playback position and "is playing" are tracked by the engine, not here.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns a handle (0 when nothing could start).</summary>
    int Start(AudioClip clip, float volume, float pitch, bool loop);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Stop(int voice);
    /// <summary>A clip played once over whatever plays.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);
    /// <summary>Once per frame (streaming, loop restarts).</summary>
    void Update();
}

public readonly record struct PlayedSound(string Clip, string Source, float Volume, float Pitch, bool OneShot, bool Loop, int Frame);

/// <summary>The headless backend: remembers what was played (the last 1024 sounds).</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int Capacity = 1024;
    private readonly List<PlayedSound> _played = new();
    private readonly HashSet<int> _live = new();
    private int _next;

    internal Engine? Engine { get; set; }
    internal string CurrentSource { get; set; } = "";

    public IReadOnlyList<PlayedSound> Played => _played;
    public IReadOnlyCollection<int> LiveVoices => _live;

    public bool WasPlayed(string clip)
    {
        foreach (var p in _played) if (p.Clip == clip) return true;
        return false;
    }

    public void Clear() => _played.Clear();

    private void Record(PlayedSound s)
    {
        if (_played.Count == Capacity) _played.RemoveAt(0);
        _played.Add(s);
    }

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        Record(new PlayedSound(clip.Name, CurrentSource, volume, pitch, false, loop, Engine?.FrameCount ?? 0));
        int id = ++_next;
        _live.Add(id);
        return id;
    }

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Stop(int voice) => _live.Remove(voice);

    public void PlayOneShot(AudioClip clip, float volume, float pitch) =>
        Record(new PlayedSound(clip.Name, CurrentSource, volume, pitch, true, false, Engine?.FrameCount ?? 0));

    public void Update() { }
}
