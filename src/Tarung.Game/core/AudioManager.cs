using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>
/// Plays every short sound by name and holds the music player. The first service
/// survives scene loads and is <see cref="instance"/>; a later one removes its own object.
/// </summary>
public sealed class AudioManager : Component
{
    static readonly PerEngine<AudioManager> s_instance = new();

    // Stands in while no service exists (a test scene, a scene started directly), so a
    // caller that asks for a sound gets a log line instead of a crash.
    static readonly AudioManager s_absent = new();

    /// <summary>The live service; with none, a stand-in that only logs.</summary>
    public static AudioManager instance => s_instance.Get() ?? s_absent;

    /// <summary>Whether a live service exists (for set-up code that creates one only when missing).</summary>
    public static bool HasInstance => s_instance.Get() != null;

    public AudioSource? bgmAudioSource;
    public List<Sound> sounds = new();
    public List<Bgm> bgms = new();

    bool _playersMade;

    bool IsStandIn(string what)
    {
        if (!ReferenceEquals(this, s_absent)) return false;
        Log.Warning($"AudioManager: no sound service in this scene; {what} ignored");
        return true;
    }

    public override void Awake()
    {
        var live = s_instance.Get(Engine);
        if (live == null)
        {
            GameObject.DontDestroyOnLoad(GameObject);
            s_instance.Set(this);
        }
        else if (live != this)
        {
            GameObject.Destroy(GameObject);
        }
    }

    public override void OnEnable()
    {
        if (_playersMade || s_instance.Get(Engine) != this) return;
        _playersMade = true;
        // One player per sound, as children in list order: OnSfx/OffSfx count on that order.
        for (int i = 0; i < sounds.Count; i++)
        {
            var sound = sounds[i];
            var go = new GameObject($"Sound_{i}_{sound?.name}");
            go.Transform.SetParent(Transform, false);
            var player = go.AddComponent<AudioSource>();
            player.PlayOnAwake = false;
            sound?.SetSource(player);
        }
    }

    /// <summary>Plays the first sound of the list whose name equals <paramref name="name"/> exactly.</summary>
    public void PlaySound(string name)
    {
        if (IsStandIn($"sound {name}")) return;
        foreach (var s in sounds)
        {
            if (s is not null && string.Equals(s.name, name, StringComparison.Ordinal))
            {
                s.Play();
                return;
            }
        }
        Engine.Log.Warning("AudioManager: Sound not found in list, " + name);
    }

    /// <summary>Takes the clip of the last music entry with that name, then plays the music player.</summary>
    public void PlayBgm(string name)
    {
        if (IsStandIn($"music {name}") || !HasMusicPlayer()) return;
        foreach (var b in bgms)
            if (b is not null && string.Equals(b.name, name, StringComparison.Ordinal))
                bgmAudioSource!.Clip = b.clip;
        bgmAudioSource!.Play();
    }

    public void OnBgm() { if (!IsStandIn("music on") && HasMusicPlayer()) bgmAudioSource!.Mute = false; }

    public void OffBgm() { if (!IsStandIn("music off") && HasMusicPlayer()) bgmAudioSource!.Mute = true; }

    public void OnSfx() { if (!IsStandIn("sounds on")) MuteSoundPlayers(false); }

    public void OffSfx() { if (!IsStandIn("sounds off")) MuteSoundPlayers(true); }

    void MuteSoundPlayers(bool mute)
    {
        int n = Math.Min(sounds.Count, Transform.ChildCount);
        for (int i = 0; i < n; i++)
            if (Transform.GetChild(i).GameObject.GetComponent<AudioSource>() is { } player)
                player.Mute = mute;
    }

    bool HasMusicPlayer()
    {
        if (bgmAudioSource != null) return true;
        Engine.Log.Warning("AudioManager: no music player");
        return false;
    }
}
