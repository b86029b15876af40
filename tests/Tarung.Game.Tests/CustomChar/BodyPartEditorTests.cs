/*
 * Tests the body-part figure from its editor to the players who see it. The editor tests use a
 * CustomWorld whose web answers are served by the test, so downloads can be held, failed or
 * counted. The content server test runs real HTTP on the local machine with three clients in one
 * room and compares the pixels they end up with. The last class checks that the main menu leads to
 * both editors.
 */
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Game.CustomChar;
using Tarung.Net.Web;

namespace Tarung.Game.Tests.CustomChar;

public sealed class BodyPartEditorTests : IDisposable
{
    readonly CustomWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Ten frames let the scene start and any stored previews load before the editor is handed out.
    /// </summary>
    onlinechareditor Open()
    {
        _w.Game.LoadScene(BodyPartEditorScene.Name);
        _w.Frames(10);
        return _w.In(() => GameObject.FindObjectOfType<onlinechareditor>()!);
    }

    [Fact]
    public void OpeningPreviewsAllElevenStoredPartsWithProgressLines()
    {
        // Each part gets its own width, 10 to 20, so a picture shown in the wrong row would be
        // noticed.
        for (int p = 0; p < 11; p++)
        {
            _w.Web.Serve(PartsRoom.PartUrl(p), CustomWorld.Png(10 + p, 10));
            _w.Pref(PartsRoom.PartKeys[p], PartsRoom.PartUrl(p));
        }
        // Holding the answers shows that all eleven requests go out, in part order, without
        // waiting for one another, and that the progress line appears before any download is done.
        _w.Web.Hold = true;
        _w.Game.LoadScene(BodyPartEditorScene.Name);
        _w.Frames(3);
        Assert.Equal(Enumerable.Range(0, 11).Select(PartsRoom.PartUrl), _w.Web.Requested);
        Assert.Contains(_w.Game.Logs, l => l.Text == "Download image on progress0");
        _w.Web.ReleaseHeld();
        _w.Frames(3);
        var e = _w.In(() => GameObject.FindObjectOfType<onlinechareditor>()!);
        for (int p = 0; p < 11; p++) Assert.Equal(10 + p, e.Previews[p]!.Sprite!.Texture.Width);
        Assert.Equal(11, _w.Game.Logs.Count(l => l.Text == "Download succes"));
    }

    [Fact]
    public void AFieldStoresItsKeyAndAnEmptyOrFailedOneShowsTheBuiltInPart()
    {
        _w.Web.Serve(PartsRoom.PartUrl(1), CustomWorld.Png(14, 14));
        _w.Web.Serve(PartsRoom.PartUrl(3), "no", 404);
        var e = Open();
        Assert.Empty(_w.Web.Requested);   // nothing stored: no request, the figure as built
        Assert.Same(e.BuiltIn[1], e.Previews[1]!.Sprite);

        _w.In(() => e.Fields[1]!.OnEndEdit.Invoke(PartsRoom.PartUrl(1)));
        _w.Frames(3);
        Assert.Equal(PartsRoom.PartUrl(1), _w.In(() => Prefs.GetString("tubuh")));
        Assert.Contains(_w.Game.Logs, l => l.Text == PartsRoom.PartUrl(1));   // rows 1 and 2 log the text
        // Kept so that the texture can still be checked after the preview has dropped it.
        var shown = e.Previews[1]!.Sprite!;
        Assert.Equal(14, shown.Texture.Width);

        // Clearing the field stores the empty text, brings back the built-in sprite and must
        // release the downloaded texture, which would otherwise pile up with each edit.
        _w.In(() => e.Fields[1]!.OnEndEdit.Invoke(""));
        _w.Frames(2);
        Assert.Equal("", _w.In(() => Prefs.GetString("tubuh")));
        Assert.Same(e.BuiltIn[1], e.Previews[1]!.Sprite);
        Assert.True(shown.Texture.IsReleased);

        // Row 3 is answered with 404: the failure is logged and the built-in sprite stays. Unlike
        // rows 1 and 2, this row doesn't log its text.
        _w.In(() => e.Fields[3]!.OnEndEdit.Invoke(PartsRoom.PartUrl(3)));
        _w.Frames(3);
        Assert.Contains(_w.Game.Logs, l => l.Text == "Download failed");
        Assert.Same(e.BuiltIn[3], e.Previews[3]!.Sprite);
        Assert.DoesNotContain(_w.Game.Logs, l => l.Text == PartsRoom.PartUrl(3));

        // Raising the event directly skips typing, so the handler itself has to cut the 2017
        // characters to 1024 before storing them.
        _w.In(() => e.Fields[0]!.OnEndEdit.Invoke("https://cdn.test/" + new string('x', 2000)));
        Assert.Equal(1024, _w.In(() => Prefs.GetString("kepala")).Length);
        Assert.Equal(1024, e.Fields[0]!.CharacterLimit);
    }

