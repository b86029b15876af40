/*
 * Checks web requests as game code uses them, inside an engine host that the tests step by hand. A
 * coroutine yields a request and has to resume on a later frame with the answer, first with the
 * real client against a loopback server and then with a fake installed as the host's web module.
 * The last class follows an image body until it becomes a texture.
 */
using System.Collections;
using Tarung.Engine.Web;
using WebCalls = Tarung.Engine.Web.Web;

namespace Tarung.Engine.Tests.Web;

public class WebRoutineTests
{
    /// <summary>
    /// Logs each stage of its routine in Seen, so a test can tell how far it got and in which
    /// frame.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string Url = "";
        public readonly List<string> Seen = new();

        public IEnumerator Fetch()
        {
            var get = WebCalls.Get(Url);
            if (get is null) { Seen.Add("refused"); yield break; }
            Seen.Add("started");
            yield return get;
            // Text and error are split by "|", so an entry that ends in "|" had no error.
            Seen.Add($"frame {Time.FrameCount}: {get.Text}|{get.Error}");
        }
    }

    [Fact]
    public void A_routine_waits_for_a_real_get_and_resumes_on_the_main_loop()
    {
        using var server = new LoopbackServer();
        server.Respond("/library.json", 200, "{\"libl\":[]}");
        using var host = new HeadlessHost();
        host.Engine.Settings.Set("web.allow_loopback", "true");
        host.Engine.Settings.Set("host.library", server.Url("/"));

        Fetcher fetcher;
        using (host.Enter())
        {
            fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
            fetcher.Url = WebCalls.Settings.Url("library", "library.json");
            fetcher.StartCoroutine(fetcher.Fetch());
        }
        // StartCoroutine runs the routine up to its first yield, so this entry is there before any
        // frame has been stepped.
        Assert.Equal(["started"], fetcher.Seen);
        // Frames step faster than the network answers: give each frame a little real time.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (fetcher.Seen.Count < 2 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(2); }
        // The frame number depends on network timing, so only the end of the entry is checked.
        Assert.EndsWith("{\"libl\":[]}|", fetcher.Seen[1]);
    }

    [Fact]
    public void A_refused_url_ends_the_routine_at_once()
    {
        using var host = new HeadlessHost();
        var fake = new FakeWebClient(host.Engine);
        host.Engine.AddModule(new WebModule(fake));
        Fetcher fetcher;
        using (host.Enter())
        {
            fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
            // Url keeps its default, for which Get gives null, so the routine ends within this
            // call and no Step is needed.
            fetcher.StartCoroutine(fetcher.Fetch());
        }
        Assert.Equal(["refused"], fetcher.Seen);
        Assert.Empty(fake.Requested);
    }

    [Fact]
    public void Fake_answers_arrive_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var fake = new FakeWebClient(host.Engine).Serve("https://cdn.example/a.json", "A");
        host.Engine.AddModule(new WebModule(fake));
        Fetcher fetcher;
        using (host.Enter())
        {
            fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
            fetcher.Url = "https://cdn.example/a.json";
            fetcher.StartCoroutine(fetcher.Fetch());
        }
        host.Step();
        // The fake's answer is delivered in the first step, and the waiting routine resumes in
        // that same frame.
        Assert.Equal(["started", "frame 1: A|"], fetcher.Seen);
    }
}

public class WebTextureTests
{
    [Fact]
    public void A_downloaded_image_becomes_a_texture_and_no_body_gives_none()
    {
        using var host = new HeadlessHost();
        var png = LoopbackServer.Png(3, 2, 10, 200, 30);
        var fake = new FakeWebClient(host.Engine)
            .Serve("https://cdn.example/a.png", png)
            .Serve("https://cdn.example/page", "<html>not an image</html>");
        var image = fake.GetImage("https://cdn.example/a.png")!;
        var page = fake.GetImage("https://cdn.example/page")!;
        var missing = fake.GetImage("https://cdn.example/gone")!;
        Assert.Null(image.Texture);            // not done yet
        host.Step();
        var tex = image.Texture!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        // Reading the property again gives the same object, so callers can use it repeatedly
        // without getting a second texture.
        Assert.Same(tex, image.Texture);
        Assert.Equal(Color.FromBytes(10, 200, 30), tex.GetPixel(0, 0));
        // A body that arrives but is no image gives a placeholder, while a request without a body
        // gives null; callers have to handle both.
        Assert.True(page.Texture!.IsPlaceholder);
        Assert.Null(missing.Texture);
    }
}
