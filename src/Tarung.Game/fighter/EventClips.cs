using System.Runtime.CompilerServices;
using Tarung.Engine;

namespace Tarung.Game.Fighter;

/// <summary>
/// The fighter's clips whose events carry game logic (hitbox windows, blinks, ladder stages, the end
/// of the spin) and the poses that must never cut them. The owner fires "Jump" on every frame in the
/// air, so a jump (or a hurt pose) that could leave any state would skip those events: such poses are
/// entered only from the layer's free states, and an event clip only from them too, so a clip always
/// plays to its end and the trigger that waits is taken right after.
/// </summary>
internal static class EventClips
{
    sealed class Entry
    {
        public readonly List<(AnimatorState To, string Trigger)> Clips = new();
        public readonly List<(AnimatorState To, string Trigger)> Free = new();
        public bool ArtFree;
        public bool Wired;
    }

    static readonly ConditionalWeakTable<AnimatorController, Entry> s_entries = new();

    static Entry Of(AnimatorController c) => s_entries.GetValue(c, _ => new Entry());

    /// <summary>Move clips of this controller show no picture of their own (a custom character keeps its figure).</summary>
    public static void SetArtFree(AnimatorController c) => Of(c).ArtFree = true;

    public static bool IsArtFree(AnimatorController c) => Of(c).ArtFree;

    /// <summary>A clip with events, played by a trigger and left for <paramref name="back"/> once it has run to its end.</summary>
    public static void AddClip(AnimatorController c, AnimatorState state, string trigger, AnimatorState back)
    {
        Of(c).Clips.Add((state, trigger));
        state.AddTransition(back).AfterExitTime();
    }

    /// <summary>A pose with no events (the jump, the hurt pose) that is entered from any free state but never from a clip.</summary>
    public static void AddFree(AnimatorController c, AnimatorState state, string trigger) => Of(c).Free.Add((state, trigger));

    /// <summary>
    /// Adds the transitions from every free state of each layer (neither a clip nor the death pose) to
    /// the clips first and then to the free poses. Call once, after every clip was added; the states'
    /// own transitions added later come after these.
    /// </summary>
    public static void Wire(AnimatorController c)
    {
        var e = Of(c);
        if (e.Wired) return;
        e.Wired = true;
        var clips = new HashSet<AnimatorState>(e.Clips.Select(x => x.To), ReferenceEqualityComparer.Instance);
        foreach (var layer in c.Layers)
            foreach (var from in layer.States.ToArray())
            {
                if (clips.Contains(from) || from.Name == "Dead") continue;
                foreach (var (to, trigger) in e.Clips)
                    if (ReferenceEquals(to.Layer, layer)) from.AddTransition(to).If(trigger);
                foreach (var (to, trigger) in e.Free)
                    if (ReferenceEquals(to.Layer, layer) && !ReferenceEquals(to, from)) from.AddTransition(to).If(trigger);
            }
    }
}
