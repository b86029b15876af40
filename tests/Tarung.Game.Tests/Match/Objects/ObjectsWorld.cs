/*
 * Gives object tests a small running game of their own, with short calls to step it, to act inside
 * its engine and to add fighters, touching shapes or empty objects. The constructor registers the
 * game and a bare scene, fixes the frame time and loads the scene, so a new world is ready for
 * use. Code that creates or looks up engine objects goes through In, which enters the host for
 * that one call, while Frames and Seconds advance time from outside. The world owns its host, and
 * Dispose ends both.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net.Client;

namespace Tarung.Game.Tests.Match.Objects;

/// <summary>A headless game in a bare scene: one long floor (top at y 0) on the ground layer, the kept services, no room.</summary>
internal sealed class ObjectsWorld : IDisposable
{
    /// <summary>
    /// Seconds per frame. Tests use it to turn times into frame counts and speeds into distances,
    /// so changing it shifts their frame limits.
    /// </summary>
    public const float Step = 0.02f;
    public const string SceneName = "ObjectsTest";

    public readonly HeadlessHost Host = new();

    /// <summary>
    /// The furnish action runs while the scene is being built, after the services and the floor
    /// exist, so its objects are there before the first frame. Null leaves just the floor.
    /// </summary>
    public ObjectsWorld(Action? furnish = null)
    {
        GameSetup.Register(Host.Engine);
        Host.Engine.Scenes.Register(SceneName, _ =>
        {
            KeptServices.EnsureCreated();
            var floor = new GameObject("Floor") { Tag = "Platform", Layer = LayerMask.NameToLayer("Ground") };
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            // One unit high and centred at y -0.5, which puts the top at 0; 200 wide, it runs from
            // x -100 to 100.
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(200, 1);
            furnish?.Invoke();
        });
        Host.FrameTime = Step;
        Host.LoadScene(SceneName);
    }

    public Engine.Engine Engine => Host.Engine;
    public ScriptedInput Input => Host.Input;
    public RecordingAudioBackend Audio => AudioModule.For(Host.Engine).Recorder!;
    public NetworkClient Net => NetworkClient.For(Host.Engine);
    public string Scene => Host.Engine.Scenes.ActiveScene.Name;
    public GameControl Save => In(() => GameControl.control!);

    public void Frames(int n = 1) => Host.Step(n);

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>
    /// Holds the host entered only while f runs; the result can be used afterwards.
    /// </summary>
    public T In<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void In(Action f)
    {
        using (Host.Enter()) f();
    }

    /// <summary>This client's own fighter, made locally: it tags itself "LocalPlayer".</summary>
    public PlayerController Fighter(float x, float y = 0.7f) =>
        In(() => GameObject.Instantiate("Kastor", new Vector3(x, y, 0), Quaternion.Identity).GetComponent<PlayerController>()!);

    /// <summary>A stand-in for something that touches: a weightless body with a trigger shape and a tag.</summary>
    public GameObject Toucher(string tag, float x, float y, bool trigger = true) => In(() =>
    {
        var go = new GameObject("Toucher:" + tag) { Tag = tag };
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<Rigidbody2D>().GravityScale = 0f;
        var shape = go.AddComponent<CircleCollider2D>();
        shape.Radius = 0.2f;
        shape.IsTrigger = trigger;
        return go;
    });

    /// <summary>
    /// Has neither body nor shape, so nothing can collide with it unless a test adds them.
    /// </summary>
    public GameObject Object(string name, float x, float y) => In(() =>
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        return go;
    });

    public static Vector2 Pos(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);

    public void Dispose()
    {
        // Net is reached through the host's engine, so the client is closed while that engine
        // still exists.
        Net.Close();
        Host.Dispose();
    }
}
