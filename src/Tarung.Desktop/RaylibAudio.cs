/*
 * Turns engine clips into Raylib sounds and keeps track of what is playing. Start and PlayOneShot
 * both take the clip's uploaded sound from Base and play an alias of it; Start returns an id for
 * later control, while PlayOneShot keeps the alias only for cleanup. Update has to be called
 * repeatedly, because it restarts loops and unloads aliases that have ended.
 */
using Tarung.Engine;
using Raylib = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;

namespace Tarung.Desktop;

/// <summary>
/// Plays engine clips through the audio device. Each clip is uploaded once; voices are aliases of it so
/// one clip can sound several times at once. Looping voices restart when they run out.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public RlSound Sound;
        public bool Loop;
    }

    private readonly Dictionary<int, RlSound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<RlSound> _oneShots = new();
    private readonly List<int> _finished = new();
    private int _next;

    private RlSound? Base(AudioClip clip)
    {
        // Looked up by Id alone, so samples changed later under the same Id are not uploaded
        // again.
        if (_clips.TryGetValue(clip.Id, out var s)) return s;
        // An empty clip is not cached, so it is uploaded if it has samples on a later call.
        if (clip.Samples.Length == 0) return null;
        fixed (float* p = clip.Samples)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)clip.FrameCount, // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip.Id] = s;
        return s;
    }

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        // 0 means nothing was started: ids count up from 1, so passing 0 to Stop or the setters
        // finds no voice.
        if (Base(clip) is not { } b) return 0;
        var alias = Raylib.LoadSoundAlias(b);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        int id = ++_next;
        _voices[id] = new Voice { Sound = alias, Loop = loop };
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void Stop(int voice)
    {
        // Removing the voice first makes a second Stop, or one after Update ended it, do nothing,
        // so an alias is unloaded once.
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (Base(clip) is not { } b) return;
        var alias = Raylib.LoadSoundAlias(b);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        _oneShots.Add(alias);
    }

    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            // A loop restarts only when an Update finds it silent, so the gap lasts until that
            // call.
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(id);
        }
        // Stop removes from _voices, so it runs after the loop over them.
        foreach (var id in _finished) Stop(id);
        // Backwards, so RemoveAt shifts only entries already checked: removing index 1 of 3 moves
        // the last to 1, and the loop goes on to 0.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_oneShots[i])) continue;
            Raylib.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        foreach (var s in _oneShots) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        // Aliases share the sample data of these sounds, so they are unloaded first.
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
    }
}