    /// <summary>
    /// Rows are numbered from 1 to 11 here, so 0 and 12 are the nearest numbers outside; neither
    /// may throw or send a request.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void APreviewNumberOutsideTheRowsDoesNothing(int brapa)
    {
        var e = Open();
        _w.In(() => e.StartCoroutine(e.loadSpriteImageFromUrl(brapa)));
        _w.Frames(2);
        Assert.Empty(_w.Web.Requested);
    }
}

/// <summary>The body-part character between three clients over the content server.</summary>
public sealed class BodyPartOverContentServerTests
{
    [Fact]
    public void TheOwnerAPresentClientAndALateJoinerShowTheSameFigure()
    {
        var folder = Directory.CreateTempSubdirectory("content");
        using var http = new HttpSide(ContentRoutes.Map(new RouteTable(), folder.FullName));
        // Port 0 lets the system choose a free port, so the base address can only be put together
        // after the start.
        Assert.True(http.StartLocal(0));
        string baseUrl = $"http://127.0.0.1:{http.Port}/{ContentRoutes.Prefix}/";
        ContentSamples.Write(folder.FullName, baseUrl, frameSize: 16);
        // Loopback addresses have to be allowed explicitly, since the content is served from this
        // machine.
        IWebClient Real(Engine.Engine e) => new HttpWebClient(e, new WebSettings { AllowLoopback = true });
        try
        {
            using var room = new CustomRoom();
            var a = room.Join("Ayu", Real);
            var b = room.Join("Bima", Real);
            // Only the owner stores the part addresses, and before spawning. The other clients can
            // learn them only through the room.
            foreach (var part in PartTable.Rows) a.Pref(part.Key, baseUrl + "parts/" + part.Key + ".png");
            var owner = room.Spawn(a, CustomTemplates.BodyPartCharacter);
            byte[][] Figure(GameObject go) => PartTable.Rows.Select(p => go.GetComponent<ImageLoader>()!.Parts[p.Number]!.Sprite!.Texture.Pixels).ToArray();
            // A sprite whose name ends in "asli" counts as not loaded yet, so the wait can't end
            // on a figure that is still unchanged.
            bool Loaded(GameObject go) => go.GetComponent<ImageLoader>()!.Parts.All(r => r!.Sprite is { } s && !s.Name.EndsWith("asli"));
            room.WaitFor(() => Loaded(owner) && room.CopyOf(b, owner) is { } copy && Loaded(copy), "the figure on the owner and the present client", 30);
            // Joins once the figure is complete elsewhere, so this client depends on what the room
            // passes to late arrivals.
            var c = room.Join("Citra", Real);
            room.WaitFor(() => room.CopyOf(c, owner) is { } late && Loaded(late), "the figure on the late joiner", 30);
            var mine = Figure(owner);
            Assert.Equal(mine, Figure(room.CopyOf(b, owner)!));
            Assert.Equal(mine, Figure(room.CopyOf(c, owner)!));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

public sealed class CustomMenuEntryTests
{
    [Theory]
    [InlineData(CustomCharKeys.OpenDocumentEditor, "CharacterEditor")]
    [InlineData(CustomCharKeys.OpenBodyPartEditor, "BodyPartEditor")]
    public void TheMainMenuOpensEachEditor(string binding, string scene)
    {
        using var w = new CustomWorld();
        w.Game.LoadScene("Levels");
        w.Frames(3);
        // The entries sit on a page of the play area, shown or not.
        var button = w.In(() => GameObject.Find("Canvas")!.GetComponentsInChildren<Tarung.Engine.UI.Kit.KeyButton>(includeInactive: true).Single(k => k.Binding == binding));
        // Invokes the click directly, which works on a hidden page too. Single has already made
        // sure that just one entry carries this binding.
        w.In(() => button.GetComponent<Tarung.Engine.UI.Button>()!.OnClick.Invoke());
        w.Game.StepUntil(() => w.Engine.Scenes.ActiveScene.Name == scene, 60);
        // StepUntil's result isn't checked, so this assert is what fails on a timeout, and it
        // names the scene that was open instead.
        Assert.Equal(scene, w.Engine.Scenes.ActiveScene.Name);
    }
}
