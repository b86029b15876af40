using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.CustomChar;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>The document character's thirteen animations on the owning client (no room: this client owns it).</summary>
public sealed class FrameChainTests : IDisposable
{
    const string DocUrl = CustomWorld.Host + "char.json";
    readonly CustomWorld _w = new();

    public void Dispose() => _w.Dispose();

    SpriteRenderer[] Group(GameObject go, string group) =>
        go.Transform.Find(group)!.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    GameObject Owner(string document)
    {
        _w.Web.Serve(DocUrl, document);
        _w.Pref(PrefKeys.CharacterDocument, DocUrl);
        var go = _w.SpawnCustom();
        _w.Frames(400);
        return go;
    }

    // Component, list, frames used, first slot, group, clamped frames.
    [Theory]
    [InlineData(0, "super", 4, 1, "idlet", "1,2,4")]
    [InlineData(1, "run", 6, 5, "runt", "")]
    [InlineData(2, "jump", 2, 11, "jumpt", "")]
    [InlineData(3, "hurt", 2, 13, "hurtt", "")]
    [InlineData(4, "die", 3, 15, "diet", "")]
    [InlineData(5, "land", 1, 18, "landt", "")]
    [InlineData(6, "atck1", 8, 19, "atck1t", "")]
    [InlineData(7, "atck2", 10, 27, "atck2t", "")]
    [InlineData(8, "atck3", 10, 37, "atck3t", "")]
    [InlineData(9, "atck4", 3, 47, "atck4t", "1,2,3")]
    [InlineData(10, "hit1", 6, 50, "hit1t", "")]
    [InlineData(11, "hit2", 7, 56, "hit2t", "")]
    [InlineData(12, "hit3", 5, 63, "hit3t", "")]
    public void EachAnimationFillsItsSlotsAndGroupWithPointFilteredFramesClampedOnlyWhereListed(int component, string list, int frames, int firstSlot, string group, string clamped)
    {
        _w.ServeFrames();
        var go = Owner(CustomWorld.Document());
        var chain = go.GetComponents<JsonFrameGroup>().Single(c => c.Row == component);
        Assert.Equal(component == 0 ? "JsonController" : "JsonController" + component, chain.GetType().Name);
        var clampedFrames = clamped.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var renderers = Group(go, group);
        Assert.Equal(frames, renderers.Length);
        for (int f = 1; f <= frames; f++)
        {
            var sprite = chain.Sprites[firstSlot + f - 1];
            Assert.NotNull(sprite);
            Assert.Same(sprite, renderers[f - 1].Sprite);
            Assert.Equal(FilterMode.Point, sprite!.Texture.FilterMode);
            Assert.Equal(clampedFrames.Contains(f) ? TextureWrapMode.Clamp : TextureWrapMode.Repeat, sprite.Texture.WrapMode);
        }
        Assert.Contains(CustomWorld.FrameUrl(list, frames), _w.Web.Requested);
        Assert.DoesNotContain(CustomWorld.FrameUrl(list, frames + 1), _w.Web.Requested);
        // Slots of other animations stay empty in this component.
        Assert.All(Enumerable.Range(1, 70).Where(s => s < firstSlot || s >= firstSlot + frames), s => Assert.Null(chain.Sprites[s]));
    }

    [Theory]
    [InlineData(50, 1.28f)]
    [InlineData(100, 0.64f)]
    [InlineData(200, 0.32f)]
    [InlineData(0, 0.64f)]     // never stored: the default scale, not a division by zero
    public void IdleFramesKeep100PixelsPerUnitWhileTheOthersFollowThePixelUnit(int pixelUnit, float runWidth)
    {
        _w.ServeFrames(64, 32);
        if (pixelUnit != 0) _w.Pref(PrefKeys.PixelsPerUnit, pixelUnit);
        var go = Owner(CustomWorld.Document());
        Assert.Equal(0.64f, Group(go, "idlet")[0].Sprite!.Size.X, 3);
        Assert.Equal(0.32f, Group(go, "idlet")[0].Sprite!.Size.Y, 3);
        Assert.Equal(runWidth, Group(go, "runt")[0].Sprite!.Size.X, 3);
        Assert.Equal(runWidth, Group(go, "hit3t")[4].Sprite!.Size.X, 3);
    }

    [Fact]
    public void TheOwnerDownloadsAllFramesInDocumentOrderOneAtATime()
    {
        _w.ServeFrames();
        _w.Web.Serve(DocUrl, CustomWorld.Document());
        _w.Pref(PrefKeys.CharacterDocument, DocUrl);
        _w.Web.Hold = true;
        _w.SpawnCustom();
        var expected = new List<string> { DocUrl };
        foreach (var (list, _, n) in CustomWorld.Lists)
            for (int f = 1; f <= n; f++) expected.Add(CustomWorld.FrameUrl(list, f));
        for (int i = 1; i <= expected.Count; i++)
        {
            _w.Frames(2);
            Assert.Equal(expected.Take(i), _w.Web.Requested);   // nothing new until the one in flight is answered
            _w.Web.ReleaseHeld();
            _w.Frames(1);
        }
        _w.Frames(5);
        Assert.Equal(expected, _w.Web.Requested);
    }

