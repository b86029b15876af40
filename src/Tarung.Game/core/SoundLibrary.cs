using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>The built-in sound and music lists of the service, with generated placeholder clips.</summary>
public static class SoundLibrary
{
    /// <summary>Every name the game asks for.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "aerlin", "apshoot", "asap", "blastkecil", "bombesar", "bomkecil", "bomkecil2", "brevo",
        "brevo2", "bs", "c", "cahaya", "cakar", "cat", "click", "click2",
        "cocu", "coins", "coolfire", "cring", "darrowel", "die", "duar", "eagle",
        "explodebig", "fastmove", "fenndua", "fennflik", "fenntiga", "fire", "fire2", "flap",
        "frog", "hurt", "hurtf", "ice", "ice2", "icebeku", "impact", "jump",
        "jumpbiasa", "jumpcap", "kaca", "kaca2", "kaki", "kastokas", "kena", "knife",
        "kunainyalah", "lempar", "macan", "mido", "midoteriak", "midoteriak2", "mirrel", "omnik",
        "pedang", "pell1", "pell2", "pell3", "Plim", "pontic", "power", "shootkecil",
        "shot", "slaz", "spel", "spertip", "spk", "splash", "swing", "tameng",
        "teleport", "teleportdua", "tendang", "tendangdua", "tendrak", "terrin", "tholl", "thollk",
        "tring", "voltrin", "wave", "wus", "zorvik", "zorvikback",
    ];

    public const string MusicName = "music";

    /// <summary>How each placeholder is synthesized: the engine's recipe for the name, moved up a
    /// fourth (repeatedly) when it would sound like one made earlier in the list.</summary>
    internal static readonly IReadOnlyDictionary<string, SynthParams> Recipes = MakeRecipes();

    static Dictionary<string, SynthParams> MakeRecipes()
    {
        var made = new Dictionary<string, SynthParams>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            var p = SoundSynth.ParamsFor(name);
            for (int tries = 0; tries < 8 && made.Values.Any(q => SoundAlike(p, q)); tries++)
            {
                float up = MathF.Pow(2f, 5f / 12f);
                p = p with { Frequency = p.Frequency * up, EndFrequency = p.EndFrequency * up };
            }
            made.Add(name, p);
        }
        return made;
    }

    // Made once per process; clips are read-only sample data, so engines share them.
    static readonly Lazy<AudioClip[]> s_clips = new(() => Names.Select(n => SoundSynth.Effect(n, Recipes[n])).ToArray());
    static readonly Lazy<AudioClip> s_music = new(() => SoundSynth.MusicLoop(MusicName));

    /// <summary>Same wave and noise, within a semitone, a quarter of the length and a quarter octave of sweep.</summary>
    internal static bool SoundAlike(SynthParams a, SynthParams b) =>
        a.Wave == b.Wave
        && (a.Noise > 0f) == (b.Noise > 0f)
        && MathF.Abs(MathF.Log2(a.Frequency / b.Frequency)) < 1f / 12f
        && MathF.Max(a.Seconds, b.Seconds) / MathF.Min(a.Seconds, b.Seconds) < 1.25f
        && MathF.Abs(MathF.Log2(a.EndFrequency / a.Frequency) - MathF.Log2(b.EndFrequency / b.Frequency)) < 0.25f;

    /// <summary>One sound per name with the default volume, pitch and spreads.</summary>
    public static List<Sound> CreateSounds(Engine.Engine engine)
    {
        var clips = AudioModule.For(engine).Clips;
        var made = s_clips.Value;
        var list = new List<Sound>(made.Length);
        foreach (var clip in made)
        {
            // A clip registered under the name beforehand (real audio) wins over the placeholder.
            var use = clips.Find(clip.Name);
            if (use is null) clips.Register(use = clip);
            list.Add(new Sound { name = clip.Name, clip = use });
        }
        return list;
    }

    /// <summary>The music list: one generated loop.</summary>
    public static List<Bgm> CreateMusic(Engine.Engine engine)
    {
        var clips = AudioModule.For(engine).Clips;
        var loop = clips.Find(MusicName);
        if (loop is null) clips.Register(loop = s_music.Value);
        return [new Bgm { name = MusicName, clip = loop }];
    }
}
