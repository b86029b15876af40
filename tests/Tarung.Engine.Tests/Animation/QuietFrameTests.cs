using Tarung.Engine;

namespace Tarung.Engine.Tests.Animation;

/// <summary>
/// A frame from which an animator can only move its time on (no transition can hold, no event can
/// fire, no other sprite can show) advances the time alone. Each scene runs twice, once with every
/// frame run in full, and every state, time, shown sprite and event must come out the same, frame
/// for frame.
/// </summary>
public class QuietFrameTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public Animator? Self;
        public List<Animator>? Others;
        public void Hit() => Calls.Add("Hit@" + Time.FrameCount);
        // An event that touches other animators in the middle of the frame: a float set to what it
        // is changes nothing, yet wakes them.
        public void Poke()
        {
            Calls.Add("Poke@" + Time.FrameCount);
            foreach (var o in Others!) o.SetFloat("lean", o.GetFloat("lean"));
        }
        // An event that sets a trigger on its own animator: the next frame must take the transition.
        public void Kick()
        {
            Calls.Add("Kick@" + Time.FrameCount);
            Self?.SetTrigger("go");
        }
    }

    private static Sprite Frame(string name) => Sprite.Create(new Texture2D(2, 2, name), name: name);

    // fly (loops, one sprite) --go--> end (three sprites, an event) ; a second layer, shown while its
    // weight is up, where a float picks a pose and a bool rests it for a while.
    private static AnimatorController Shot(string name)
    {
        var c = new AnimatorController(name);
        c.AddTrigger("go");
        c.AddFloat("lean");
        c.AddBool("hold");
        c.AddBool("armed");
        var fly = c.AddState("fly", new AnimationClip("fly", 0.5f).AddSpriteKey(0, Frame(name + "fly")));
        var end = c.AddState("end", new AnimationClip("end", 0.2f, loop: false).AddSpriteFrames(15f, Frame(name + "e0"), Frame(name + "e1"), Frame(name + "e2")).AddEvent(0.19f, "Hit"));
        fly.AddTransition(end).If("go");
        end.AddTransition(fly).AfterExitTime(1f);
        var wave = c.AddLayer("wave");
        var still = wave.AddState("still", new AnimationClip("still", 0.3f).AddSpriteKey(0, Frame(name + "still")));
        var lean = wave.AddState("lean", new AnimationClip("lean", 0.4f).AddSpriteFrames(5f, Frame(name + "l0"), Frame(name + "l1")));
        still.AddTransition(lean).Greater("lean", 0.5f);
        lean.AddTransition(still).Less("lean", 0.5f);
        var rest = wave.AddState("rest", new AnimationClip("rest", 0.3f).AddSpriteKey(0, Frame(name + "rest")));
        wave.AddAnyStateTransition(rest).If("hold");
        rest.AddTransition(still).AfterExitTime(1.5f);
        return c;
    }

    private sealed record Run(List<string> Trace, int Quiet, int MostAsleep);

    // Read every frame, or only now and then, so that sleeping animators run many missed frames at
    // once, and past a step limit that makes them all catch up in between.
    private static Run Play(string scene, bool quiet, int readEvery = 1)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var module = AnimationModule.For(host.Engine);
        module.QuietFrames = quiet;
        if (readEvery > 1) module.StepLimit = 5;
        int mostAsleep = 0;
        var controller = Shot(scene);
        var fly = controller.BaseLayer.FindState("fly")!;
        var other = new AnimationClip("other", 0.4f).AddSpriteKey(0, Frame("other"));
        var anims = new List<Animator>();
        var probes = new List<Probe>();
        // Drums, one listed before the shots and one after, beat and poke every shot.
        var drum = new AnimatorController("drum");
        drum.AddState("beat", new AnimationClip("beat", 0.3f).AddEvent(0.1f, "Poke"));
        void Drum(string name)
        {
            if (scene != "drums poke the shots in the middle of a frame") return;
            var go = new GameObject(name);
            var probe = go.AddComponent<Probe>();
            probe.Others = anims;
            go.AddComponent<Animator>().Controller = drum;
            probes.Add(probe);
        }
        Drum("early drum");
        for (int k = 0; k < 4; k++)
        {
            var go = new GameObject("shot" + k);
            go.AddComponent<SpriteRenderer>();
            var probe = go.AddComponent<Probe>();
            var a = go.AddComponent<Animator>();
            a.Controller = controller;
            a.Speed = 1f + 0.25f * k;
            probe.Self = a;
            anims.Add(a);
            probes.Add(probe);
        }
        Drum("late drum");
        var trace = new List<string>();
        for (int f = 0; f < 150; f++)
        {
            var a = anims[f % anims.Count];
            switch (scene)
            {
                case "shots fly and end on a trigger":
                    if (f % 17 == 5) a.SetTrigger("go");
                    if (f % 23 == 11) a.ResetTrigger("go");
                    break;
                case "a layer's weight and a float pick its pose":
                    if (f % 13 == 3) a.SetLayerWeight(1, f % 26 == 3 ? 1f : 0f);
                    if (f % 9 == 4) a.SetFloat("lean", (f % 27) / 20f);
                    if (f % 31 == 7) a.SetBool("hold", f % 62 == 7);
                    break;
                case "clips and transitions change while they play":
                    // The playing state slows, its clip shortens, loops no more and then again; a transition that
                    // holds at once is added; the clip is swapped for one of another sprite, which then
                    // gains an event: each must be seen from that frame on.
                    if (f == 5) anims[1].SetBool("armed", true);
                    if (f == 15) fly.Speed = 0.3f;
                    if (f == 22) fly.Clip!.Length = 0.35f;
                    if (f == 30) fly.Clip!.Loop = false;
                    if (f == 40) fly.Clip!.Loop = true;
                    if (f == 50) fly.AddTransition(controller.BaseLayer.FindState("end")!).If("armed");
                    if (f == 60) fly.Clip = other;
                    if (f == 80) other.AddEvent(0.1f, "Kick");
                    break;
                case "drums poke the shots in the middle of a frame":
                    if (f % 17 == 5) a.SetTrigger("go");
                    break;
                case "played by name, switched off and on, sped up":
                    if (f % 19 == 2) a.Play(f % 38 == 2 ? "end" : "fly");
                    if (f % 29 == 9) a.Play("fly", 0, 0.7f);
                    // What is shown while it is off is put back when it is on again.
                    if (f % 11 == 6)
                    {
                        a.GameObject.SetActive(!a.GameObject.ActiveSelf);
                        if (!a.GameObject.ActiveSelf) a.GameObject.GetComponent<SpriteRenderer>()!.Sprite = null;
                    }
                    if (f % 14 == 8) a.Speed = 0.5f + f % 3;
                    break;
            }
            host.Step(1, 1f / 30 + (f % 5) * 0.004f);
            mostAsleep = Math.Max(mostAsleep, module.Sleeping);
            if (f % readEvery != 0) continue;
            foreach (var x in anims)
            {
                var s0 = x.GetCurrentAnimatorStateInfo(0);
                var s1 = x.GetCurrentAnimatorStateInfo(1);
                var shown = x.GameObject.GetComponent<SpriteRenderer>()!.Sprite?.Name ?? "-";
                trace.Add($"{f} {x.GameObject.Name} {s0.Name} {s0.NormalizedTime:R} {s1.Name} {s1.NormalizedTime:R} {shown}");
            }
        }
        foreach (var p in probes) trace.Add(p.GameObject.Name + " " + string.Join(",", p.Calls));
        return new Run(trace, anims.Sum(x => x.QuietFramesRun), mostAsleep);
    }

    public static TheoryData<string> Scenes => new()
    {
        "shots fly and end on a trigger",
        "a layer's weight and a float pick its pose",
        "clips and transitions change while they play",
        "played by name, switched off and on, sped up",
        "drums poke the shots in the middle of a frame",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneRunsExactlyAsWithEveryFrameInFull(string scene)
    {
        var full = Play(scene, quiet: false);
        var quiet = Play(scene, quiet: true);
        Traces.Same(full.Trace, quiet.Trace);
        Assert.Equal(0, full.Quiet);
        Assert.True(quiet.Quiet > 50, $"only {quiet.Quiet} frames only moved time on");
        // The scenes must end shots, fire their events and show more than the flying sprite.
        if (scene.StartsWith("drums")) Assert.Contains(full.Trace, t => t.Contains("Poke@"));
        if (scene.StartsWith("a layer"))
        {
            Assert.Contains(full.Trace, t => t.EndsWith("l1", StringComparison.Ordinal));
            return;
        }
        Assert.Contains(full.Trace, t => t.Contains("Hit@"));
        Assert.Contains(full.Trace, t => t.EndsWith("e1", StringComparison.Ordinal));
        if (scene.StartsWith("clips")) Assert.Contains(full.Trace, t => t.Contains("Kick@"));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneReadNowAndThenRunsExactlyAsWithEveryFrameInFull(string scene)
    {
        var full = Play(scene, quiet: false, readEvery: 6);
        var quiet = Play(scene, quiet: true, readEvery: 6);
        Traces.Same(full.Trace, quiet.Trace);
        Assert.Equal(0, full.MostAsleep);
        Assert.True(quiet.MostAsleep >= 2, $"at most {quiet.MostAsleep} animators were asleep at once");
    }
}