    [Fact]
    public void DefaultCharSwitchesEverythingOffAndAnEmptyKeyRequestsNothing()
    {
        _w.Pref(PrefKeys.CharacterDocument, PrefKeys.DefaultCharacter);
        var off = _w.SpawnCustom();
        _w.Frames(10);
        Assert.All(off.GetComponents<JsonFrameGroup>(), c => Assert.False(c.Enabled));
        Assert.Empty(_w.Web.Requested);

        _w.Pref(PrefKeys.CharacterDocument, "");
        var empty = _w.SpawnCustom();
        _w.Frames(10);
        Assert.Empty(_w.Web.Requested);
        Assert.Equal(CustomTemplates.BuiltInFrame(0, 1), Group(empty, "idlet")[0].Sprite);
    }

    [Theory]
    [InlineData("DefaultChar")]
    [InlineData("defaultchar ")]
    public void OnlyTheExactSwitchOffTextCountsAsTheDefaultCharacter(string value)
    {
        _w.Pref(PrefKeys.CharacterDocument, value);
        var go = _w.SpawnCustom();
        _w.Frames(5);
        Assert.True(go.GetComponent<JsonController>()!.Enabled);
    }

    [Fact]
    public void AShortListAFailedFrameAndABrokenElementDoNotStopTheLaterAnimations()
    {
        _w.ServeFrames();
        _w.Web.Serve(CustomWorld.FrameUrl("run", 2), "missing", 404);
        string doc = CustomWorld.Document((list, n) => list switch { "super" => 3, "jump" => -1, _ => n })
            .Replace(CustomWorld.FrameUrl("hurt", 1), "not a url");
        var go = Owner(doc);

        var idle = Group(go, "idlet");
        Assert.Equal(CustomTemplates.BuiltInFrame(0, 4), idle[3].Sprite);            // missing frame: built-in sprite
        Assert.True(Group(go, "runt")[1].Sprite!.Texture.IsPlaceholder);             // failed frame: the placeholder
        Assert.False(Group(go, "runt")[2].Sprite!.Texture.IsPlaceholder);
        Assert.Equal(CustomTemplates.BuiltInFrame(2, 1), Group(go, "jumpt")[0].Sprite); // no list: built-in sprites
        Assert.Equal(CustomTemplates.BuiltInFrame(3, 1), Group(go, "hurtt")[0].Sprite); // broken element: the animation ends there
        Assert.Equal(CustomTemplates.BuiltInFrame(3, 2), Group(go, "hurtt")[1].Sprite);
        Assert.Contains(CustomWorld.FrameUrl("hit3", 5), _w.Web.Requested);           // the chain went on to the end
    }

    // The third run element, broken three ways.
    [Theory]
    [InlineData("{\"run\":\"\"}")]
    [InlineData("{}")]
    [InlineData("{\"run\":\"no scheme at all\"}")]
    [InlineData("{\"run\":\"https://\"}")]
    public void ABrokenElementEndsItsAnimationThereAndItsRenderersKeepTheirSprites(string element)
    {
        _w.ServeFrames();
        string third = "{\"run\":\"" + CustomWorld.FrameUrl("run", 3) + "\"}";
        var go = Owner(CustomWorld.Document().Replace(third, element));

        var requested = _w.Web.Requested.ToArray();
        Assert.Contains(CustomWorld.FrameUrl("run", 2), requested);
        for (int f = 3; f <= 6; f++) Assert.DoesNotContain(CustomWorld.FrameUrl("run", f), requested);
        var run = go.GetComponent<JsonController1>()!;
        Assert.NotNull(run.Sprites[6]);                                           // frames 1 and 2 were made,
        Assert.All(Enumerable.Range(7, 4), slot => Assert.Null(run.Sprites[slot])); // none after the broken one
        var renderers = Group(go, "runt");
        for (int f = 1; f <= 6; f++) Assert.Equal(CustomTemplates.BuiltInFrame(1, f), renderers[f - 1].Sprite);
        // The chain goes on past the broken list.
        Assert.False(Group(go, "jumpt")[0].Sprite!.Texture.IsPlaceholder);
        Assert.NotEqual(CustomTemplates.BuiltInFrame(2, 1), Group(go, "jumpt")[0].Sprite);
        Assert.Contains(CustomWorld.FrameUrl("hit3", 5), requested);
        Assert.DoesNotContain(_w.Game.Logs, l => l.Level >= LogLevel.Warning);
    }

