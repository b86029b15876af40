/*
 * Checks how a fighter described by one JSON document is built on other clients. The owner
 * downloads the document and sends its text in a call; each receiver reads that text and requests
 * the frame images itself, group after group. The first three tests use fake web hosts and check
 * the timing, the documents that are not sent and the calls that are not taken. The last one runs
 * a real HTTP server on loopback and compares pixels. Many checks are that nothing happened, so
 * they first let the room run for a fixed number of steps.
 */
using System.Net;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.CustomChar;
using Tarung.Net;
using Tarung.Net.Web;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>The document character between clients of a loopback room server.</summary>
public sealed class ChainOverNetworkTests
{
    const string DocUrl = CustomWorld.Host + "char.json";

    /// <summary>
    /// Goes through the groups in table order, so an index means the same frame on every client and
    /// index 0 is the first frame of the first group. Inactive renderers are included, or hidden
    /// frames would be left out.
    /// </summary>
    static SpriteRenderer[] Frames(GameObject go) =>
        FrameTable.Rows.SelectMany(r => go.Transform.Find(r.Group)!.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)).ToArray();

    [Fact]
    public void AReceiverBuildsIdleAtOnceAndStartsMemberKAtThreeTimesKSeconds()
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        a.ServeFrames();
        b.ServeFrames();
        a.Web.Serve(DocUrl, CustomWorld.Document());
        a.Pref(PrefKeys.CharacterDocument, DocUrl);
        var owner = room.Spawn(a, "CustomVelmo");
        // The first idle request marks time zero for the measurements below.
        room.WaitFor(() => b.Web.Requested.Contains(CustomWorld.FrameUrl("super", 1)), "the receiver's first idle download");
        Assert.DoesNotContain(DocUrl, b.Web.Requested);   // receivers never fetch the document

        // From here only the receiver's clock runs; its downloads answer at once.
        float Elapsed(string url)
        {
            float t = 0;
            // Counts the receiver's time in steps of 0.05 s, so 3 s is 60 steps. The 40 s limit
            // turns a request that never comes into a failure instead of an endless loop.
            while (!b.Web.Requested.Contains(url))
            {
                b.Game.Step(1, 0.05f);
                t += 0.05f;
                Assert.True(t < 40, url + " was never requested");
            }
            return t;
        }
        // The run group is member 1, so it starts at 3 x 1 = 3 s. The margin of 0.1 s covers the
        // step size and rounding.
        Assert.InRange(Elapsed(CustomWorld.FrameUrl("run", 1)), 2.9f, 3.1f);
        // The hit3 group is member 12, due at 3 x 12 = 36 s.
        var hit3 = Elapsed(CustomWorld.FrameUrl("hit3", 1));
        Assert.InRange(hit3, 32.9f, 33.1f);   // 36 s after the call, 3 s of which passed above
        b.Frames(20);
        var copy = room.CopyOf(b, owner)!;
        Assert.All(Frames(copy), r => Assert.Equal(64, r.Sprite!.Texture.Width));
    }

    // Bad documents: what the owner sends (nothing) and what the receivers build (nothing).
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "not json", "not json at all" },
        { "array root", "[{\"super\":[]}]" },
        { "over the cap", "{\"playerName\":\"" + new string('x', 33 * 1024) + "\"}" },
        { "empty", "" },
    };

    /// <summary>
    /// Each text fails in its own way: two do not have the expected form, one is empty, and one
    /// carries a name of 33 x 1024 = 33,792 characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void TheOwnerSendsOnlyADocumentThatReadsWithinTheCap(string what, string text)
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        a.ServeFrames();
        a.Web.Serve(DocUrl, text);
        a.Pref(PrefKeys.CharacterDocument, DocUrl);
        // Holding the download keeps the owner from reading the document until the room's buffer
        // has been measured.
        a.Web.Hold = true;
        var owner = room.Spawn(a, "CustomVelmo");
        room.WaitFor(() => room.CopyOf(b, owner) is not null && a.Web.Requested.Count == 1, "the copy");
        room.Step(20);
        // Spawning has already put its own data into the buffer, so the later check compares
        // against this figure and not against zero.
        long kept = room.Server.BufferedBytes;
        a.Web.ReleaseHeld();
        // The warning shows that the owner has read and refused the document; only from then on
        // does silence on the other clients prove anything.
        room.WaitFor(() => a.Game.Logs.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("JsonController")), "the owner's reading");
        room.Step(60);
        Assert.Empty(b.Web.Requested);
        var copy = room.CopyOf(b, owner)!;
        Assert.Equal(CustomTemplates.BuiltInFrame(0, 1), Frames(copy)[0].Sprite);
        // The owner requested the document and no frame, so it does not build from a bad document
        // either.
        Assert.Empty(a.Web.Requested.Skip(1));
        // Nothing left the owner: the room keeps no new call, and neither a present receiver nor a
        // player who joins later reads anything.
        Assert.True(kept == room.Server.BufferedBytes, what);
        var c = room.Join("Citra");
        room.WaitFor(() => room.CopyOf(c, owner) is not null, "the late copy");
        room.Step(60);
        foreach (var receiver in new[] { b, c })
        {
            Assert.Null(room.CopyOf(receiver, owner)!.GetComponent<JsonController>()!.jsnData);
            Assert.DoesNotContain(receiver.Game.Logs, l => l.Text.Contains("JsonController", StringComparison.Ordinal) || l.Text.StartsWith("loadrpc", StringComparison.Ordinal));
            Assert.Empty(receiver.Web.Requested);
        }
    }

    [Fact]
    public void ACallFromAnotherPlayerOrASecondCallChangesNothing()
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var c = room.Join("Citra");
        c.ServeFrames();
        a.Pref(PrefKeys.CharacterDocument, "");          // the owner sends nothing
        var owner = room.Spawn(a, "CustomVelmo");
        room.WaitFor(() => room.CopyOf(b, owner) is not null && room.CopyOf(c, owner) is not null, "the copies");
        // Bima sends a document for Ayu's fighter.
        var onB = room.CopyOf(b, owner)!.GetComponent<NetworkView>()!;
        // Others leaves out the sender, so Citra is the client to watch: she receives calls from
        // both Bima and Ayu.
        b.In(() => onB.Rpc("loadrpc", RpcTarget.Others, CustomWorld.Document()));
        room.Step(60);
        Assert.Empty(c.Web.Requested);

        // A second document from the owner is not taken either.
        var onA = owner.GetComponent<NetworkView>()!;
        // Only the super frames get a number of their own here, which makes 4 requests. That this
        // document is taken also shows that Bima's refused call did not use up the copy's one
        // document.
        a.In(() => onA.Rpc("loadrpc", RpcTarget.Others, CustomWorld.Document((l, n) => l == "super" ? n : -1)));
        room.WaitFor(() => c.Web.Requested.Count >= 4, "the first document's idle frames");
        // The full document names many more frames, so the count would rise above 4 if it were
        // taken.
        a.In(() => onA.Rpc("loadrpc", RpcTarget.Others, CustomWorld.Document()));
        room.Step(60);
        Assert.Equal(4, c.Web.Requested.Count);
    }

    [Fact]
    public void OverTheContentServerTheOwnerAndALateJoinerShowTheSame67Frames()
    {
        var folder = Directory.CreateTempSubdirectory("content");
        var routes = new RouteTable();
        using var http = new HttpSide(ContentRoutes.Map(routes, folder.FullName));
        // Port 0 lets the system pick a free port, so the base URL can only be put together after
        // the start.
        Assert.True(http.StartLocal(0));
        string baseUrl = $"http://127.0.0.1:{http.Port}/{ContentRoutes.Prefix}/";
        ContentSamples.Write(folder.FullName, baseUrl, frameSize: 32);
        IWebClient Real(Engine.Engine e) => new HttpWebClient(e, new WebSettings { AllowLoopback = true });
        try
        {
            using var room = new CustomRoom();
            var a = room.Join("Ayu", Real);
            a.Pref(PrefKeys.CharacterDocument, baseUrl + "tide.json");
            var owner = room.Spawn(a, "CustomVelmo");
            bool AllLoaded(GameObject go) => Frames(go).All(r => r.Sprite is { } s && !s.Name.EndsWith("_builtin"));
            room.WaitFor(() => AllLoaded(owner), "the owner's 67 frames", 60);

            // Joins after the owner has finished, so the document can reach this client only from
            // what the room has kept.
            var late = room.Join("Citra", Real);
            room.WaitFor(() => room.CopyOf(late, owner) is { } copy && AllLoaded(copy), "the late joiner's 67 frames", 90);
            var mine = Frames(owner);
            var theirs = Frames(room.CopyOf(late, owner)!);
            Assert.Equal(FrameTable.TotalFrames, theirs.Length);
            // Compares the pixel data itself, as equal sizes would not show that two frames had
            // been swapped.
            for (int i = 0; i < mine.Length; i++)
                Assert.Equal(mine[i].Sprite!.Texture.Pixels, theirs[i].Sprite!.Texture.Pixels);
        }
        finally
        {
            // The room is disposed when the try block ends, before the folder is deleted, and the
            // folder goes even if a check fails.
            folder.Delete(recursive: true);
        }
    }
}
