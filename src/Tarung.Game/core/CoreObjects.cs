using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>The kept service objects that the first scene of the build creates.</summary>
public static class CoreObjects
{
    /// <summary>What the screens add to the save record's object (its notice of a failed save).</summary>
    public static event Action<GameObject>? SaveRecordParts;

    /// <summary>The object holding the save record and the frame-rate target.</summary>
    public static GameObject CreateSaveRecord(string name = "GameControl")
    {
        var go = new GameObject(name);
        go.AddComponent<GameControl>();
        go.AddComponent<Frameratetarget>();
        SaveRecordParts?.Invoke(go);
        return go;
    }

    /// <summary>The interstitial service; the first one made is the one callers use.</summary>
    public static GameObject CreateAdService(string name = "interbisa")
    {
        var go = new GameObject(name);
        go.AddComponent<interbisa>();
        return go;
    }

    /// <summary>
    /// The sound service on its own object (a later copy removes its whole object), with the
    /// built-in sound list and the music loop playing on the service object's own player.
    /// </summary>
    public static GameObject CreateAudioManager(string name = "AudioManager")
    {
        var engine = Engine.Engine.Current;
        var go = new GameObject(name);
        // Built inactive so every field is set before the components wake.
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        var bgms = SoundLibrary.CreateMusic(engine);
        music.Clip = bgms[0].clip;
        music.Loop = true;
        // A copy that is about to remove itself should not start a second loop.
        music.PlayOnAwake = !AudioManager.HasInstance;
        var service = go.AddComponent<AudioManager>();
        service.bgmAudioSource = music;
        service.bgms = bgms;
        service.sounds = SoundLibrary.CreateSounds(engine);
        go.SetActive(true);
        return go;
    }
}
