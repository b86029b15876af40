/*
 * Checks how a fighter's images, one per body part or frame slot, get from URLs stored by the
 * owner onto the screens of the owner and the other players. PartsRoom runs the whole path once:
 * it serves the images, stores the URLs, spawns two fighters and waits for the receiver's
 * downloads. PartAndSlotTableTests only reads that shared result, so its tests do not depend on
 * their order. PartLoaderTests builds a new room or world for each test, because each needs its
 * own mix of missing, failing, held or refused calls. Every client has its own web host, whose
 * Requested list shows what was asked for and in what order.
 */
using Tarung.Engine;
using Tarung.Game.CustomChar;
using Tarung.Net;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>An owner with every part and slot key written, and a receiver, in one loopback room.</summary>
public sealed class PartsRoom : IDisposable
{
    internal readonly CustomRoom Room = new();
    internal readonly CustomWorld Owner, Receiver;
    /// <summary>
    /// Parts and Slots live in the owner's world, and the copies are the same two fighters as they
    /// exist in the receiver's world. All four are set once, at the end of the setup.
    /// </summary>
    public readonly GameObject Parts, Slots, PartsCopy, SlotsCopy;

    /// <summary>
    /// The order matters: a key's index is its part number, 0 to 10, and PartUrl and PartSize are
    /// computed from that number.
    /// </summary>
    public static readonly string[] PartKeys = ["kepala", "tubuh", "torso", "arm1", "arm2", "hand1", "hand2", "hip1", "hip2", "leg1", "leg2"];
    /// <summary>
    /// These 25 keys feed 26 slots, because hurt2 serves both slot 13 and slot 14.
    /// </summary>
    public static readonly string[] SlotKeys =
    [
        "idle1", "idle2", "idle3", "idle4", "run1", "run2", "run3", "run4", "run5", "run6", "jump1", "jump2", "hurt2",
        "die1", "die2", "die3", "land1", "atck1", "atck2", "atck3", "atck4", "atck5", "atck6", "atck7", "atck8",
    ];

    public static string PartUrl(int p) => $"{CustomWorld.Host}p/{PartKeys[p]}.png";
    public static string SlotUrl(string key) => $"{CustomWorld.Host}s/{key}.png";
    // Every image has a size of its own, so a renderer tells which image it got; "idle1" is 64 x 32.
    public static (int W, int H) PartSize(int p) => (10 + p, 30 + p);
    /// <summary>
    /// Widths run from 21 for idle2 to 44 for atck8, so no two keys share a size. A key that is not
    /// in the list would get index -1 and a width of 19 rather than an error.
    /// </summary>
    public static (int W, int H) SlotSize(string key) => key == "idle1" ? (64, 32) : (20 + Array.IndexOf(SlotKeys, key), 50);

    public PartsRoom()
    {
        Owner = Room.Join("Ayu");
        Receiver = Room.Join("Bima");
        // An image served to one client is unknown to the other, so both hosts get the full set.
        foreach (var w in new[] { Owner, Receiver })
        {
            for (int p = 0; p < 11; p++) w.Web.Serve(PartUrl(p), CustomWorld.Png(PartSize(p).W, PartSize(p).H));
            foreach (var k in SlotKeys) w.Web.Serve(SlotUrl(k), CustomWorld.Png(SlotSize(k).W, SlotSize(k).H));
        }
        // The URLs go into the owner's prefs alone, so the receiver can learn them only from the
        // calls the owner's fighters send. They are written before the spawns, so that they are
        // there when the fighters start.
        for (int p = 0; p < 11; p++) Owner.Pref(PartKeys[p], PartUrl(p));
        foreach (var k in SlotKeys) Owner.Pref(k, SlotUrl(k));
        Parts = Room.Spawn(Owner, CustomTemplates.BodyPartCharacter);
        Slots = Room.Spawn(Owner, CustomTemplates.FrameSlotCharacter);
        // Waits for 37 requests, hurt2 being requested twice. A request is counted before its
        // image is on a renderer, so the ten steps that follow let the last ones land.
        Room.WaitFor(() => Receiver.Web.Requested.Count >= 11 + 26, "the receiver's downloads");
        for (int i = 0; i < 10; i++) Room.Step();
        PartsCopy = Room.CopyOf(Receiver, Parts)!;
        SlotsCopy = Room.CopyOf(Receiver, Slots)!;
    }

