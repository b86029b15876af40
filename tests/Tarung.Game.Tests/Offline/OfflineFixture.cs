using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>Ad calls in the order they were made.</summary>
public sealed class RecordingAds : IOfflineAds
{
    public readonly List<string> Calls = [];
    public void RequestInterstitial() => Calls.Add("request");
    public void ShowInterstitial() => Calls.Add("show");
    public bool HoldsKeys { get; set; }
    public int Shows => Calls.Count(c => c == "show");
    public int Requests => Calls.Count(c => c == "request");
}

/// <summary>Hands out the whole numbers it was given, in turn, for every int range asked.</summary>
public sealed class ScriptedRandom(params int[] picks) : IRandomSource
{
    int _n;
    public readonly List<(int Min, int Max)> Asked = [];
    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        return picks.Length == 0 ? minInclusive : picks[_n++ % picks.Length];
    }
    public float Range(float min, float max) => min;
    public float Value => 0f;
    public float ValueOpenZero => 1f;
    public Vector3 InsideUnitSphere => Vector3.Zero;
}

/// <summary>
/// A headless engine with the game's scenes and templates, a recording ad service, and helpers to
/// put fighters and platforms into a bare scene.
/// </summary>
public sealed class OfflineFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public RecordingAds Ads { get; } = new();
    Action? _build;

    public OfflineFixture(bool recordAds = true)
    {
        using (Host.Enter()) GameSetup.Register(Host.Engine);
        if (recordAds) OfflineAds.Use(Host.Engine, Ads);
        Host.Engine.Scenes.Register("Bare", _ => _build?.Invoke());
    }

    public Engine.Engine Engine => Host.Engine;
    public string Scene => Engine.Scenes.ActiveScene.Name;

    /// <summary>Loads an empty scene with what <paramref name="build"/> makes, and runs one frame.</summary>
    public void Bare(Action? build = null)
    {
        _build = build;
        Host.LoadScene("Bare");
        Host.Step();
    }

    public T Run<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void Run(Action f)
    {
        using (Host.Enter()) f();
    }

    /// <summary>A fighter from its template, named and placed; without gravity unless asked.</summary>
    public GameObject Fighter(string character, string name, float x, float y, bool gravity = false)
    {
        using (Host.Enter())
        {
            var go = GameObject.Instantiate(Engine.Templates.Load(OfflineContent.CharacterPrefabs + character)!, new Vector3(x, y, 0), Quaternion.Identity);
            go.Name = name;
            if (!gravity) go.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            return go;
        }
    }

    /// <summary>A platform whose top is at <paramref name="top"/>.</summary>
    public GameObject Platform(float x, float top, float width, bool oneWay = false, float height = 1f)
    {
        using (Host.Enter())
        {
            var go = new GameObject("Platform") { Tag = "Platform" };
            go.Transform.Position = new Vector3(x, top - height / 2, 0);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
            if (oneWay) go.AddComponent<OneWayPlatform>();
            return go;
        }
    }

    /// <summary>The kept slot table, made if missing, with the kinds given for slots 0 to 8 and the lives.</summary>
    public ControlSlotsScript Slots(int lives, params (ControlType Kind, string? Character)[] slots)
    {
        using (Host.Enter())
        {
            var table = ControlSlotsScript.Kept ?? new GameObject("ControlSlots").AddComponent<ControlSlotsScript>();
            table.playerLives = lives;
            for (int i = 0; i < ControlSlotsScript.SlotCount; i++)
            {
                var (kind, character) = i < slots.Length ? slots[i] : (ControlType.Closed, null);
                table.slots[i].controlType = kind;
                table.slots[i].chosenCharacter = character;
            }
            return table;
        }
    }

    public T Get<T>(GameObject go) where T : class
    {
        using (Host.Enter()) return go.GetComponent<T>()!;
    }

    public GameObject? Find(string name)
    {
        using (Host.Enter()) return GameObject.Find(name);
    }

    public int LogCount(string line) => Host.Logs.Count(l => l.Text == line);

    public void Dispose() => Host.Dispose();
}
