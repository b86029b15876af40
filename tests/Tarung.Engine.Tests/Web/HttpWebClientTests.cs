/*
 * Exercises the HTTP client against a real loopback server, and its in-memory fake without one.
 * Requests run in the background and post their results to a queue that stands for the engine's
 * main loop, so a test starts a request, drains the queue with Pump and then reads the outcome.
 * The cases cover delivery, error kinds, URL and host refusal, size caps, redirects, timeouts and
 * shutdown. Refusal shows in two ways: Get returns null when the URL is turned down up front,
 * while a request that has already started ends with an error kind.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarung.Engine.Web;

namespace Tarung.Engine.Tests.Web;

public sealed class HttpWebClientTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The client posts its callbacks here from other threads, which is why the queue is
    /// concurrent; they run only when a test dequeues them.
    /// </summary>
    private readonly ConcurrentQueue<Action> _mainLoop = new();
    /// <summary>
    /// Loopback has to be allowed because the test server listens on 127.0.0.1. The caps are small
    /// so that a test can go one past them with little data.
    /// </summary>
    private readonly WebSettings _settings = new() { AllowLoopback = true, MaxBodyBytes = 4096, MaxImageDimension = 64, Timeout = TimeSpan.FromSeconds(5) };
    private readonly HttpWebClient _web;

    public HttpWebClientTests() => _web = new HttpWebClient(_settings, _mainLoop.Enqueue);

    public void Dispose()
    {
        _web.Dispose();
        _server.Dispose();
    }

    /// <summary>Runs posted callbacks like frames of the main loop until the request is done.</summary>
    private void Pump(WebGet request)
    {
        // Ten seconds is longer than the five-second client timeout, so a request that times out
        // still finishes here and reports its own error instead of failing this wait.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "request did not finish");
            while (_mainLoop.TryDequeue(out var a)) a();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Proves that nothing reached the server: a request made after the refused ones is the only
    /// one it ever sees.
    /// </summary>
    private void AssertOnlyTheMarkerArrives(HttpWebClient web)
    {
        // The client passed in must allow loopback, or the marker itself would be refused.
        _server.Respond("/marker", 200, "m");
        var marker = web.Get(_server.Url("/marker"))!;
        Pump(marker);
        Assert.True(marker.Succeeded);
        // The server queues paths in order of arrival, so a refused request that had still gone
        // out would appear here beside the marker.
        Assert.Equal(["/marker"], _server.Paths.ToArray());
    }

    [Fact]
    public void Text_get_succeeds_and_is_delivered_only_on_the_main_loop()
    {
        // The body has non-ASCII letters, so the text comes out right only if the client decodes
        // the bytes as UTF-8.
        _server.Respond("/doc.json", 200, "{\"a\":\"ünï\"}");
        var request = _web.Get(_server.Url("/doc.json"))!;
        Assert.NotNull(request);

        // The transfer finishes on a pool thread, but nothing shows until the main loop runs the posted result.
        SpinWait.SpinUntil(() => !_mainLoop.IsEmpty, TimeSpan.FromSeconds(10));
        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);

        Pump(request);
        Assert.True(request.Succeeded);
        Assert.Equal("", request.Error);
        Assert.Equal(WebErrorKind.None, request.ErrorKind);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"a\":\"ünï\"}", request.Text);
        Assert.Equal(1f, request.Progress);
        Assert.False(request.KeepWaiting);
    }

    [Fact]
    public void Image_get_succeeds_with_its_size()
    {
        var png = LoopbackServer.Png(3, 2);
        _server.Respond("/a.png", 200, png, "image/png");
        var request = _web.GetImage(_server.Url("/a.png"))!;
        Pump(request);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(png, request.Bytes);
        Assert.Equal((3, 2), (request.ImageWidth, request.ImageHeight));
    }

    [Fact]
    public void Error_status_and_dead_port_fail_with_different_kinds()
    {
        _server.Respond("/gone", 404, "nothing here");
        var notFound = _web.Get(_server.Url("/gone"))!;

        // Binding to port 0 takes a free port, and stopping the listener leaves that port with
        // nobody to answer. The number has to be read before Stop, while the listener is still
        // bound.
        var dead = new TcpListener(IPAddress.Loopback, 0);
        dead.Start();
        int deadPort = ((IPEndPoint)dead.LocalEndpoint).Port;
        dead.Stop();
        var noResponse = _web.Get($"http://127.0.0.1:{deadPort}/x")!;

        Pump(notFound);
        Pump(noResponse);

        Assert.Equal(WebErrorKind.HttpStatus, notFound.ErrorKind);
        Assert.Equal(404, notFound.StatusCode);
        Assert.Contains("404", notFound.Error);
        Assert.Equal("nothing here", notFound.Text);   // the body of an error page stays readable

        Assert.Equal(WebErrorKind.NoResponse, noResponse.ErrorKind);
        // No response line ever came, so the status stays 0; the 404 above did get an answer and
        // keeps its code and body.
        Assert.Equal(0, noResponse.StatusCode);
        Assert.NotEqual("", noResponse.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("not a url")]
    [InlineData("/relative/path.png")]
    [InlineData("http://")]
    public void Empty_or_unparsable_urls_make_no_request(string? url)
    {
        Assert.Null(_web.Get(url));
        Assert.Null(_web.GetImage(url));
        // A refused URL leaves no trace on the main loop either: the caller learns of it from the
        // null alone.
        Assert.True(_mainLoop.IsEmpty);
        AssertOnlyTheMarkerArrives(_web);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/{port}")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://user:pw@127.0.0.1:{port}/doc")]
    public void Disallowed_schemes_are_refused(string url)
    {
        // The last case uses a scheme and a host that this client accepts elsewhere, so it is the
        // user and password part that gets it refused.
        Assert.Null(_web.Get(url.Replace("{port}", _server.Port.ToString())));
        AssertOnlyTheMarkerArrives(_web);
    }

    [Theory]
    [InlineData("http://127.0.0.1:{port}/doc")]
    [InlineData("http://localhost:{port}/doc")]
    [InlineData("http://LOCALHOST.:{port}/doc")]
    [InlineData("http://[::1]:{port}/doc")]
    [InlineData("http://[::ffff:127.0.0.1]:{port}/doc")]
    [InlineData("http://2130706433:{port}/doc")]
    [InlineData("http://10.1.2.3/doc")]
    [InlineData("http://192.168.0.10/doc")]
    [InlineData("http://172.20.0.1/doc")]
    [InlineData("http://169.254.169.254/latest/meta-data")]
    [InlineData("http://[fe80::1]/doc")]
    [InlineData("http://[fd00::1]/doc")]
    [InlineData("http://0.0.0.0:{port}/doc")]
    [InlineData("http://[::1%251]:{port}/doc")]                     // loopback with a scope id
    [InlineData("http://[fe80::1%25eth0]/doc")]
    [InlineData("http://[::127.0.0.1]:{port}/doc")]                 // IPv4-compatible
    [InlineData("http://[::ffff:0:127.0.0.1]:{port}/doc")]          // IPv4-translated
    [InlineData("http://[::ffff:10.0.0.1]/doc")]
    [InlineData("http://[64:ff9b::7f00:1]:{port}/doc")]             // NAT64 of a loopback address
    [InlineData("http://[64:ff9b:1::a00:1]/doc")]                   // local-use NAT64
    [InlineData("http://[2002:7f00:1::]:{port}/doc")]               // 6to4 of a loopback address
    [InlineData("http://[2001:0:4136:e378:8000:63bf:80ff:fffe]/doc")] // Teredo, client 127.0.0.1
    public void Inward_hosts_are_refused_unless_allowed(string url)
    {
        // Default settings do not allow loopback. The marker below goes through _web, since this
        // client would refuse the server's own URL as well.
        using var strict = new HttpWebClient(new WebSettings(), _mainLoop.Enqueue);
        Assert.Null(strict.Get(url.Replace("{port}", _server.Port.ToString())));
        AssertOnlyTheMarkerArrives(_web);
    }

    [Fact]
    public void A_body_over_the_cap_is_refused_with_or_without_a_length()
    {
        // One byte over the cap, 4097 against 4096, while /fits sends exactly 4096 and has to
        // pass: the cap is inclusive.
        var big = new byte[_settings.MaxBodyBytes + 1];
        _server.Respond("/big", 200, big);
        // Without a Content-Length the client cannot refuse from the headers and has to notice the
        // excess while it reads.
        _server.Route("/big-unlabelled", s => LoopbackServer.Write(s, 200, big, "application/octet-stream", withLength: false));
        _server.Respond("/fits", 200, new byte[_settings.MaxBodyBytes]);

        var labelled = _web.Get(_server.Url("/big"))!;
        var unlabelled = _web.Get(_server.Url("/big-unlabelled"))!;
        var fits = _web.Get(_server.Url("/fits"))!;
        Pump(labelled); Pump(unlabelled); Pump(fits);

        Assert.Equal(WebErrorKind.Refused, labelled.ErrorKind);
        Assert.Equal(WebErrorKind.Refused, unlabelled.ErrorKind);
        // What was read before the cap was hit is not handed out.
        Assert.Empty(unlabelled.Bytes);
        Assert.True(fits.Succeeded, fits.Error);
        Assert.Equal(_settings.MaxBodyBytes, fits.Bytes.Length);
    }

    [Fact]
    public void An_image_over_the_dimension_cap_is_refused()
    {
        // 65 is one over the cap of 64 and breaks it by width; the second image breaks it by
        // height alone, so both sides have to be checked. Only the start of each PNG is sent, so
        // the refusal must come from the claimed size and not from decoded pixels.
        _server.Respond("/huge.png", 200, LoopbackServer.PngHeader(65, 10), "image/png");
        _server.Respond("/tall.png", 200, LoopbackServer.PngHeader(10, 100000), "image/png");
        var huge = _web.GetImage(_server.Url("/huge.png"))!;
        var tall = _web.GetImage(_server.Url("/tall.png"))!;
        Pump(huge); Pump(tall);
        Assert.Equal(WebErrorKind.Refused, huge.ErrorKind);
        Assert.Equal(WebErrorKind.Refused, tall.ErrorKind);
        Assert.Contains("image", huge.Error);
    }

    [Fact]
    public void An_image_request_refuses_a_body_over_its_own_cap_before_decoding()
    {
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", "rgba.png"));
        _server.Respond("/face.png", 200, png, "image/png");
        // The last argument caps the body for this one request. One byte less than the file
        // refuses it, and the exact length lets it through.
        var over = _web.GetImage(_server.Url("/face.png"), 64, png.Length - 1)!;
        var fits = _web.GetImage(_server.Url("/face.png"), 64, png.Length)!;
        Pump(over); Pump(fits);
        Assert.Equal(WebErrorKind.Refused, over.ErrorKind);
        Assert.Equal("body too large", over.Error);
        Assert.True(fits.Succeeded, fits.Error);
        // A body that cannot be decoded yields a placeholder texture, so this proves that the
        // fixture was really decoded.
        Assert.False(fits.Texture!.IsPlaceholder);
    }

    [Fact]
    public void Redirects_are_followed_within_the_limit_and_checked_at_every_hop()
    {
        _server.Respond("/final", 200, "arrived");
        // The target is a relative path, which the client has to resolve against the URL that
        // redirected.
        _server.Redirect("/hop", "/final");
        _server.Redirect("/loop", "/loop");
        // Allowing loopback does not open other private ranges, so this hop is refused although
        // the first URL was accepted.
        _server.Redirect("/inward", "http://10.0.0.1/secret");
        _server.Redirect("/to-file", "file:///etc/passwd");

        var hop = _web.Get(_server.Url("/hop"))!;
        var loop = _web.Get(_server.Url("/loop"))!;
        var inward = _web.Get(_server.Url("/inward"))!;
        var toFile = _web.Get(_server.Url("/to-file"))!;
        Pump(hop); Pump(loop); Pump(inward); Pump(toFile);

        Assert.Equal("arrived", hop.Text);
        Assert.Equal(WebErrorKind.Refused, loop.ErrorKind);
        // The first request plus MaxRedirects followed hops reach the server; the next redirect is
        // refused without being sent.
        Assert.Equal(_settings.MaxRedirects + 1, _server.Paths.Count(p => p == "/loop"));
        Assert.Equal(WebErrorKind.Refused, inward.ErrorKind);
        Assert.Equal(WebErrorKind.Refused, toFile.ErrorKind);
    }

    [Fact]
    public void A_server_that_stalls_times_out_as_no_response_and_progress_shows_the_part_received()
    {
        using var release = new SemaphoreSlim(0);
        // Promises 1000 bytes, sends 250 and then holds the connection open, so the client has a
        // partial body and nothing more to read.
        _server.Route("/stall", async s =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(new byte[250]);
            await s.FlushAsync();
            await release.WaitAsync(TimeSpan.FromSeconds(10));
        });
        // The timeout is short to keep the test quick, yet leaves time for the first 250 bytes to
        // be seen.
        using var quick = new HttpWebClient(new WebSettings { AllowLoopback = true, Timeout = TimeSpan.FromMilliseconds(700) }, _mainLoop.Enqueue);
        var request = quick.Get(_server.Url("/stall"))!;

        // Nothing drains the queue here, so progress has to be visible before any callback runs on
        // the main loop.
        Assert.True(SpinWait.SpinUntil(() => request.Progress > 0, TimeSpan.FromSeconds(5)));
        // 250 of the promised 1000 bytes.
        Assert.Equal(0.25f, request.Progress, 3);
        Assert.False(request.IsDone);

        Pump(request);
        // Lets the stalled handler return now instead of waiting out its ten seconds.
        release.Release();
        // The 200 status line did arrive, but a transfer that never completes still counts as no
        // response.
        Assert.Equal(WebErrorKind.NoResponse, request.ErrorKind);
        Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public void Abort_and_dispose_end_requests()
    {
        _server.Route("/never", _ => Task.Delay(TimeSpan.FromSeconds(10)));
        var aborted = _web.Get(_server.Url("/never"))!;
        aborted.Abort();
        Pump(aborted);
        Assert.Equal(WebErrorKind.NoResponse, aborted.ErrorKind);
        Assert.Equal("aborted", aborted.Error);

        var other = new HttpWebClient(_settings, _mainLoop.Enqueue);
        var orphan = other.Get(_server.Url("/never"))!;
        other.Dispose();
        // Leaves time for a late callback to be posted; the drain below would then run it and the
        // next assertion would catch it.
        Thread.Sleep(100);
        while (_mainLoop.TryDequeue(out var a)) a();
        Assert.False(orphan.IsDone);   // never delivered to a main loop that may be gone
        Assert.Throws<ObjectDisposedException>(() => other.Get(_server.Url("/never")));
    }

    /// <summary>
    /// Separators inside a segment are escaped too, so "x/y" stays one segment and cannot start a
    /// query or fragment. Other letters become their UTF-8 bytes: ü turns into %C3%BC.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("x/y?z#w", "x%2Fy%3Fz%23w")]
    [InlineData("ümlaut", "%C3%BCmlaut")]
    [InlineData("", "")]
    public void Path_segments_are_escaped(string segment, string expected)
        => Assert.Equal(expected, HttpWebClient.EscapePathSegment(segment));

    [Fact]
    public void Hosts_come_from_settings()
    {
        var s = new WebSettings();
        s.Hosts["library"] = "https://static.example.org/";
        Assert.Equal("https://static.example.org/library.json", s.Url("library", "library.json"));
        // The host ends in a slash and this name starts with one, yet the joined URL has a single
        // slash.
        Assert.Equal("https://static.example.org/slkdfjlsd.json", s.Url("library", "/slkdfjlsd.json"));
        Assert.Equal("", s.Url("arenas", "/slkdfjlsd.json"));   // unset host gives the empty URL, which makes no request
    }

    [Fact]
    public void Fake_client_answers_through_the_main_loop()
    {
        // The fake reports the same error kinds as the real client: a served 404 is HttpStatus, an
        // unserved URL is NoResponse, and an image 10000 wide is Refused from its header alone.
        var fake = new FakeWebClient(_mainLoop.Enqueue)
            .Serve("https://h.example/doc", "{}")
            .Serve("https://h.example/404", "x", 404)
            .Serve("https://h.example/big.png", LoopbackServer.PngHeader(10000, 10));
        var ok = fake.Get("https://h.example/doc")!;
        var missing = fake.Get("https://h.example/404")!;
        var unknown = fake.Get("https://h.example/nothing")!;
        var big = fake.GetImage("https://h.example/big.png")!;
        Assert.Null(fake.Get(""));
        Assert.False(ok.IsDone);
        while (_mainLoop.TryDequeue(out var a)) a();
        Assert.Equal("{}", ok.Text);
        Assert.Equal(WebErrorKind.HttpStatus, missing.ErrorKind);
        Assert.Equal(WebErrorKind.NoResponse, unknown.ErrorKind);
        Assert.Equal(WebErrorKind.Refused, big.ErrorKind);
        // The four requests that returned an object are recorded; the empty URL is not.
        Assert.Equal(4, fake.Requested.Count);
    }
}
