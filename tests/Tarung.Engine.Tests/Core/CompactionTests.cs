/*
 * Plays scripted scenes of 120 frames in which objects are made, retagged and destroyed among a
 * standing crowd, and writes the engine's object lists out as text after each step. Play runs one
 * scene in one of the two modes and returns that trace with the number of entries found by search.
 * The test plays both modes and compares the traces line by line. Choices depend on the frame
 * number alone, so the two runs do the same things.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

/// <summary>
/// At the end of a frame the object lists drop what was removed in it, finding the few removed
/// entries by the order they were listed in rather than walking every list. Each scene runs twice,
/// once walking the lists whole, and every list must hold the same entries in the same order after
/// every frame.
/// </summary>
public class CompactionTests
{
    private sealed record Run(List<string> Trace, int Found);

    /// <summary>
    /// The mode is set before the first object is made, so the whole run goes through one path.
    /// </summary>
    private static Run Play(string scene, bool walkWhole)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var objects = host.Engine.Objects;
        objects.WalkWholeLists = walkWhole;
        var journal = new List<string>();
        var t = host.Engine.Templates.Register("Shot", go =>
        {
            go.Tag = "Shot";
            go.AddComponent<Probe>().Journal = journal;
            // The child makes each shot two objects, so destroying one takes a parent and its part
            // out of the lists together.
            var tip = new GameObject("Tip");
            tip.Transform.SetParent(go.Transform, false);
        });
        var pool = new TemplatePool(host.Engine, t, go => go.Tag = "Shot");
        // The objects a scene may still destroy. An object leaves this list as it is destroyed, so
        // that it is not picked again later.
        var live = new List<GameObject>();
        // A crowd that stays, so that a frame removes few of many.
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Still" + i) { Tag = i % 3 == 0 ? "Crowd" : "Untagged" };
            go.AddComponent<Probe>().Journal = journal;
        }
        var trace = new List<string>();
        for (int f = 0; f < 120; f++)
        {
            switch (scene)
            {
                case "pooled shots are removed and made again":
                    if (f % 2 == 0) live.Add(pool.Instantiate(new Vector3(f, 0, 0), Quaternion.Identity));
                    // The index jumps about so that entries go from the middle of the lists too:
                    // at frame 4 three shots live, 28 % 3 = 1, and the one made in frame 2 goes.
                    if (f % 3 == 1 && live.Count > 2) { var g = live[(f * 7) % live.Count]; live.Remove(g); GameObject.Destroy(g); }
                    break;
                case "objects, parts and components go, tags change":
                    if (f % 2 == 0)
                    {
                        var go = new GameObject("Made" + f) { Tag = f % 4 == 0 ? "Crowd" : "Shot" };
                        go.AddComponent<Probe>().Journal = journal;
                        live.Add(go);
                    }
                    // Only the component goes here: its object stays listed, so the component
                    // lists must shrink without the object list.
                    if (f % 5 == 3 && live.Count > 1) GameObject.Destroy(live[(f * 3) % live.Count].GetComponent<Probe>()!);
                    if (f % 7 == 2 && live.Count > 1) { var g = live[(f * 5) % live.Count]; live.Remove(g); GameObject.Destroy(g); }
                    // Retagged just before it goes, and one of the crowd going in the same frame.
                    if (f % 11 == 6 && live.Count > 1) { var g = live[f % live.Count]; g.Tag = "Crowd"; live.Remove(g); GameObject.Destroy(g); }
                    // Takes one of the standing crowd, Still9 at frame 9. Frame 61 meets this
                    // condition and the one above (61 % 11 = 6, 61 % 13 = 9), so both removals
                    // share a frame.
                    if (f % 13 == 9) GameObject.Destroy(GameObject.Find("Still" + f % 200) ?? live[0]);
                    break;
                case "many go in one frame":
                    if (f % 3 != 2) live.Add(pool.Instantiate(Vector3.Zero, Quaternion.Identity));
                    if (f % 4 == 1 && live.Count > 0) { GameObject.Destroy(live[0]); live.RemoveAt(0); }
                    // By frame 29 twenty shots were made and eight removed, the last of them just
                    // above, so the other twelve go at once.
                    if (f % 30 == 29) { foreach (var g in live) GameObject.Destroy(g); live.Clear(); }
                    break;
            }
            host.Step(1);
            // Pooled shots share a name, so Sequence and Order tell the entries apart and show
            // their order in the list.
            trace.Add(f + " objects " + string.Join(",", objects.AllObjects.Select(g => g.Name + ":" + g.Sequence)));
            trace.Add(f + " components " + string.Join(",", objects.AllComponents.Select(c => c.GetType().Name + "@" + c.GameObject.Name + ":" + c.Order)));
            foreach (var (name, list) in new[] { ("update", objects.UpdateList), ("late", objects.LateList), ("quit", objects.QuitList) })
                trace.Add(f + " " + name + " " + string.Join(",", list.Select(c => c.GameObject.Name + ":" + c.Order)));
            foreach (var tag in new[] { "Shot", "Crowd" })
                trace.Add(f + " " + tag + " " + string.Join(",", GameObject.FindGameObjectsWithTag(tag).Select(g => g.Name + ":" + g.Sequence)));
        }
        // What the probes wrote is compared as well, after the lists of all frames.
        trace.AddRange(journal);
        return new Run(trace, objects.FoundRemoved);
    }

    public static TheoryData<string> Scenes => new()
    {
        "pooled shots are removed and made again",
        "objects, parts and components go, tags change",
        "many go in one frame",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void ListsEndEveryFrameAsWhenWalkedWhole(string scene)
    {
        var whole = Play(scene, walkWhole: true);
        var found = Play(scene, walkWhole: false);
        Traces.Same(whole.Trace, found.Trace);
        // These counts prove that the runs took different paths: none found when walking whole,
        // and enough in the other run that equal traces mean something.
        Assert.Equal(0, whole.Found);
        Assert.True(found.Found > 20, $"removed entries were found only {found.Found} times");
    }
}
