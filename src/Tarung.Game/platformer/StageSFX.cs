using Tarung.Engine;

namespace Halvance.Jorrowind;

/// <summary>The stage's sound clips, played by index, also through the registry key "PlaySFX".</summary>
public class StageSFX : Component
{
    public const string PlaySFXKey = "PlaySFX";

    public AudioClip[] m_SFXs = Array.Empty<AudioClip>();
    AudioSource? m_Source;

    public AudioSource Source => m_Source ??= GetComponent<AudioSource>() ?? AddSource();
    public AudioClip[] SFXs => m_SFXs;

    AudioSource AddSource()
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    public override void Awake()
    {
        GameObject.AddComponent<AudioListener>();
        StageEvent.Registe(PlaySFXKey, (Event1)PlayFromEvent);
        StageEvent.Registe(PlaySFXKey, (Event2)PlayFromEvent);
        StageEvent.Registe(PlaySFXKey, (Event3)PlayFromEvent);
    }

    // Callers of the registry are not typed: anything but a clip index we hold is ignored.
    void PlayFromEvent(object? index) => PlayFromEvent(index, 1f, 1f);

    void PlayFromEvent(object? index, object? volume) => PlayFromEvent(index, volume, 1f);

    void PlayFromEvent(object? index, object? volume, object? pitch)
    {
        if (index is not int i || (uint)i >= (uint)m_SFXs.Length) return;
        if (!TryNumber(volume, out float v) || !TryNumber(pitch, out float p)) return;
        PlaySound(i, v, p);
    }

    static bool TryNumber(object? o, out float value)
    {
        switch (o)
        {
            case float f: value = f; return true;
            case double d: value = (float)d; return true;
            case int n: value = n; return true;
            default: value = 0f; return false;
        }
    }

    public void Play(int index) => PlaySound(index, 1f, 1f);

    public void PlaySound(int index, float volume, float pitch)
    {
        if ((uint)index >= (uint)m_SFXs.Length) return;
        Source.Pitch = pitch;
        Source.PlayOneShot(m_SFXs[index], volume);
    }
}

/// <summary>Each time its object is switched on, plays or stops its sound source with a random pitch and volume.</summary>
public class AudioSourceHandler : Component
{
    public bool m_PlayOnStart;
    public float m_RandomPitchMin = 1f;
    public float m_RandomPitchMax = 1f;
    public float m_RandomVolumeMin = 1f;
    public float m_RandomVolumeMax = 1f;
    AudioSource? m_Source;

    public AudioSource? Source => m_Source ??= GetComponent<AudioSource>();

    public override void OnEnable()
    {
        if (Source is not { } s) return;
        s.PlayOnAwake = false;
        if (m_PlayOnStart) Play();
        else Stop();
    }

    public void Play()
    {
        if (Source is not { } s) return;
        s.Pitch = Engine.Random.Range(m_RandomPitchMin, m_RandomPitchMax);
        s.Volume = Engine.Random.Range(m_RandomVolumeMin, m_RandomVolumeMax);
        s.Play();
    }

    public void Stop() => Source?.Stop();
}

/// <summary>Every physics step while a shape stays in this trigger: (the other's transform, ours).</summary>
public class TriggerStayHandler : Component, IContactHandler2D
{
    public TransformTransformEvent m_OnStay = new();

    public void OnTriggerStay2D(Collider2D other) => m_OnStay.Invoke(other.Transform, Transform);
}