    // Width and height are each capped at 512.
    [Theory]
    [InlineData(513, 8, true)]
    [InlineData(8, 513, true)]
    [InlineData(512, 512, false)]
    public void ImagesOverTheSizeCapShowThePlaceholder(int w, int h, bool placeholder)
    {
        _w.ServeFrames();
        _w.Web.Serve(CustomWorld.FrameUrl("land", 1), CustomWorld.Png(w, h));
        var go = Owner(CustomWorld.Document());
        Assert.Equal(placeholder, Group(go, "landt")[0].Sprite!.Texture.IsPlaceholder);
        Assert.False(Group(go, "diet")[0].Sprite!.Texture.IsPlaceholder);
    }

    [Fact]
    public void TexturesAreReleasedWithTheFighter()
    {
        _w.ServeFrames();
        var go = Owner(CustomWorld.Document());
        var textures = go.GetComponents<JsonFrameGroup>().SelectMany(c => c.Textures).ToArray();
        Assert.Equal(FrameTable.TotalFrames, textures.Length);
        _w.In(() => GameObject.Destroy(go));
        _w.Frames(2);
        Assert.All(textures, t => Assert.True(t.IsReleased));
    }

    [Fact]
    public void TheChainsLinksAndSlotsAnswerToTheirNames()
    {
        _w.ServeFrames();
        string doc = CustomWorld.Document();
        var go = Owner(doc);
        var head = go.GetComponent<JsonController>()!;
        Assert.Same(go.GetComponent<JsonController1>(), head.jsn1);
        Assert.Same(go.GetComponent<JsonController12>(), head.jsn12);
        Assert.Same(go.GetComponent<JsonController2>(), go.GetComponent<JsonController1>()!.jsn2);
        Assert.Same(go.GetComponent<JsonController12>(), go.GetComponent<JsonController11>()!.jsn12);
        // On the owner each link hands the document text on to the next.
        Assert.Equal(doc, go.GetComponent<JsonController1>()!.darijc);
        Assert.Equal(doc, go.GetComponent<JsonController2>()!.darijc1);
        Assert.Equal(doc, go.GetComponent<JsonController12>()!.darijc11);
        // Slot 1 is mySprite, slot k is mySprite + k; slots 68 to 70 stay empty.
        Assert.NotNull(head.mySprite);
        Assert.Same(head.Sprites[1], head.mySprite);
        Assert.Same(head.Sprites[4], head.mySprite4);
        var last = go.GetComponent<JsonController12>()!;
        Assert.NotNull(last.mySprite67);
        Assert.Same(last.Sprites[67], last.mySprite67);
        Assert.Null(last.mySprite68);
        Assert.Null(last.mySprite70);
    }
}

/// <summary>How the documents read: exact keys, extra elements and the library list ignored.</summary>
public sealed class CharacterDocumentTests
{
    [Theory]
    [InlineData("{\"super\":[{\"idle\":\"a\"},{\"idle\":\"b\"},{\"idle\":\"c\"},{\"idle\":\"d\"},{\"idle\":\"e\"}]}", 0, "a,b,c,d,e")]
    [InlineData("{\"Super\":[{\"idle\":\"a\"}]}", 0, "")]
    [InlineData("{\"super\":[{\"Idle\":\"a\"}]}", 0, "")]
    [InlineData("{\"run\":\"x\"}", 1, "")]
    [InlineData("{\"run\":[{\"run\":5},{\"run\":\"b\"}]}", 1, ",b")]
    [InlineData("{\"libl\":[{\"alal\":\"x\"}],\"hit3\":[{\"hit3\":\"h\"}]}", 12, "h")]
    public void FrameListsReadByExactKeyAndAWrongTypeReadsAsMissing(string json, int row, string urls)
    {
        Assert.True(Tarung.Engine.Json.JsonMapper.TryFromJson<jsonDataClass>(json, out var doc));
        Assert.Equal(urls, string.Join(",", FrameTable.Urls(doc!, row)));
    }

    [Fact]
    public void TheTableHas67FramesInAll() => Assert.Equal(67, FrameTable.Rows.Sum(r => r.Frames));

    // A document travels in one call: up to 32 KB of UTF-8 (32768 bytes) reads, one byte more does not.
    [Theory]
    [InlineData(32 * 1024, 0, true)]
    [InlineData(32 * 1024 + 1, 0, false)]
    [InlineData(32 * 1024 + 1, 1, false)]   // 32768 letters, but a two-byte one takes it over by bytes
    [InlineData(32 * 1024, 1, true)]
    public void TheDocumentCapIsThirtyTwoKilobytesOfUtf8(int bytes, int twoByteLetters, bool reads)
    {
        string head = "{\"playerName\":\"", tail = "\"}";
        int fill = bytes - head.Length - tail.Length - 2 * twoByteLetters;
        string text = head + new string('\u00e9', twoByteLetters) + new string('x', fill) + tail;
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(text));
        using var host = new HeadlessHost();
        using (host.Enter()) Assert.Equal(reads, CustomLimits.ReadDocument(text, "test") is not null);
    }
}