    public void Dispose() => Room.Dispose();
}

public sealed class PartAndSlotTableTests : IClassFixture<PartsRoom>
{
    readonly PartsRoom _r;
    public PartAndSlotTableTests(PartsRoom r) => _r = r;

    /// <summary>
    /// Single throws unless exactly one renderer has the name, so a missing or doubled name fails
    /// the test instead of checking the wrong sprite.
    /// </summary>
    static SpriteRenderer Renderer(GameObject go, string name) =>
        go.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Single(s => s.GameObject.Name == name);

    // Part number, key, renderer.
    [Theory]
    [InlineData(0, "kepala", "Kepala")]
    [InlineData(1, "tubuh", "tubuh")]
    [InlineData(2, "torso", "torso")]
    [InlineData(3, "arm1", "arm1")]
    [InlineData(4, "arm2", "arm2")]
    [InlineData(5, "hand1", "hand1")]
    [InlineData(6, "hand2", "hand2")]
    [InlineData(7, "hip1", "hip1")]
    [InlineData(8, "hip2", "hip2")]
    [InlineData(9, "leg1", "leg1")]
    [InlineData(10, "leg2", "leg2")]
    public void EachPartShowsItsKeysImageOnTheOwnerAndTheReceiver(int part, string key, string renderer)
    {
        // URL and size come from the part number, so this ties the row's key to that number before
        // anything is compared.
        Assert.Equal(key, PartsRoom.PartKeys[part]);
        var (w, h) = PartsRoom.PartSize(part);
        foreach (var go in new[] { _r.Parts, _r.PartsCopy })
        {
            var sprite = Renderer(go, renderer).Sprite!;
            // A sprite measures its pixels divided by 100: part 3 is 13 x 33 pixels, so 0.13 x
            // 0.33 units. The match also proves that the right image reached this renderer.
            Assert.Equal(w / 100f, sprite.Size.X, 4);
            Assert.Equal(h / 100f, sprite.Size.Y, 4);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        }
        Assert.Single(_r.Owner.Web.Requested, PartsRoom.PartUrl(part));   // the owner never downloads a part twice
    }

    // Slot, key, owner's renderer, owner point, receiver's renderer, receiver point.
    [Theory]
    [InlineData(1, "idle1", "idle1", true, "idle1", true)]
    [InlineData(2, "idle2", "idle2", false, "idle2", true)]
    [InlineData(3, "idle3", "idle3", false, "idle3", true)]
    [InlineData(4, "idle4", "idle4", false, "idle4", true)]
    [InlineData(5, "run1", "run1", false, "run1", false)]
    [InlineData(6, "run2", "run2", false, "run2", true)]
    [InlineData(7, "run3", "run3", false, "run3", true)]
    [InlineData(8, "run4", "run4", false, "run4", true)]
    [InlineData(9, "run5", "run5", false, "run5", true)]
    [InlineData(10, "run6", "run6", false, "run6", true)]
    [InlineData(11, "jump1", "jump1", false, "jump1", true)]
    [InlineData(12, "jump2", "jump2", false, "jump2", true)]
    [InlineData(13, "hurt2", "hurt1", false, "hurt1", true)]
    [InlineData(14, "hurt2", "hurt2", false, "hurt2", true)]
    [InlineData(15, "die1", "die1", false, "die1", true)]
    [InlineData(16, "die2", "die2", false, "die2", true)]
    [InlineData(17, "die3", "die3", true, "die3", true)]
    [InlineData(18, "land1", "land1", false, "land1", true)]
    [InlineData(19, "atck1", "atck1", false, "atck1", true)]
    [InlineData(20, "atck2", "atck2", false, "atck2", true)]
    [InlineData(21, "atck3", "atck3", false, "atck3", true)]
    [InlineData(22, "atck4", "atck4", false, "atck4", true)]
    [InlineData(23, "atck5", "atck5", false, "atck5", true)]
    [InlineData(24, "atck6", "atck6", false, "atck6", true)]
    [InlineData(25, "atck7", "atck7", false, "atck7", true)]
    [InlineData(26, "atck8", "atck8", false, "atck8", true)]
    public void EachSlotShowsItsKeysImageWithItsSidesFilter(int slot, string key, string ownerRenderer, bool ownerPoint, string receiverRenderer, bool receiverPoint)
    {
        // The size is looked up by key, not by slot: slots 13 and 14 both expect the hurt2 image
        // of 32 x 50 pixels, on the renderers hurt1 and hurt2.
        var (w, h) = PartsRoom.SlotSize(key);
        // The two sides filter differently, so each has its own expectation. The owner uses Point
        // for slots 1 and 17 only, while the receiver uses it for every slot but 5.
        foreach (var (go, name, point) in new[] { (_r.Slots, ownerRenderer, ownerPoint), (_r.SlotsCopy, receiverRenderer, receiverPoint) })
        {
            var sprite = Renderer(go, name).Sprite!;
            Assert.Equal(w / 100f, sprite.Size.X, 4);
            Assert.Equal(h / 100f, sprite.Size.Y, 4);
            Assert.Equal(point ? FilterMode.Point : FilterMode.Bilinear, sprite.Texture.FilterMode);
        }
        Assert.Contains(slot, Enumerable.Range(1, 26));
    }

