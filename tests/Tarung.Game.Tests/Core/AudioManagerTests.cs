/*
 * Checks the sound service, AudioManager, and the two components whose methods animation events
 * call by name, AudioEffek and Audiopemoni. A headless host records each play with its clip,
 * source, volume and pitch, and the tests read that record instead of listening. Most tests get
 * the standard service from StartService, while CustomService builds one with chosen sounds and
 * music. Starting the standard service plays music, so tests that compare the whole record clear
 * it first or count the music in.
 */
using System.Numerics;
using System.Reflection;
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class AudioManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// Only registers the scenes; their builders run on load. "First" brings a service, "Second" a
    /// rival copy of it plus a component that plays sounds, and "Bare" no service at all.
    /// </summary>
    public AudioManagerTests()
    {
        _host.Engine.Scenes.Register("First", _ => CoreObjects.CreateAudioManager());
        _host.Engine.Scenes.Register("Second", _ =>
        {
            CoreObjects.CreateAudioManager("AudioManager (scene copy)");
            new GameObject("fighter").AddComponent<AudioEffek>();
        });
        _host.Engine.Scenes.Register("Bare", _ => new GameObject("fighter").AddComponent<Audiopemoni>());
    }

    public void Dispose() => _host.Dispose();

    RecordingAudioBackend Recorder => AudioModule.For(_host.Engine).Recorder!;

    /// <summary>
    /// The host's context is left again on return, so a caller has to enter it before touching the
    /// service.
    /// </summary>
    AudioManager StartService()
    {
        _host.LoadScene("First");
        _host.Step();
        using (_host.Enter()) return AudioManager.instance;
    }

    // Typed from the animation-event tables: method, sound it plays.
    public static TheoryData<string, string> EffekEvents => new()
    {
        { "teleportsdua", "teleportdua" }, { "teleports", "teleport" }, { "cakar", "cakar" }, { "explodebig", "explodebig" },
        { "flap", "flap" }, { "mirrel", "mirrel" }, { "blastkecil", "blastkecil" }, { "shootkecil", "shootkecil" },
        { "fennpapa", "fenntiga" }, { "fenndua", "fenndua" }, { "fennflik", "fennflik" }, { "midoteriak", "midoteriak" },
        { "midoteriak2", "midoteriak2" }, { "apshoot", "apshoot" }, { "kastokassound", "kastokas" }, { "jumpbiasa", "jumpbiasa" },
        { "spertip", "spertip" }, { "pontic", "pontic" }, { "cahaya", "cahaya" }, { "kaca", "kaca" },
        { "Plimplim", "Plim" }, { "kaca2", "kaca2" }, { "vs1", "pell1" }, { "vs2", "pell2" },
        { "vs3", "pell3" }, { "wave", "wave" }, { "impact", "impact" }, { "terrin", "terrin" },
        { "zorvikback", "zorvikback" }, { "zorvikaudio", "zorvik" }, { "die", "die" }, { "hurt", "hurt" },
        { "hurtf", "hurtf" }, { "kaki", "kaki" }, { "darrowel", "darrowel" }, { "tendrak", "tendrak" },
        { "tameng", "tameng" }, { "voltrin", "voltrin" }, { "omnik", "omnik" }, { "aerlin", "aerlin" },
        { "asap", "asap" }, { "power", "power" }, { "slaz", "slaz" }, { "jump", "jump" },
        { "duar", "duar" }, { "eagle", "eagle" }, { "macan", "macan" }, { "frog", "frog" },
        { "cocu", "cocu" }, { "cat", "cat" }, { "knife", "knife" }, { "splash", "splash" },
        { "ice", "ice" }, { "ice2", "ice2" }, { "fire", "fire" }, { "fire2", "fire2" },
        { "swing", "swing" }, { "icetwo", "icebeku" }, { "bomkecil", "bomkecil" }, { "bomkecil2", "bomkecil2" },
        { "bombesar", "bombesar" }, { "sparrek", "spk" }, { "c", "c" }, { "lempar", "lempar" },
        { "kena", "kena" }, { "Kunainyalahwah", "kunainyalah" }, { "FastMove", "fastmove" }, { "brevo", "brevo" },
        { "brevo2", "brevo2" }, { "pedang", "pedang" }, { "tendang", "tendang" }, { "tendangdua", "tendangdua" },
        { "bigsmash", "bs" }, { "tholl", "tholl" }, { "thollk", "thollk" },
    };

    /// <summary>
    /// KakiSatu and KakijDua share one sound. A new public method on Audiopemoni needs a row here,
    /// or EventComponentsHaveExactlyTheListedMethods fails.
    /// </summary>
    public static TheoryData<string, string> PemoniEvents => new()
    {
        { "PlayJump", "jump" }, { "JumpCappel", "jumpcap" }, { "Diebro", "die" }, { "KakiSatu", "kaki" },
        { "KakijDua", "kaki" }, { "bunyiTholl", "tholl" }, { "apihitam", "coolfire" },
    };

    /// <summary>
    /// The service must hold exactly these names, including ones that no event method plays, such
    /// as "click" and "coins". Adding a sound means extending this list and the count of 86 below.
    /// </summary>
    static readonly string[] ListedNames =
    [
        "aerlin", "apshoot", "asap", "blastkecil", "bombesar", "bomkecil", "bomkecil2", "brevo", "brevo2", "bs",
        "c", "cahaya", "cakar", "cat", "click", "click2", "cocu", "coins", "coolfire", "cring",
        "darrowel", "die", "duar", "eagle", "explodebig", "fastmove", "fenndua", "fennflik", "fenntiga", "fire",
        "fire2", "flap", "frog", "hurt", "hurtf", "ice", "ice2", "icebeku", "impact", "jump",
        "jumpbiasa", "jumpcap", "kaca", "kaca2", "kaki", "kastokas", "kena", "knife", "kunainyalah", "lempar",
        "macan", "mido", "midoteriak", "midoteriak2", "mirrel", "omnik", "pedang", "pell1", "pell2", "pell3",
        "Plim", "pontic", "power", "shootkecil", "shot", "slaz", "spel", "spertip", "spk", "splash",
        "swing", "tameng", "teleport", "teleportdua", "tendang", "tendangdua", "tendrak", "terrin", "tholl", "thollk",
        "tring", "voltrin", "wave", "wus", "zorvik", "zorvikback",
    ];

    void AssertAnimationEventPlays<T>(string method, string sound) where T : Component, new()
    {
        StartService();
        using var _ = _host.Enter();
        var component = new GameObject("character").AddComponent<T>();
        // Drops the music that began with the service, so that the event's own sound is the only
        // entry left.
        Recorder.Clear();

        // Animation events call the method by name.
        typeof(T).GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.Invoke(component, null);

        var played = Assert.Single(Recorder.Played);
        Assert.Equal(sound, played.Clip);
        // A source is named "Sound_", its list index, "_" and the sound's name. Checking only the
        // end keeps the test free of the index.
        Assert.EndsWith("_" + sound, played.Source);
    }

    [Theory]
    [MemberData(nameof(EffekEvents))]
    public void AudioEffekEventPlaysItsSound(string method, string sound) => AssertAnimationEventPlays<AudioEffek>(method, sound);

    [Theory]
    [MemberData(nameof(PemoniEvents))]
    public void AudiopemoniEventPlaysItsSound(string method, string sound) => AssertAnimationEventPlays<Audiopemoni>(method, sound);

    [Fact]
    public void AnimationClipEventsReachBothComponents()
    {
        StartService();
        using (_host.Enter())
        {
            // The events name methods but no component: the first method exists only on
            // AudioEffek, the second only on Audiopemoni, so both must be reached on the same
            // object.
            var clip = new AnimationClip("attack", length: 0.5f, loop: false)
                .AddEvent(0.1f, "zorvikaudio")
                .AddEvent(0.2f, "KakijDua");
            var controller = new AnimatorController("fighter");
            controller.BaseLayer.AddState("attack", clip);
            var go = new GameObject("character");
            go.AddComponent<AudioEffek>();
            go.AddComponent<Audiopemoni>();
            go.AddComponent<Animator>().Controller = controller;
        }
        Recorder.Clear();

        // 0.4 seconds passes both events, at 0.1 and 0.2, but stays inside the 0.5 second clip, so
        // neither gets a second turn.
        _host.StepSeconds(0.4f);

        Assert.Equal(["zorvik", "kaki"], Recorder.Played.Select(p => p.Clip));
    }

    [Fact]
    public void EventComponentsHaveExactlyTheListedMethods()
    {
        // DeclaredOnly leaves out what the base class brings. Names are sorted but repeats are
        // kept, so an overload of a listed method would fail the comparison too.
        static IEnumerable<string> Declared(Type t) =>
            t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(m => m.Name).Order();

        Assert.Equal(EffekEvents.Select(r => (string)r[0]).Order(), Declared(typeof(AudioEffek)));
        Assert.Equal(PemoniEvents.Select(r => (string)r[0]).Order(), Declared(typeof(Audiopemoni)));
    }

    [Fact]
    public void EveryListedNameHasASoundWithItsOwnPlayer()
    {
        var service = StartService();
        using var _ = _host.Enter();

        // Catches a name typed twice in the list, which would make the comparison below
        // misleading.
        Assert.Equal(86, ListedNames.Distinct().Count());
        Assert.Equal(ListedNames.Order(StringComparer.Ordinal), service.sounds.Select(s => s.name!).Order(StringComparer.Ordinal));
        for (int i = 0; i < service.sounds.Count; i++)
        {
            var s = service.sounds[i];
            Assert.NotNull(s.clip);
            // Players are children in list order, so index i must lead to the same sound in the
            // list, in the child's name and in its AudioSource.
            Assert.Equal($"Sound_{i}_{s.name}", service.Transform.GetChild(i).GameObject.Name);
            Assert.Same(service.Transform.GetChild(i).GameObject.GetComponent<AudioSource>(), s.source);
            Assert.Same(s.clip, s.source!.Clip);
        }
        Assert.Contains(service.bgms, b => b.clip is { Length: > 1f });
    }

    [Fact]
    public void PlaceholderClipsAreAllDifferent()
    {
        var recipes = ListedNames.Select(n => SoundLibrary.Recipes[n]).ToArray();
        // j starts after i, so each pair is compared once: 86 * 85 / 2 = 3655 pairs.
        for (int i = 0; i < recipes.Length; i++)
            for (int j = i + 1; j < recipes.Length; j++)
                Assert.False(SoundLibrary.SoundAlike(recipes[i], recipes[j]), $"{ListedNames[i]} sounds like {ListedNames[j]}");

        var service = StartService();
        var byName = service.sounds.ToDictionary(s => s.name!, s => s.clip!);
        Assert.Equal(SoundLibrary.Recipes["bombesar"].Seconds, byName["bombesar"].Length, 0.01f);
        Assert.NotEqual(byName["click"].Samples, byName["click2"].Samples);
    }

    [Theory]
    [InlineData("Click")]
    [InlineData("PLIM")]
    [InlineData("plim")]
    [InlineData("klik")]
    [InlineData("")]
    public void UnknownOrWrongCaseNameLogsAndPlaysNothing(string name)
    {
        // "Plim" is a real sound, so "PLIM" and "plim" show that the lookup minds case. An empty
        // name takes the same path and is logged as well.
        var service = StartService();
        using var _ = _host.Enter();
        Recorder.Clear();

        service.PlaySound(name);

        Assert.Empty(Recorder.Played);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Warning && l.Text == "AudioManager: Sound not found in list, " + name);
    }

    [Fact]
    public void MutingEffectsLeavesMusicPlaying()
    {
        var service = StartService();
        using var _ = _host.Enter();
        Assert.True(service.bgmAudioSource!.IsPlaying);

        service.OffSfx();
        service.PlaySound("click");
        // A muted effect is still played and recorded, only at volume 0, so the record has an
        // entry to look at.
        Assert.Equal(0f, Recorder.Played[^1].Volume);
        Assert.True(service.bgmAudioSource.IsPlaying);
        Assert.False(service.bgmAudioSource.Mute);

        service.OnSfx();
        service.OffBgm();
        service.PlaySound("click");
        // The volume varies a little at random from play to play, so a lower bound is checked and
        // not an exact number.
        Assert.True(Recorder.Played[^1].Volume > 0.6f);
        Assert.True(service.bgmAudioSource.Mute);

        service.OnBgm();
        Assert.False(service.bgmAudioSource.Mute);
    }

    /// <summary>Returns the low or the high end of each range asked for, and remembers the ranges.</summary>
    sealed class EdgeRandom(bool[] highs) : IRandomSource
    {
        int _n;
        public readonly List<(float Min, float Max)> Asked = [];
        public float Range(float min, float max)
        {
            Asked.Add((min, max));
            // Draws take the flags in turn and start over after the last. With [true, false] the
            // first draw gives max, the second min, the third max again.
            return highs[_n++ % highs.Length] ? max : min;
        }
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Value => 0f;
        public float ValueOpenZero => 1f;
        public Vector3 InsideUnitSphere => Vector3.Zero;
    }

    [Theory]
    [InlineData(false, false, 0.665f, 0.95f)]
    [InlineData(true, true, 0.735f, 1.05f)]
    [InlineData(false, true, 0.665f, 1.05f)]
    [InlineData(true, false, 0.735f, 0.95f)]
    public void ExtremeDrawsStayWithinTheSpreads(bool highVolume, bool highPitch, float volume, float pitch)
    {
        var service = StartService();
        var random = new EdgeRandom([highVolume, highPitch]);
        // Swapped in after the service has started, so Asked holds only the draws made by
        // PlaySound.
        _host.Engine.Random = random;
        using var _ = _host.Enter();

        service.PlaySound("duar");

        // The volumes lie 5% either side of 0.7: 0.7 * 0.95 = 0.665 and 0.7 * 1.05 = 0.735. Pitch
        // moves the same way around 1.
        Assert.Equal(volume, Recorder.Played[^1].Volume, 1e-5f);
        Assert.Equal(pitch, Recorder.Played[^1].Pitch, 1e-5f);
        // Exactly two draws, volume first and pitch second. Swapping them would also break the
        // rows where the two flags differ.
        Assert.Equal([(-0.05f, 0.05f), (-0.05f, 0.05f)], random.Asked);
    }

    [Fact]
    public void SecondServiceRemovesItsObjectAndTheFirstStillPlays()
    {
        var first = StartService();
        using (_host.Enter()) first.sounds[0].volume = 0.3f; // mark the first service's list
        Recorder.Clear();

        _host.Engine.Scenes.Load("Second");
        _host.Step(2);

        using var _ = _host.Enter();
        Assert.Same(first, AudioManager.instance);
        Assert.Null(GameObject.Find("AudioManager (scene copy)"));
        Assert.Single(GameObject.FindObjectsOfType<AudioManager>());
        // The rival must go before it makes a sound, so its music may not appear in the record
        // either.
        Assert.DoesNotContain(Recorder.Played, p => p.Source == "AudioManager (scene copy)");

        GameObject.FindObjectOfType<AudioEffek>()!.aerlin();
        Assert.Equal("Sound_0_aerlin", Recorder.Played[^1].Source);
        // 0.3 with a spread of 5% lies between 0.285 and 0.315, so a volume in this range shows
        // that the first service's changed list was used.
        Assert.InRange(Recorder.Played[^1].Volume, 0.28f, 0.32f);
    }

    [Fact]
    public void ServiceMadeAfterTheSceneWasBuiltStartsAtOnce()
    {
        _host.LoadScene("Bare");
        using var _ = _host.Enter();

        CoreObjects.CreateAudioManager();
        // No frame is stepped between creating the service and this call, so it must be ready as
        // soon as it is made.
        AudioManager.instance.PlaySound("click");

        Assert.True(AudioManager.HasInstance);
        Assert.True(AudioManager.instance.bgmAudioSource!.IsPlaying);
        Assert.Equal(["music", "click"], Recorder.Played.Select(p => p.Clip));
    }

    [Fact]
    public void ServiceSurvivesSceneLoads()
    {
        var first = StartService();
        // "Bare" has no service of its own, so the sound below can only come from the one that
        // lived through the load.
        _host.Engine.Scenes.Load("Bare");
        _host.Step(2);

        using var _ = _host.Enter();
        Assert.Same(first, AudioManager.instance);
        GameObject.FindObjectOfType<Audiopemoni>()!.Diebro();
        Assert.Equal("die", Recorder.Played[^1].Clip);
    }

    AudioManager CustomService(List<Sound> sounds, List<Bgm> bgms)
    {
        _host.LoadScene("Bare");
        using var _ = _host.Enter();
        var go = new GameObject("custom service");
        // An active object would start the service as soon as it is added, before its lists are
        // filled. It is kept inactive until all fields are set, and the last SetActive starts it.
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        var service = go.AddComponent<AudioManager>();
        service.sounds = sounds;
        service.bgms = bgms;
        service.bgmAudioSource = music;
        go.SetActive(true);
        return service;
    }

    /// <summary>
    /// The samples are silent; tests tell clips apart by name, which is what the recorder reports.
    /// </summary>
    static AudioClip Clip(string name) => new(name, new float[2205]);

    [Fact]
    public void FirstSoundOfADuplicatedNamePlays()
    {
        var service = CustomService(
            [new Sound { name = "hit", clip = Clip("first") }, new Sound { name = "hit", clip = Clip("second") }], []);
        using var _ = _host.Enter();

        service.PlaySound("hit");
        // The second play shows that the choice stays with the first entry and doesn't move on
        // through the duplicates.
        service.PlaySound("hit");

        Assert.Equal(["first", "first"], Recorder.Played.Select(p => p.Clip));
    }

    [Fact]
    public void LastMusicEntryOfANameWinsAndAnUnknownNameReplaysTheCurrentClip()
    {
        var service = CustomService([],
            [new Bgm { name = "theme", clip = Clip("early") }, new Bgm { name = "theme", clip = Clip("late") }, new Bgm { name = "calm", clip = Clip("calm") }]);
        using var _ = _host.Enter();

        service.PlayBgm("theme");
        service.PlayBgm("nothing");

        // An unknown name neither stops the music nor is skipped: "late" is started a second time.
        // The record was not cleared, so these two entries also show that activating the service
        // played nothing.
        Assert.Equal(["late", "late"], Recorder.Played.Select(p => p.Clip));
        Assert.Equal("late", service.bgmAudioSource!.Clip!.Name);
    }

    [Fact]
    public void SoundAskedForWithNoServiceLogsInsteadOfCrashing()
    {
        _host.LoadScene("Bare");
        _host.Step();
        using var _ = _host.Enter();

        Assert.False(AudioManager.HasInstance);
        GameObject.FindObjectOfType<Audiopemoni>()!.PlayJump();
        // instance can be called even while HasInstance is false, so callers need no check of
        // their own before asking for a sound.
        AudioManager.instance.PlayBgm("music");
        AudioManager.instance.OffSfx();

        Assert.Empty(Recorder.Played);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("no sound service") && l.Text.Contains("jump"));
    }
}
