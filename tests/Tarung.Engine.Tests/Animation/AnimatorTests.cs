/*
 * Checks how an Animator moves through an AnimatorController's states and what its clips do on the
 * way: transitions, latched triggers, events, layer weights and shown sprites. Fighter builds the
 * state graph that nearly all the tests share, and Setup puts it on a hero object beside an
 * EventProbe inside a HeadlessHost. A test then sets parameters, which take effect at the next
 * host.Step, and reads back the state name, the normalized time or the calls the probe noted. A
 * step moves time by 1/30 s, so the expected times are steps divided by clip length.
 */
using System.Collections;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Receives the clips' events: the animator finds these methods by the name given to AddEvent,
    /// so renaming one breaks the tests that spell it as a string.
    /// </summary>
    private sealed class EventProbe : Component
    {
        /// <summary>
        /// The frame is kept with the name so that a test can tell on which step an event came, not
        /// just that it came.
        /// </summary>
        public readonly List<(string Name, int Frame)> Calls = new();
        public int RoutineSteps;
        public void Footstep() => Calls.Add(("Footstep", Time.FrameCount));
        public void Shout(string what) => Calls.Add(("Shout:" + what, Time.FrameCount));
        /// <summary>
        /// One count before the yield and one after it show whether the enumerator was merely
        /// created (0), started (1) or resumed on a later frame (2).
        /// </summary>
        public IEnumerator Burst()
        {
            RoutineSteps++;
            yield return null;
            RoutineSteps++;
        }
    }

    // idle --(Jump trigger)--> jump ; idle --(Moving bool)--> walk ; walk --(Speed > 2)--> run ; run --(!Moving)--> idle
    private static AnimatorController Fighter(AnimationClip? idleClip = null)
    {
        // A parameter's type matters as much as its name: the conditions below and the setters in
        // the tests must use the type declared here.
        var c = new AnimatorController("fighter");
        c.AddTrigger("Jump");
        c.AddBool("Moving");
        c.AddFloat("Speed");
        c.AddInt("AttackID");
        // A test that needs events passes its own idle clip, since idle is the state the
        // controller starts in and plays with no parameter set.
        var idle = c.AddState("idle", idleClip ?? new AnimationClip("idle", 1f));
        var jump = c.AddState("jump", new AnimationClip("jump", 0.5f, loop: false));
        var walk = c.AddState("walk", new AnimationClip("walk", 1f));
        var run = c.AddState("run", new AnimationClip("run", 1f));
        var attack = c.AddState("attack", new AnimationClip("attack", 0.3f, loop: false));
        idle.AddTransition(jump).If("Jump");
        idle.AddTransition(walk).If("Moving");
        walk.AddTransition(run).Greater("Speed", 2f);
        run.AddTransition(idle).IfNot("Moving");
        // Exit time is in clip lengths, so 1 means the whole 0.5 s jump has played; the clip does
        // not loop and no parameter is needed to leave it.
        jump.AddTransition(idle).AfterExitTime(1f);
        // This holds from whichever state is playing, for as long as AttackID stays 1, because an
        // int is not consumed as a trigger is.
        c.BaseLayer.AddAnyStateTransition(attack).Equal("AttackID", 1);
        return c;
    }

    /// <summary>
    /// Objects are made inside host.Enter because the test assemblies demand a current engine
    /// frame. The host outlives this method, so each caller takes over its disposal with a using of
    /// its own.
    /// </summary>
    private static (HeadlessHost host, Animator anim, EventProbe probe) Setup(AnimatorController controller)
    {
        var host = new HeadlessHost();
        using (host.Enter())
        {
            var go = new GameObject("hero");
            var probe = go.AddComponent<EventProbe>();
            var anim = go.AddComponent<Animator>();
            anim.Controller = controller;
            return (host, anim, probe);
        }
    }

    [Fact]
    public void Trigger_bool_and_float_drive_transitions()
    {
        var (host, anim, _) = Setup(Fighter());
        using var _h = host;
        host.Step();
        Assert.Equal("idle", anim.CurrentStateName());

        anim.SetBool("Moving", true);
        host.Step();
        Assert.Equal("walk", anim.CurrentStateName());

        // 1.5 fails the strict test Speed > 2 and walk goes on; 2.5 passes it on the next step.
        anim.SetFloat("Speed", 1.5f);
        host.Step();
        Assert.Equal("walk", anim.CurrentStateName());
        anim.SetFloat("Speed", 2.5f);
        host.Step();
        Assert.Equal("run", anim.CurrentStateName());

        anim.SetBool("Moving", false);
        host.Step();
        Assert.Equal("idle", anim.CurrentStateName());

        anim.SetTrigger("Jump");
        host.Step();
        Assert.Equal("jump", anim.CurrentStateName());
        // 0.6 s outlasts the 0.5 s jump clip. Moving is false by now and the trigger is spent, so
        // idle is where the animator stays.
        host.StepSeconds(0.6f); // the clip ends, exit time returns to idle
        Assert.Equal("idle", anim.CurrentStateName());
    }

    [Fact]
    public void Trigger_stays_latched_until_a_transition_consumes_it()
    {
        var (host, anim, _) = Setup(Fighter());
        using var _h = host;
        anim.SetBool("Moving", true);
        host.Step();
        Assert.Equal("walk", anim.CurrentStateName());

        // walk has no transition on Jump: the trigger waits.
        anim.SetTrigger("Jump");
        // Five steps show that frames passing do not clear the trigger.
        host.Step(5);
        Assert.True(anim.IsTriggerSet("Jump"));

        // The way back to idle leads through run, one transition a step: Speed 3 opens walk to
        // run, and Moving false opens run to idle. Jump can be taken only from idle, hence a third
        // step.
        anim.SetBool("Moving", false);
        anim.SetFloat("Speed", 3f);
        host.Step(); // walk -> run
        host.Step(); // run -> idle
        Assert.Equal("idle", anim.CurrentStateName());
        Assert.True(anim.IsTriggerSet("Jump"));
        host.Step(); // idle -> jump, consuming it
        Assert.Equal("jump", anim.CurrentStateName());
        Assert.False(anim.IsTriggerSet("Jump"));
    }

    [Fact]
    public void Reset_trigger_drops_a_latched_trigger()
    {
        var (host, anim, _) = Setup(Fighter());
        using var _h = host;
        // Set and reset fall between two steps, so no frame ever sees the trigger; otherwise the
        // first step would go to jump.
        anim.SetTrigger("Jump");
        anim.ResetTrigger("Jump");
        host.Step(3);
        Assert.Equal("idle", anim.CurrentStateName());
    }

    [Fact]
    public void Any_state_transition_does_not_retrigger_its_own_state()
    {
        var (host, anim, _) = Setup(Fighter());
        using var _h = host;
        anim.SetInteger("AttackID", 1);
        host.Step();
        Assert.Equal("attack", anim.CurrentStateName());
        // AttackID is still 1 here, so the any-state condition goes on holding while attack plays.
        // Two more steps are 0.067 s, about 0.22 of the 0.3 s clip.
        host.Step(2);
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("attack", info.Name);
        Assert.True(info.NormalizedTime > 0.1f); // not restarted every frame
    }

    [Fact]
    public void Unknown_parameter_and_state_names_are_ignored()
    {
        var (host, anim, _) = Setup(Fighter());
        using var _h = host;
        // Had a call of the wrong type been taken, idle would have left for jump (the trigger
        // Jump) or walk (the bool Moving), so still being in idle proves that both were dropped.
        anim.SetTrigger("NoSuchTrigger");
        anim.SetBool("Jump", true); // wrong type
        anim.SetFloat("Nope", 3f);
        anim.SetInteger("Moving", 4);
        anim.Play("no such state");
        anim.SetLayerWeight(42, 1f);
        host.Step(2);
        Assert.Equal("idle", anim.CurrentStateName());
        Assert.False(anim.GetBool("Nope"));
        // Reading a missing layer or parameter gives 0 or false instead of throwing.
        Assert.Equal(0f, anim.GetLayerWeight(42));
    }

    [Fact]
    public void Play_of_the_current_state_does_not_restart_it()
    {
        var (host, anim, _) = Setup(Fighter());
        using var _h = host;
        // Play reaches walk without Moving, and with Speed at 0 nothing leads out of it. Ten steps
        // are 0.33 of the 1 s clip; a restart by the second Play would drop the time back near 0.
        anim.Play("walk");
        host.Step(10);
        float before = anim.GetCurrentAnimatorStateInfo().NormalizedTime;
        Assert.True(before > 0.25f);
        anim.Play("walk");
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo().NormalizedTime > before);

        // Another state does start from its beginning: one step is at most 0.067 of the 0.5 s
        // clip.
        anim.Play("jump");
        host.Step();
        Assert.Equal("jump", anim.CurrentStateName());
        Assert.True(anim.GetCurrentAnimatorStateInfo().NormalizedTime < 0.1f);
    }

    [Fact]
    public void Event_calls_the_named_method_on_the_frame_its_time_is_reached()
    {
        // Frame 3 at 30 fps = 0.1 s; frames step by 1/30 s, so the 3rd animated frame reaches it.
        var clip = new AnimationClip("idle", 1f).AddEventAtFrame(3, "Footstep").AddEvent(0.5f, "Shout", "hai");
        var (host, anim, probe) = Setup(Fighter(clip));
        using var _h = host;
        host.Step(2);
        Assert.Empty(probe.Calls);
        host.Step();
        Assert.Equal([("Footstep", 3)], probe.Calls);
        // This ends at about 0.6 s, past Shout at 0.5 s but well before the loop brings Footstep
        // round again at 1.1 s, so exactly two calls are expected.
        host.StepSeconds(0.5f);
        Assert.Equal(2, probe.Calls.Count);
        Assert.Equal("Shout:hai", probe.Calls[1].Name);
    }

    [Fact]
    public void Looping_clip_fires_its_event_once_per_pass()
    {
        var clip = new AnimationClip("idle", 0.5f).AddEvent(0.25f, "Footstep");
        var (host, _, probe) = Setup(Fighter(clip));
        using var _h = host;
        // Four passes of 0.5 s, with the event at 0.25, 0.75, 1.25 and 1.75 s.
        host.StepSeconds(2.0f);
        Assert.Equal(4, probe.Calls.Count);
    }

    [Fact]
    public void Event_that_returns_an_enumerator_starts_a_routine()
    {
        // An event at time 0 must fire on the first step, and its routine runs up to the yield
        // within that same frame; the next step resumes it.
        var clip = new AnimationClip("idle", 1f).AddEvent(0f, "Burst");
        var (host, _, probe) = Setup(Fighter(clip));
        using var _h = host;
        host.Step();
        Assert.Equal(1, probe.RoutineSteps);
        host.Step();
        Assert.Equal(2, probe.RoutineSteps);
    }

    [Fact]
    public void Event_without_receiver_logs_one_warning()
    {
        var clip = new AnimationClip("idle", 0.2f).AddEvent(0.1f, "Missing");
        var (host, _, _) = Setup(Fighter(clip));
        using var _h = host;
        // The looping clip passes its event five times in this second (0.1, 0.3, 0.5, 0.7 and 0.9
        // s), yet the missing method is reported once.
        host.StepSeconds(1f);
        Assert.Single(host.Logs, l => l.Text.Contains("\"Missing\""));
    }

    [Fact]
    public void Layer_weight_zero_mutes_that_layers_events()
    {
        var c = Fighter();
        // The weight starts at 0. The idle clip has no events here, so a Footstep can come only
        // from this layer.
        var upper = c.AddLayer("upper", 0f);
        upper.AddState("wave", new AnimationClip("wave", 0.2f).AddEvent(0.1f, "Footstep"));
        var (host, anim, probe) = Setup(c);
        using var _h = host;
        host.StepSeconds(0.5f);
        Assert.Empty(probe.Calls);
        // Index 1 is the added layer, as the base layer is 0. The 0.2 s clip passes its event more
        // than once in each half second, so the weight alone makes the difference.
        anim.SetLayerWeight(1, 1f);
        host.StepSeconds(0.5f);
        Assert.NotEmpty(probe.Calls);
    }

    [Fact]
    public void Clips_switch_renderer_groups_and_sprites()
    {
        var tex = new Texture2D(4, 4);
        // Both sprites cut the same texture, so the checks below compare them by reference.
        var s1 = Sprite.Create(tex);
        var s2 = Sprite.Create(tex);
        var c = new AnimatorController();
        c.AddTrigger("Hit");
        // Showing one group also hides the other, which this clip does not name. Groups are
        // matched to child objects by name, while the sprite key goes to the renderer on the
        // animator's own object.
        var idle = c.AddState("idle", new AnimationClip("idle", 1f).ShowGroups(0f, "idle1").AddSpriteKey(0f, s1));
        var hit = c.AddState("hit", new AnimationClip("hit", 1f).ShowGroups(0f, "atck1").AddSpriteKey(0f, s2));
        idle.AddTransition(hit).If("Hit");

        using var host = new HeadlessHost();
        SpriteRenderer body, idleArm, atckArm;
        Animator anim;
        using (host.Enter())
        {
            var root = new GameObject("custom");
            body = root.AddComponent<SpriteRenderer>();
            var g1 = new GameObject("idle1");
            g1.Transform.SetParent(root.Transform);
            // This renderer sits one level below its group object and atckArm sits on the group
            // object itself, so both depths are covered.
            var arm = new GameObject("arm");
            arm.Transform.SetParent(g1.Transform);
            idleArm = arm.AddComponent<SpriteRenderer>();
            var g2 = new GameObject("atck1");
            g2.Transform.SetParent(root.Transform);
            atckArm = g2.AddComponent<SpriteRenderer>();
            anim = root.AddComponent<Animator>();
            anim.Controller = c;
        }
        host.Step();
        Assert.True(idleArm.Enabled);
        Assert.False(atckArm.Enabled);
        Assert.Same(s1, body.Sprite);

        anim.SetTrigger("Hit");
        host.Step();
        Assert.False(idleArm.Enabled);
        Assert.True(atckArm.Enabled);
        Assert.Same(s2, body.Sprite);
    }
}