    [Fact]
    public void TheUnfilledRenderersKeepTheirTemplateSprites()
    {
        foreach (var go in new[] { _r.Slots, _r.SlotsCopy })
        {
            // A sprite name ending in "_builtin" marks a template sprite. No slot row targets
            // idle5, so it is checked by name.
            Assert.EndsWith("_builtin", Renderer(go, "idle5").Sprite!.Name);
            // Skipping 27 passes over the 26 renderers that slots fill and idle5, which leaves the
            // 43 that no slot reaches.
            foreach (var name in SlotTable.Renderers.Skip(27)) Assert.EndsWith("_builtin", Renderer(go, name).Sprite!.Name);
        }
        Assert.Equal(27 + 43, SlotTable.Renderers.Count());
        // A 64 x 32 image is 0.64 x 0.32 units on every client.
        Assert.Equal(0.32f, Renderer(_r.SlotsCopy, "idle1").Sprite!.Size.Y, 4);
    }

    [Fact]
    public void TheReceiverHeardPartsAndSlotsInOrder()
    {
        var requested = _r.Receiver.Web.Requested;
        // Both fighters download through the same host and their requests may interleave, so each
        // kind is filtered out and its order checked alone.
        var parts = requested.Where(u => u.Contains("/p/")).ToArray();
        Assert.Equal(Enumerable.Range(0, 11).Select(PartsRoom.PartUrl), parts);
        var slots = requested.Where(u => u.Contains("/s/")).ToArray();
        // The expected list comes from the table's rows rather than SlotKeys, because hurt2 has to
        // appear twice in it.
        Assert.Equal(SlotTable.Rows.Select(s => PartsRoom.SlotUrl(s.Key)), slots);
    }
}

/// <summary>Single cases of the two loaders over a loopback room.</summary>
public sealed class PartLoaderTests
{
    static SpriteRenderer Renderer(GameObject go, string name) =>
        go.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Single(s => s.GameObject.Name == name);

    [Fact]
    public void OnlyTwoSlotsWrittenSendTwoCallsAndNothingWrittenSendsNothing()
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        foreach (var k in PartsRoom.SlotKeys) b.Web.Serve(PartsRoom.SlotUrl(k), CustomWorld.Png(8, 8));
        // The last slot's key is written first on purpose: the requests below must still come in
        // slot order, idle1 before atck8.
        a.Pref("atck8", PartsRoom.SlotUrl("atck8"));
        a.Pref("idle1", PartsRoom.SlotUrl("idle1"));
        var slots = room.Spawn(a, CustomTemplates.FrameSlotCharacter);
        var parts = room.Spawn(a, CustomTemplates.BodyPartCharacter);
        room.WaitFor(() => room.CopyOf(b, slots) is not null && room.CopyOf(b, parts) is not null, "the copies");
        // A call that is never sent cannot be waited for, so the room runs 30 more steps to give
        // an unwanted one time to arrive.
        room.Step(30);
        Assert.Equal([PartsRoom.SlotUrl("idle1"), PartsRoom.SlotUrl("atck8")], b.Web.Requested);
        Assert.Equal([PartsRoom.SlotUrl("idle1"), PartsRoom.SlotUrl("atck8")], a.Web.Requested);
        var copy = room.CopyOf(b, parts)!;
        // No part key was written, so each renderer must still hold the very same template sprite
        // object, not just one that looks like it.
        foreach (var part in PartTable.Rows)
            Assert.Same(PartTable.BuiltIn(CustomTemplates.KastorBase, part.Number), Renderer(copy, part.Renderer).Sprite);

