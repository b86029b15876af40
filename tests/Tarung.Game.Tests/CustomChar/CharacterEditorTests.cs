/*
 * Drives the editor scene in which a player types a document URL, picks a character from a
 * downloaded library or goes back to the default. Each test first serves its answers on the fake
 * web host, then calls Open, which loads the scene and lets the library arrive, and then invokes
 * the same events the controls raise. Results are read from the stored prefs, the log, the scene's
 * texts and the list of requested URLs. The test framework creates the class anew for each test,
 * so prefs and served answers do not carry over.
 */
using System.Text;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.CustomChar;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>The character-document editor scene with a fake web host for the library and the documents.</summary>
public sealed class CharacterEditorTests : IDisposable
{
    const string Library = "https://lib.test/library.json";
    readonly CustomWorld _w;

    public CharacterEditorTests()
    {
        // The scene finds its library through the host entry named "library". Loopback is refused,
        // which one of the library cases relies on.
        var settings = new WebSettings { AllowLoopback = false };
        settings.Hosts["library"] = "https://lib.test";
        _w = new CustomWorld(settings);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The 30 frames give the library and its thumbnails time to load, so the library's answer must
    /// be served or its host removed before this call. Calling it again loads the scene anew.
    /// </summary>
    OnlineCustomEditor Open()
    {
        _w.Game.LoadScene(CharacterEditorScene.Name);
        _w.Frames(30);
        return _w.In(() => GameObject.FindObjectOfType<OnlineCustomEditor>()!);
    }

    string Pref(string key) => _w.In(() => Prefs.GetString(key));

    static string Row(string img, string name, string alal) => $"{{\"imgurl\":\"{img}\",\"name\":\"{name}\",\"alal\":\"{alal}\"}}";
    static string Lib(params string[] rows) => "{\"libl\":[" + string.Join(",", rows) + "]}";
    const string Thumb = "https://cdn.test/t.png";

    (string Name, string Url)[] Rows(OnlineCustomEditor e) => e.RoomListHolder!.Transform.GetChildren()
        .Select(t => (t.GameObject.GetComponentInChildren<Text>()!.Content, t.GameObject.GetComponent<urltoapply>()!.urlname)).ToArray();

    [Fact]
    public void TheKeysFollowTheLastActionAndTheSliderRoundsHalfToEven()
    {
        _w.Web.Serve(Thumb, CustomWorld.Png(16, 16));
        _w.Web.Serve(Library, Lib(Row(Thumb, "Ember", "https://cdn.test/ember.json")));
        _w.Web.Serve("https://cdn.test/mine.json", CustomWorld.Document());
        _w.Web.Serve(CustomWorld.FrameUrl("super", 1), CustomWorld.Png(40, 20));
        var e = Open();
        Assert.True(_w.Game.LogContains("disinibisakok wak"));

        // Typing a URL stores "iya" beside it; picking a row or the default stores "tidak". Both
        // keys are checked after each action, so a flag left over from the one before would show.
        _w.In(() => e.ifidle1!.OnEndEdit.Invoke("https://cdn.test/mine.json"));
        _w.Frames(10);
        Assert.Equal("https://cdn.test/mine.json", Pref(PrefKeys.CharacterDocument));
        Assert.Equal("iya", Pref(PrefKeys.TypedDocument));
        Assert.True(_w.Game.LogContains("bisa pak"));
        Assert.Equal(40, e.idle1!.Sprite!.Texture.Width);
        Assert.Equal(TextureWrapMode.Clamp, e.idle1.Sprite.Texture.WrapMode);
        Assert.Equal(FilterMode.Bilinear, e.idle1.Sprite.Texture.FilterMode);

        _w.In(() => e.RoomListHolder!.Transform.GetChild(0).GameObject.GetComponent<Button>()!.Press());
        Assert.Equal("https://cdn.test/ember.json", Pref(PrefKeys.CharacterDocument));
        Assert.Equal("tidak", Pref(PrefKeys.TypedDocument));

        _w.In(() => e.setdefaultchar());
        Assert.Equal("defaultchar", Pref(PrefKeys.CharacterDocument));
        Assert.Equal("tidak", Pref(PrefKeys.TypedDocument));

        // The stored number is rounded, with halves going to the even neighbour: 2.5 gives 2 and
        // 3.5 gives 4. The text beside the slider shows the value unrounded.
        foreach (var (value, stored) in new[] { (2.5f, 2), (3.5f, 4), (57.25f, 57) })
        {
            _w.In(() => e.mySlider!.Value = value);
            Assert.Equal(stored, _w.In(() => Prefs.GetInt(PrefKeys.PixelsPerUnit)));
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), e.inttext!.Content);
        }
    }

    [Fact]
    public void AFailedDocumentShowsTheNoticeAndKeepsThePrivateFlag()
    {
        _w.Web.Serve(Library, Lib());
        // Set beforehand so that the check at the end can tell a flag left alone from one written
        // as "iya".
        _w.Pref(PrefKeys.TypedDocument, "tidak");
        var e = Open();
        _w.Web.Serve("https://cdn.test/gone.json", "gone", 404);
        _w.In(() => e.ifidle1!.OnEndEdit.Invoke("https://cdn.test/gone.json"));
        _w.Frames(5);
        Assert.True(_w.Game.LogContains("gagal pak"));
        Assert.True(e.txtnya!.ActiveSelf);
        Assert.Equal("tidak", Pref(PrefKeys.TypedDocument));
    }

    /// <summary>
    /// The number is how many images are requested beyond the document. The second row lists three
    /// idle frames and still expects one.
    /// </summary>
    [Theory]
    [InlineData("{\"super\":[]}", 0)]
    [InlineData("{\"super\":[{\"idle\":\"https://cdn.test/a.png\"},{\"idle\":\"https://cdn.test/b.png\"},{\"idle\":\"https://cdn.test/c.png\"}]}", 1)]
    [InlineData("no document", 0)]
    public void ThePreviewLoadsOnlyTheFirstIdleFrameAndAnEmptyListLeavesItAlone(string doc, int downloads)
    {
        _w.Web.Serve(Library, Lib());
        _w.Web.Serve("https://cdn.test/d.json", doc);
        _w.Web.Serve("https://cdn.test/a.png", CustomWorld.Png(24, 24));
        var e = Open();
        var before = e.idle1!.Sprite;
        // Opening the scene has already made requests, so only the difference from here on counts.
        int requested = _w.Web.Requested.Count;
        _w.In(() => e.ifidle1!.OnEndEdit.Invoke("https://cdn.test/d.json"));
        _w.Frames(10);
        Assert.Equal(1 + downloads, _w.Web.Requested.Count - requested);
        if (downloads == 0) Assert.Same(before, e.idle1.Sprite);
        Assert.Equal("iya", Pref(PrefKeys.TypedDocument));   // the text downloaded, whatever it reads as
    }

    // Library documents and the rows they list.
    public static TheoryData<string, string, string> Libraries => new()
    {
        { "not a document", "<html>", "" },
        { "three rows, one refused", Lib(Row(Thumb, "A", "https://x.test/a.json"), Row(Thumb, "B", "ftp://x.test/b.json"), Row(Thumb, "C", "https://x.test/c.json")), "A,C" },
        { "refused on loopback", Lib(Row(Thumb, "A", "http://127.0.0.1/a.json"), Row(Thumb, "B", "https://x.test/b.json")), "B" },
        { "failed thumbnails", Lib(Row("https://cdn.test/404.png", "A", "https://x.test/a.json"), Row("https://cdn.test/none.png", "B", "https://x.test/b.json"), Row("", "C", "https://x.test/c.json")), "A,B,C" },
        { "long name with control characters", Lib(Row(Thumb, "N\\u0007" + new string('n', 60), "https://x.test/a.json")), "N" + new string('n', 39) },
        { "frame lists are ignored", Lib(Row(Thumb, "A", "https://x.test/a.json")).TrimEnd('}') + ",\"super\":[{\"idle\":\"https://cdn.test/i.png\"}]}", "A" },
        { "a URL over 1024 characters", Lib(Row(Thumb, "A", "https://x.test/" + new string('a', 1020)), Row(Thumb, "B", "https://x.test/b.json")), "B" },
    };

    /// <summary>
    /// A refused row drops out and the others keep their order, while a failed thumbnail does not
    /// cost a row its place. The long name loses its control character and is cut to 40 characters,
    /// N and 39 n's. The long URL has 15 + 1020 = 1035 characters, over the limit of 1024.
    /// </summary>
    [Theory]
    [MemberData(nameof(Libraries))]
    public void TheLibraryListsItsGoodRowsInOrder(string what, string library, string names)
    {
        _w.Web.Serve(Thumb, CustomWorld.Png(16, 16));
        _w.Web.Serve("https://cdn.test/404.png", "no", 404);
        _w.Web.Serve(Library, library);
        var e = Open();
        Assert.Equal(names, string.Join(",", Rows(e).Select(r => r.Name)));
        // This image is named only in the frame list that one library carries, so a request for it
        // would mean that the list was read.
        Assert.DoesNotContain("https://cdn.test/i.png", _w.Web.Requested);
        // The loading text goes away once the library has downloaded, even if it could not be read
        // and no row is listed.
        Assert.False(e.panelloadtxt!.ActiveSelf, what);
    }

    // A row's name goes to the first text found, its document URL to the text on the row's fourth child.
    [Fact]
    public void ALibraryRowShowsItsNameFirstAndItsUrlOnItsFourthChild()
    {
        _w.Web.Serve(Thumb, CustomWorld.Png(16, 16));
        _w.Web.Serve(Library, Lib(Row(Thumb, "Ember", "https://x.test/ember.json"), Row(Thumb, "Frost", "https://x.test/frost.json")));
        var e = Open();
        // The first text found and the fourth child are different objects: the name is read from
        // one and the URL from the other.
        var rows = _w.In(() => e.RoomListHolder!.Transform.GetChildren().Select(t => t.GameObject).ToArray());
        Assert.Equal(2, rows.Length);
        foreach (var (row, name, url) in new[] { (rows[0], "Ember", "https://x.test/ember.json"), (rows[1], "Frost", "https://x.test/frost.json") })
        {
            Assert.Equal(name, _w.In(() => row.GetComponentInChildren<Text>()!.Content));
            Assert.Equal(url, _w.In(() => row.Transform.GetChild(3).GameObject.GetComponent<Text>()!.Content));
            Assert.Equal(url, _w.In(() => row.GetComponentInChildren<urltoapply>()!.urlname));
        }
    }

    [Fact]
    public void ALibraryOverItsCapsListsAtMostAHundredRowsOrNone()
    {
        var rows = Enumerable.Range(0, 120).Select(i => Row(Thumb, "R" + i, $"https://x.test/{i}.json")).ToArray();
        _w.Web.Serve(Thumb, CustomWorld.Png(16, 16));
        _w.Web.Serve(Library, Lib(rows));
        var e = Open();
        // A hundred rows may need longer than the 30 frames in Open, so the count is taken well
        // after that.
        _w.Frames(300);
        Assert.Equal(100, Rows(e).Length);

        // Cutting the last brace reopens the object for one more member. The name of 257 x 1024 =
        // 263,168 characters takes the document over its size limit, and then even its one good
        // row is not listed.
        var big = Lib(Row(Thumb, "A", "https://x.test/a.json")).TrimEnd('}') + ",\"playerName\":\"" + new string('p', 257 * 1024) + "\"}";
        _w.Web.Serve(Library, big);
        var again = Open();
        Assert.Empty(Rows(again));
    }

    [Fact]
    public void AFailedLibraryShowsTheNoticeAndKeepsTheLoadingText()
    {
        _w.Web.Serve(Library, "down", 503);
        var e = Open();
        // Unlike a library that downloads but cannot be read, a failed download leaves the loading
        // text up and shows the notice as well.
        Assert.True(e.txtnya!.ActiveSelf);
        Assert.True(e.panelloadtxt!.ActiveSelf);
        Assert.Empty(Rows(e));
    }

    [Theory]
    [InlineData(false, "No library: the setting host.library is not set.")]
    [InlineData(true, "Could not load the library.")]
    public void ALibraryThatCannotComeSaysWhyInsteadOfLoadingForEver(bool hostSet, string text)
    {
        // Both causes are set up before Open, because the scene asks for its library while it
        // loads.
        if (hostSet) _w.Web.Serve(Library, "down", 503);
        else _w.Web.Settings.Hosts.Remove("library");
        var e = Open();
        Assert.True(e.panelloadtxt!.ActiveSelf);
        // The loading text object stays on screen but its words change, so the player sees the
        // cause.
        Assert.Equal(text, _w.In(() => e.panelloadtxt.GetComponent<Text>()!.Content));
    }

    [Fact]
    public void APickedRowOrTheDefaultSaysOnScreenWhichCharacterTheArenaUses()
    {
        _w.Web.Serve(Thumb, CustomWorld.Png(16, 16));
        _w.Web.Serve(Library, Lib(Row(Thumb, "Ember", "https://cdn.test/ember.json"), Row(Thumb, "Tide", "https://cdn.test/tide.json")));
        var e = Open();
        // Reads the text anew on each call, so the checks after a press see the current wording.
        string Hint() => _w.In(() => e.pickedtxt!.Content);
        // Rules out that the hint named Tide before the row was pressed.
        Assert.DoesNotContain("Tide", Hint());

        // Child 1 is the second row, so the hint has to follow the row that was pressed and not
        // just the first one.
        _w.In(() => e.RoomListHolder!.Transform.GetChild(1).GameObject.GetComponent<Button>()!.Press());
        Assert.Equal("https://cdn.test/tide.json", Pref(PrefKeys.CharacterDocument));
        Assert.StartsWith("Tide is used", Hint());

        _w.In(() => e.setdefaultchar());
        Assert.StartsWith("The default character is used", Hint());
    }
}
