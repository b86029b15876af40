namespace Tarung.Engine.Audio;

/// <summary>
/// Plays a clip on its object: volume, pitch, mute, loop, play from the start, stop, one-shots over
/// what plays. With <see cref="PlayOnAwake"/> set it starts whenever it gets enabled with a clip.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    internal int Voice;
    internal float Position;
    internal float SentVolume = -1f;
    internal float SentPitch = -1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Playback speed; values at or below 0 are taken as a tiny positive speed.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f);
    }

    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time => Position;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        AudioModule.For(go.Engine).Register(this);
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public override void OnDisable() => Stop();

    /// <summary>Plays the clip from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (IsDead) return;
        AudioModule.For(Engine).Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying && Voice == 0) return;
        AudioModule.For(Engine).Stop(this);
    }

    /// <summary>Plays a clip once over whatever plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || IsDead) return;
        AudioModule.For(Engine).OneShot(this, clip, volumeScale);
    }
}

/// <summary>Master volume of the current engine. The component itself does nothing (one listener is assumed).</summary>
public sealed class AudioListener : Component
{
    public static float Volume
    {
        get => AudioModule.For(Engine.Current).MasterVolume;
        set => AudioModule.For(Engine.Current).MasterVolume = value;
    }

    public static bool Pause
    {
        get => AudioModule.For(Engine.Current).Paused;
        set => AudioModule.For(Engine.Current).Paused = value;
    }
}
