using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

/// <summary>A headless game with one flat floor on the ground layer (top at y 0) and no room.</summary>
internal sealed class FighterWorld : IDisposable
{
    public const float Step = 0.02f; // one physics step per frame

    public readonly HeadlessHost Host = new();

    public FighterWorld()
    {
        GameSetup.Register(Host.Engine);
        Host.Engine.Scenes.Register("FighterTest", _ =>
        {
            KeptServices.EnsureCreated();
            var floor = new GameObject("Floor") { Tag = "Platform", Layer = LayerMask.NameToLayer("Ground") };
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(200, 1);
        });
        Host.LoadScene("FighterTest");
        Host.FrameTime = Step;
    }

    public Engine.Engine Engine => Host.Engine;
    public ScriptedInput Input => Host.Input;
    public RecordingAudioBackend Audio => AudioModule.For(Host.Engine).Recorder!;

    /// <summary>A fighter made locally (no room): its own client counts as its owner.</summary>
    public PlayerController Spawn(string key = "Kastor", float x = 0, float y = 0.7f)
    {
        using (Host.Enter())
            return GameObject.Instantiate(key, new Vector3(x, y, 0), Quaternion.Identity).GetComponent<PlayerController>()!;
    }

    /// <summary>Spawns and lets the fighter settle on the floor.</summary>
    public PlayerController Standing(string key = "Kastor")
    {
        var pc = Spawn(key);
        Frames(30);
        Assert.True(pc.m_IsGrounded, "the fighter should stand on the floor");
        return pc;
    }

    public void Frames(int n = 1) => Host.Step(n);

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Holds the button for one frame and releases it.</summary>
    public void Tap(string button)
    {
        Input.HoldButton(button);
        Frames();
        Input.ReleaseButton(button);
    }

    public T In<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void In(Action f)
    {
        using (Host.Enter()) f();
    }

    public void Dispose() => Host.Dispose();
}
