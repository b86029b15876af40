using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>One named sound of the service's list, with its own player.</summary>
public sealed class Sound
{
    /// <summary>Compared exactly, case included.</summary>
    public string? name;
    public AudioClip? clip;
    public float volume = 0.7f;
    public float pitch = 1f;
    /// <summary>Width of the spread around <see cref="volume"/>, as a fraction of it.</summary>
    public float randomVolume = 0.1f;
    /// <summary>Width of the spread around <see cref="pitch"/>, as a fraction of it.</summary>
    public float randomPitch = 0.1f;
    /// <summary>Assigned by the service when it starts.</summary>
    public AudioSource? source;

    public void SetSource(AudioSource player)
    {
        source = player;
        source.Clip = clip;
    }

    /// <summary>Plays from the start with a fresh volume and pitch spread; a sound still playing restarts.</summary>
    public void Play()
    {
        if (source == null)
        {
            Log.Warning($"AudioManager: sound {name} has no player yet");
            return;
        }
        var random = source.Engine.Random;
        float u = random.Range(-randomVolume / 2f, randomVolume / 2f);
        float v = random.Range(-randomPitch / 2f, randomPitch / 2f);
        source.Volume = volume * (1f + u);
        source.Pitch = pitch * (1f + v);
        source.Play();
    }
}

/// <summary>One entry of the music list.</summary>
public sealed class Bgm
{
    public string? name;
    public AudioClip? clip;
}