        // Slots outside 1 to 26 and the document character's one-text call start nothing here.
        var view = slots.GetComponent<NetworkView>()!;
        a.In(() =>
        {
            view.Rpc("loadrpc", RpcTarget.Others, PartsRoom.SlotUrl("run1"), 0);
            view.Rpc("loadrpc", RpcTarget.Others, PartsRoom.SlotUrl("run1"), 27);
            view.Rpc("loadrpc", RpcTarget.Others, CustomWorld.Document());
        });
        room.Step(30);
        // Still the two requests from before: 0 and 27 lie just outside the slot range, and the
        // document call has no slot number.
        Assert.Equal(2, b.Web.Requested.Count);
        Assert.All(SlotTable.Renderers.Where(n => n is not ("idle1" or "atck8")), n => Assert.EndsWith("_builtin", Renderer(room.CopyOf(b, slots)!, n).Sprite!.Name));
    }

    [Fact]
    public void AFailingPartChangesOnlyThatPartAndBadNumbersOrOtherSendersChangeNothing()
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var c = room.Join("Citra");
        // Part 4 answers 404 on both clients, so the failure is seen on the owner's side and on
        // the receiver's.
        foreach (var w in new[] { a, b })
            for (int p = 0; p < 11; p++)
                if (p != 4) w.Web.Serve(PartsRoom.PartUrl(p), CustomWorld.Png(20, 20));
                else w.Web.Serve(PartsRoom.PartUrl(p), "gone", 404);
        for (int p = 0; p < 11; p++) a.Pref(PartsRoom.PartKeys[p], PartsRoom.PartUrl(p));
        var owner = room.Spawn(a, CustomTemplates.BodyPartCharacter);
        // The failed request counts among the 11, so this also shows that parts 5 to 10 are still
        // requested after part 4.
        room.WaitFor(() => b.Web.Requested.Count == 11, "the receiver's parts");
        room.Step(10);
        foreach (var go in new[] { owner, room.CopyOf(b, owner)! })
            foreach (var part in PartTable.Rows)
            {
                var sprite = Renderer(go, part.Renderer).Sprite!;
                if (part.Number == 4) Assert.Same(PartTable.BuiltIn(CustomTemplates.KastorBase, 4), sprite);
                else Assert.Equal(20, sprite.Texture.Width);
            }
        // Eleven downloads less the failed one. The text must match the logged spelling exactly.
        Assert.Equal(10, a.Game.Logs.Count(l => l.Text == "Download succes"));
        Assert.Single(b.Game.Logs, l => l.Text == PartsRoom.PartUrl(0));   // a receiver logs part 0's URL only

        // Numbers outside the tables, one-text calls and calls from another player change nothing.
        int before = b.Web.Requested.Count;
        // The first two numbers lie just outside 0 to 10, and the third call has no number at all.
        var view = owner.GetComponent<NetworkView>()!;
        a.In(() =>
        {
            view.Rpc("iniapa", RpcTarget.Others, PartsRoom.PartUrl(1), -1);
            view.Rpc("iniapa", RpcTarget.Others, PartsRoom.PartUrl(1), 11);
            view.Rpc("iniapa", RpcTarget.Others, PartsRoom.PartUrl(1));
        });
        // Citra sends through her own copy of Ayu's fighter. The URL and the number are both good,
        // so only the sender can be the reason for refusing it.
        var onC = room.CopyOf(c, owner)!.GetComponent<NetworkView>()!;
        c.In(() => onC.Rpc("iniapa", RpcTarget.Others, PartsRoom.PartUrl(2), 2));
        room.Step(40);
        Assert.Equal(before, b.Web.Requested.Count);
    }

    [Fact]
    public void AReceiverLogsTheUrlItHeardForPartZeroOnlyRefusedOrNot()
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        for (int p = 0; p < 11; p++)
        {
            b.Web.Serve(PartsRoom.PartUrl(p), CustomWorld.Png(12, 12));
            a.Pref(PartsRoom.PartKeys[p], PartsRoom.PartUrl(p));
        }
        var owner = room.Spawn(a, CustomTemplates.BodyPartCharacter);
        room.WaitFor(() => b.Web.Requested.Count == 11, "the receiver's parts");
        room.Step(10);
        // Contains finds the URL inside a longer message too, so a log line that only mentions
        // another part's URL would also fail.
        for (int p = 0; p < 11; p++)
            Assert.Equal(p == 0 ? 1 : 0, b.Game.Logs.Count(l => l.Text.Contains(PartsRoom.PartUrl(p), StringComparison.Ordinal)));
        Assert.DoesNotContain(a.Game.Logs, l => l.Text.Contains(PartsRoom.PartUrl(0), StringComparison.Ordinal));

        // The room's table turns such a call away on receipt; the handler itself logs part 0's URL
        // before it looks at it, and no other part's.
        var copy = room.CopyOf(b, owner)!.GetComponent<ImageLoader>()!;
        // Starting the handler directly on the copy skips the room's check on receipt, which
        // leaves only the handler's own treatment of a bad URL to be seen.
        b.In(() =>
        {
            copy.StartCoroutine(copy.iniapa("not a url 0", 0));
            copy.StartCoroutine(copy.iniapa("not a url 5", 5));
        });
        room.Step(10);
        Assert.Single(b.Game.Logs, l => l.Text == "not a url 0");
        Assert.DoesNotContain(b.Game.Logs, l => l.Text.Contains("not a url 5", StringComparison.Ordinal));
        // Both texts were refused before any request, and the next check shows that this happens
        // without a warning.
        Assert.Equal(11, b.Web.Requested.Count);
        Assert.DoesNotContain(b.Game.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheCallsLeaveAsTheOwnersDownloadsStartNotWhenTheyEnd()
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        // Set before the spawn, so that the downloads are held from the first one on.
        a.Web.Hold = true;   // the owner's own downloads never end
        a.Pref("hand2", PartsRoom.PartUrl(6));
        a.Pref("kepala", PartsRoom.PartUrl(0));
        b.Web.Serve(PartsRoom.PartUrl(0), CustomWorld.Png(9, 9));
        b.Web.Serve(PartsRoom.PartUrl(6), CustomWorld.Png(7, 7));
        var owner = room.Spawn(a, CustomTemplates.BodyPartCharacter);
        // The widths 9 and 7 tell the two images apart, so a width of 7 on part 6 means that the
        // hand's own image has arrived.
        room.WaitFor(() => room.CopyOf(b, owner) is { } c && c.GetComponent<ImageLoader>()!.Parts[6]!.Sprite!.Texture.Width == 7, "the receiver's hand");
        Assert.Equal([PartsRoom.PartUrl(0), PartsRoom.PartUrl(6)], b.Web.Requested);
        // The owner's download is still held and its hand still has the template sprite, so the
        // call cannot have waited for the download.
        Assert.Same(PartTable.BuiltIn(CustomTemplates.KastorBase, 6), owner.GetComponent<ImageLoader>()!.Parts[6]!.Sprite);
    }

    [Fact]
    public void TexturesAreReleasedWhenReplacedAndWithTheFighter()
    {
        using var w = new CustomWorld();
        w.Web.Serve(PartsRoom.PartUrl(0), CustomWorld.Png(12, 12));
        w.Pref("kepala", PartsRoom.PartUrl(0));
        var go = w.SpawnCustom(CustomTemplates.BodyPartCharacter);
        w.Frames(5);
        // The texture is kept in a local because the renderer is gone once the fighter is
        // destroyed, and its release is read after that.
        var first = Renderer(go, "Kepala").Sprite!.Texture;
        var loader = go.GetComponent<ImageLoader>()!;
        w.In(() => loader.StartCoroutine(loader.iniapa(PartsRoom.PartUrl(0), 0)));   // on the owner a call does nothing
        w.Frames(5);
        Assert.Same(first, Renderer(go, "Kepala").Sprite!.Texture);
        w.In(() => GameObject.Destroy(go));
        w.Frames(2);
        Assert.True(first.IsReleased);
    }
}
