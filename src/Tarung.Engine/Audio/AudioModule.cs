/*
 * Keeps the playback state of the sources in engine time and tells the backend only what has to
 * change. A source registers itself when attached, and its Play, Stop and one-shot calls end up
 * here, where the voice handle, position and last sent values are written back onto the source.
 * PreFrame then moves each playing source forward, ends or wraps its clip and sends volume or
 * pitch changes. A Voice of 0 means the source holds no backend voice.
 */
namespace Tarung.Engine.Audio;

/// <summary>
/// Audio of one engine: the clip library, the master volume, the sources and the backend that makes
/// the sound. Playback time runs on unscaled time so sounds finish while the game is paused.
/// </summary>
public sealed class AudioModule : EngineModule
{
    private readonly List<AudioSource> _sources = new();
    private IAudioBackend _backend;
    private float _master = 1f;
    /// <summary>
    /// Set by the MasterVolume setter and cleared at the end of PreFrame, so playing sources get
    /// their volume sent again.
    /// </summary>
    private bool _masterChanged;

    public AudioModule(IAudioBackend? backend = null)
    {
        _backend = backend ?? new RecordingAudioBackend();
    }

    public static AudioModule For(Engine engine) => engine.GetModule<AudioModule>() ?? engine.AddModule(new AudioModule());

    public AudioLibrary Clips { get; } = new();

    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Handles belong to the backend that issued them, so voices are stopped there and
            // zeroed before the switch.
            foreach (var s in _sources) if (s.Voice != 0) { _backend.Stop(s.Voice); s.Voice = 0; }
            _backend = value;
            if (_backend is RecordingAudioBackend r) r.Engine = Engine;
        }
    }

    /// <summary>The headless recorder, when that is the backend.</summary>
    public RecordingAudioBackend? Recorder => _backend as RecordingAudioBackend;

    public float MasterVolume
    {
        get => _master;
        set
        {
            // Math.Clamp lets NaN through, so NaN is turned into silence first.
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _master) return;
            _master = v;
            _masterChanged = true;
        }
    }

    /// <summary>Silences every source while set (their time stands still).</summary>
    public bool Paused { get; set; }

    protected internal override void Attached()
    {
        // No engine is known yet in the constructor; the recorder needs it to stamp sounds with
        // the frame number.
        if (_backend is RecordingAudioBackend r) r.Engine = Engine;
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    protected internal override void ComponentRemoved(Component component)
    {
        if (component is AudioSource s)
        {
            StopVoice(s);
            _sources.Remove(s);
        }
    }

    /// <summary>
    /// For example, volume 0.5 under master 0.5 gives 0.25. Pausing only drops the volume to 0; the
    /// voice itself is kept.
    /// </summary>
    private float Effective(AudioSource s) => Paused || s.Mute ? 0f : s.Volume * _master;

    /// <summary>
    /// Backend calls carry no source, so this must run just before the call it labels.
    /// </summary>
    private void Tag(AudioSource s)
    {
        if (_backend is RecordingAudioBackend r) r.CurrentSource = s.GameObject.Name;
    }

    internal void Play(AudioSource s)
    {
        // Without this, restarting would overwrite the handle and leave the old voice running.
        StopVoice(s);
        s.Position = 0f;
        if (s.Clip is null)
        {
            s.IsPlaying = false;
            return;
        }
        Tag(s);
        float vol = Effective(s);
        s.Voice = _backend.Start(s.Clip, vol, s.Pitch, s.Loop);
        // Remembering what Start received spares PreFrame a repeated send.
        s.SentVolume = vol;
        s.SentPitch = s.Pitch;
        s.IsPlaying = true;
    }

    internal void Stop(AudioSource s)
    {
        StopVoice(s);
        s.IsPlaying = false;
        s.Position = 0f;
    }

    private void StopVoice(AudioSource s)
    {
        if (s.Voice != 0) _backend.Stop(s.Voice);
        s.Voice = 0;
    }

    internal void OneShot(AudioSource s, AudioClip clip, float scale)
    {
        if (Paused) return;
        Tag(s);
        // The scale may reach 4, so a one-shot can be louder than 1.
        _backend.PlayOneShot(clip, Math.Clamp(scale, 0f, 4f) * Effective(s), s.Pitch);
    }

    /// <summary>A one-shot without a source (UI clicks): master volume times <paramref name="volume"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (Paused) return;
        if (_backend is RecordingAudioBackend r) r.CurrentSource = "";
        _backend.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f) * _master, 1f);
    }

    protected internal override void PreFrame()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.IsDead || !s.IsPlaying) continue;
            if (!Paused) s.Position += dt * s.Pitch;
            var clip = s.Clip;
            float len = clip?.Length ?? 0f;
            // Stopping on zero length also keeps the modulo below from producing NaN.
            if (clip is null || len <= 0f || (!s.Loop && s.Position >= len))
            {
                Stop(s);
                continue;
            }
            // The remainder keeps the overshoot: 2.05 s into a 2 s loop becomes 0.05.
            if (s.Loop && s.Position >= len) s.Position %= len;
            float vol = Effective(s);
            if (vol != s.SentVolume || _masterChanged)
            {
                _backend.SetVolume(s.Voice, vol);
                s.SentVolume = vol;
            }
            if (s.Pitch != s.SentPitch)
            {
                _backend.SetPitch(s.Voice, s.Pitch);
                s.SentPitch = s.Pitch;
            }
        }
        // Cleared only after the loop, so the sources visited last see the change too.
        _masterChanged = false;
        _backend.Update();
    }

    protected internal override void Quit()
    {
        foreach (var s in _sources) StopVoice(s);
    }
}

/// <summary>Clips of the current engine by name.</summary>
public static class AudioClips
{
    /// <summary>The clip registered under the name, else an effect synthesized for it.</summary>
    public static AudioClip Get(string name) => AudioModule.For(Engine.Current).Clips.Get(name);
    public static AudioClip? Find(string name) => AudioModule.For(Engine.Current).Clips.Find(name);
    public static void Register(AudioClip clip) => AudioModule.For(Engine.Current).Clips.Register(clip);
}
