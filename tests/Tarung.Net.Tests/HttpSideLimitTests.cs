/*
 * Drives a real HttpSide over loopback with stalled connections, a thousand parallel uploads, HEAD
 * requests and files that are not plain, and checks both the status a caller reads and what the
 * store then holds. Board opens a store in the test's temp folder, maps the routes and starts the
 * server; HalfOpen adds connections whose request never ends. What these helpers create goes into
 * _owned, which Dispose releases before it deletes the folder. xUnit builds a new instance for
 * each test, so no folder, client or list is shared between tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarung.Net.Web;

namespace Tarung.Net.Tests;

/// <summary>The HTTP side under crowds, stalled callers and odd files: every caller reads a status.</summary>
public sealed class HttpSideLimitTests : IDisposable
{
    const string Code = "crowd-code";
    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("tarung-http");
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Backwards through the order of creation: test sockets close first, then the server, then
        // the store its routes write to. The folder goes last because the store's file lies in it.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _http.Dispose();
        _folder.Delete(recursive: true);
    }

    (HttpSide Side, LeaderboardStore Store) Board(int maxConnections = HttpSide.MaxConnections, string? content = null)
    {
        var store = LeaderboardStore.InFolder(_folder.FullName);
        _owned.Add(store);
        var routes = LeaderboardRoutes.Map(new RouteTable(), store, Code, new LeaderboardLimits { MaxRows = 5000, WritesPerMinute = 100_000 });
        if (content is not null) ContentRoutes.Map(routes, content);
        var side = new HttpSide(routes, maxConnections: maxConnections);
        _owned.Add(side);
        // Port 0 lets the system pick a free port, read back through side.Port, so test classes
        // running in parallel do not collide.
        Assert.True(side.StartLocal(0));
        return (side, store);
    }

    async Task<List<TcpClient>> HalfOpen(int port, int count, IPAddress? from = null)
    {
        var clients = new List<TcpClient>();
        for (int i = 0; i < count; i++)
        {
            var tcp = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
            _owned.Add(tcp);
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            await tcp.GetStream().WriteAsync("GET /lb/"u8.ToArray());
            clients.Add(tcp);
        }
        return clients;
    }

    [Fact]
    public async Task FiveHundredStalledCallersLeaveUploadsAnswered()
    {
        // The stalled callers share a machine of their own; the uploads come from another.
        var (side, store) = Board();
        await HalfOpen(side.Port, 500, IPAddress.Parse("127.0.0.2"));

        var watch = Stopwatch.StartNew();
        // ToArray runs the query at once, so all ten requests are started before one is awaited.
        // The names P0 to P9 differ, hence ten rows at the end.
        var uploads = Enumerable.Range(0, 10).Select(i => _http.GetAsync($"http://127.0.0.1:{side.Port}/lb/{Code}/add/P{i}/{i}")).ToArray();
        var replies = await Task.WhenAll(uploads);
        watch.Stop();
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"ten uploads took {watch.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(10, store.Count);
    }

    [Fact]
    public async Task AThousandConcurrentUploadsEachGetAStatusAndEveryOkIsStoredOnce()
    {
        var (side, store) = Board();
        // With a lifetime of zero here and the close header below, no connection is reused, and
        // the limit of 1000 keeps the client from queueing uploads itself. The crowd therefore
        // reaches the server.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.Zero };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        async Task<(int Index, int Status)> Upload(int i)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{side.Port}/lb/{Code}/add/U{i}/{i}");
            request.Headers.ConnectionClose = true;
            using var reply = await client.SendAsync(request);
            return (i, (int)reply.StatusCode);
        }
        var results = await Task.WhenAll(Enumerable.Range(0, 1000).Select(i => Task.Run(() => Upload(i))));

        // A 503 is a fair answer under load. A dropped connection is not: SendAsync would throw
        // and WhenAll would pass that on.
        Assert.All(results, r => Assert.True(r.Status is 200 or 503, $"upload {r.Index}: {r.Status}"));
        // The expected list is built from the replies: upload 7 with a 200 becomes "U7|7", the
        // shape of a line in the list. Both sides are sorted the same way, so a lost row, a double
        // row or a stored 503 shows as a difference.
        var ok = results.Where(r => r.Status == 200).Select(r => $"U{r.Index}|{r.Index}").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(ok);
        var listed = (await _http.GetStringAsync($"http://127.0.0.1:{side.Port}/lb/{Code}/pipe/"))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(ok, listed);
        Assert.Equal(ok.Length, store.Count);
    }

    [Fact]
    public async Task PastTheConnectionLimitACallerReads503()
    {
        var (side, store) = Board(maxConnections: 4);
        for (int i = 0; i < 4; i++) await HalfOpen(side.Port, 1, IPAddress.Parse($"127.0.0.{10 + i}"));
        await Task.Delay(300);   // the server takes the first four in

        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, side.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /lb/{Code}/add/Late/5 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // ReadToEndAsync ends only when the server closes the connection, so a caller left hanging
        // fails here after ten seconds.
        var reply = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 503", reply);
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public async Task HeadAnswersLikeGetAndStoresNothing()
    {
        var (side, store) = Board();
        var url = $"http://127.0.0.1:{side.Port}/lb/{Code}/add/Rin/40";
        using (var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url)))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(2, head.Content.Headers.ContentLength);   // "OK", as the GET answers
        }
        using (var wrong = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, $"http://127.0.0.1:{side.Port}/lb/nope/add/Rin/40")))
            Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        Assert.Equal(0, store.Count);

        // The same URL by GET does store a row, which shows that the zero above came from the
        // method.
        using (var get = await _http.GetAsync(url)) Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public async Task APipeAndALinkToADeviceInTheContentFolderAnswerAtOnce()
    {
        if (!OperatingSystem.IsLinux()) return;
        var content = Directory.CreateDirectory(Path.Combine(_folder.FullName, "content")).FullName;
        File.WriteAllText(Path.Combine(content, "plain.txt"), "plain");
        // Opening a pipe for reading blocks until someone writes to it, and /dev/zero never ends,
        // so a handler that simply read either file would not return.
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(content, "pipe.png")))
            await mkfifo.WaitForExitAsync();
        File.CreateSymbolicLink(Path.Combine(content, "zero.png"), "/dev/zero");
        var (side, _) = Board(content: content);
        string Url(string name) => $"http://127.0.0.1:{side.Port}/{ContentRoutes.Prefix}/{name}";

        // More requests than the server has threads: none may be held by the pipe.
        var odd = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => _http.GetAsync(Url(i % 2 == 0 ? "pipe.png" : "zero.png"))))
            .WaitAsync(TimeSpan.FromSeconds(10));
        Assert.All(odd, r => Assert.Equal(HttpStatusCode.NotFound, r.StatusCode));
        Assert.Equal("plain", await _http.GetStringAsync(Url("plain.txt")));
    }
}
