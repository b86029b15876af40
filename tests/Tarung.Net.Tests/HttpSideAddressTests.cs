/*
 * Opens raw TCP connections from several loopback addresses to a real HttpSide over a leaderboard
 * store and checks who is served once the cap per address or the total is reached. Board builds
 * the server, Connect, Request and ReadHead form a small hand-written client, and Holders fills
 * places with keep-alive connections that already had one reply. What is opened through these
 * helpers goes into _owned, which Dispose empties from the end. The last test uses HttpWebClient
 * instead and checks that its parallel fetches fit under the cap.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarung.Engine.Web;
using Tarung.Net.Web;

namespace Tarung.Net.Tests;

/// <summary>
/// One machine cannot hold the HTTP side: its connections are capped below the server's, loopback
/// addresses count as machines of their own, and every caller turned away reads 503.
/// </summary>
public sealed class HttpSideAddressTests : IDisposable
{
    const string Code = "address-code";
    /// <summary>
    /// Binding to these relies on the system accepting the whole loopback block as local addresses,
    /// as Linux and Windows do. Where only the usual one is set up, Connect would fail.
    /// </summary>
    static readonly IPAddress First = IPAddress.Parse("127.0.0.2"), Second = IPAddress.Parse("127.0.0.3");
    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("tarung-http-address");
    readonly List<IDisposable> _owned = new();
    readonly ConcurrentQueue<string> _log = new();

    public void Dispose()
    {
        // Reverse order closes the clients first, then the server, then the store it writes to.
        // The folder goes last, when the store no longer uses it.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _folder.Delete(recursive: true);
    }

    (HttpSide Side, LeaderboardStore Store) Board(int maxConnections, int maxPerAddress, string? content = null)
    {
        var store = LeaderboardStore.InFolder(_folder.FullName);
        _owned.Add(store);
        // The generous write limit keeps the leaderboard's own limiter out of the way, so a
        // refusal in these tests comes from the connection caps.
        var routes = LeaderboardRoutes.Map(new RouteTable(), store, Code, new LeaderboardLimits { WritesPerMinute = 1000 });
        if (content is not null) ContentRoutes.Map(routes, content);
        var side = new HttpSide(routes, _log.Enqueue, maxConnections, maxPerAddress);
        _owned.Add(side);
        // Port 0 lets the system pick a free port, which the tests read back from side.Port.
        Assert.True(side.StartLocal(0));
        return (side, store);
    }

    /// <summary>A raw connection from one loopback address to the server.</summary>
    async Task<NetworkStream> Connect(IPAddress from, int port)
    {
        // Binding the local end is what makes the server see the chosen caller address. Its port 0
        // again means one picked by the system.
        var tcp = new TcpClient(new IPEndPoint(from, 0));
        _owned.Add(tcp);
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return tcp.GetStream();
    }

    /// <summary>
    /// HTTP/1.1 keeps a connection open by default, so only the closing case needs a header.
    /// </summary>
    static byte[] Request(string path, bool keepAlive) =>
        Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n{(keepAlive ? "" : "Connection: close\r\n")}\r\n");

    /// <summary>Reads one reply's status line and head (the bodies here are short and labelled).</summary>
    static async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Reading single bytes stops exactly at the blank line, so nothing of the body is
        // swallowed along with the head.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(one, deadline.Token);
            // With no bytes at all this returns a text that matches no expected status line, so a
            // silent hang-up fails the caller's assertion.
            if (n == 0) return head.Length == 0 ? "closed with no reply" : head.ToString();
            head.Append((char)one[0]);
        }
        var text = head.ToString();
        // "Content-Length:" is 15 characters long, so "Content-Length: 12" leaves " 12", which is
        // trimmed and parsed. A reply without that header makes First throw.
        int length = int.Parse(text.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))[15..].Trim());
        // The body is read and thrown away so that the next reply on a kept connection starts at
        // its status line.
        await stream.ReadExactlyAsync(new byte[length], deadline.Token);
        return text;
    }

    static string Status(string head) => head.Split("\r\n")[0];

    /// <summary>Keep-alive callers that asked once and hold their connections, as a flood of idle browsers would.</summary>
    async Task<List<NetworkStream>> Holders(IPAddress from, int port, int count)
    {
        var held = new List<NetworkStream>();
        for (int i = 0; i < count; i++)
        {
            var stream = await Connect(from, port);
            await stream.WriteAsync(Request($"/lb/{Code}/pipe/", keepAlive: true));
            // Reading the reply before opening the next connection proves that this one was
            // accepted and served, and is not just waiting in a queue.
            Assert.Equal("HTTP/1.1 200 OK", Status(await ReadHead(stream)));
            held.Add(stream);
        }
        return held;
    }

    /// <summary>
    /// The server's count can lag behind what a client has already read, so tests wait for the
    /// exact number, upwards or downwards, before they rely on it.
    /// </summary>
    async Task WaitServed(HttpSide side, IPAddress from, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (side.ServedFrom(from) != count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{side.ServedFrom(from)} served from {from}, not {count}");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task KeepAliveHoldersAndSlowHeadsFromOneAddressRead503WhileASecondIsServed()
    {
        // The total of 64 stays out of play: 8 holders, 20 slow, 20 plain and 5 from the second
        // address make 53. The refusals below therefore come from the cap of 8.
        var (side, store) = Board(maxConnections: 64, maxPerAddress: 8);
        var held = await Holders(First, side.Port, 8);
        await WaitServed(side, First, 8);

        // Slow heads: some stop half-way, some keep sending a byte every 200 ms past the server's wait.
        async Task<string> SlowHead(bool trickle)
        {
            var stream = await Connect(First, side.Port);
            await stream.WriteAsync("GET /lb/"u8.ToArray());
            using var stop = new CancellationTokenSource();
            var writing = trickle
                ? Task.Run(async () =>
                {
                    // Once the server hangs up, the next write fails. That is the normal end of a
                    // trickling caller, so the exception is swallowed, while the status is read
                    // separately.
                    try
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            await stream.WriteAsync("a"u8.ToArray());
                            await Task.Delay(200);
                        }
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException) { }
                })
                : Task.CompletedTask;
            var head = await ReadHead(stream);
            stop.Cancel();
            // The writer notices the stop only after its current delay, so it is awaited to leave
            // no write running after the caller returns.
            await writing;
            return Status(head);
        }
        async Task<string> Plain(IPAddress from, string path)
        {
            var stream = await Connect(from, side.Port);
            await stream.WriteAsync(Request(path, keepAlive: false));
            return Status(await ReadHead(stream));
        }

        // These 40 callers are started but not awaited yet, so they press on the server while the
        // second address is being served. Even numbers trickle, odd ones stall.
        var slow = Enumerable.Range(0, 20).Select(i => SlowHead(trickle: i % 2 == 0)).ToArray();
        var plain = Enumerable.Range(0, 20).Select(i => Plain(First, $"/lb/{Code}/add/Flood{i}/{i}")).ToArray();
        var other = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => Plain(Second, $"/lb/{Code}/add/Other{i}/{i}")));

        Assert.All(other, s => Assert.Equal("HTTP/1.1 200 OK", s));
        Assert.All(await Task.WhenAll(slow), s => Assert.Equal("HTTP/1.1 503 Service Unavailable", s));
        Assert.All(await Task.WhenAll(plain), s => Assert.Equal("HTTP/1.1 503 Service Unavailable", s));
        // Only the five names from the second address are stored, so the refused Flood requests
        // never reached the route.
        Assert.Equal(5, store.Count);

        // The holders are still served, and once one leaves its address may come back in.
        await held[0].WriteAsync(Request($"/lb/{Code}/pipe/", keepAlive: false));
        Assert.Equal("HTTP/1.1 200 OK", Status(await ReadHead(held[0])));
        // Having read the reply does not mean the place is free yet. Without this wait the next
        // caller from the same address could still read 503.
        await WaitServed(side, First, 7);
        Assert.Equal("HTTP/1.1 200 OK", await Plain(First, $"/lb/{Code}/add/Back/1"));
    }

    [Fact]
    public async Task PastTheServersLimitEveryCallerReadsAStatus()
    {
        // Four addresses with one holder each fill the total of 4 while staying under their own
        // cap of 2, so the total is the limit that refuses the late callers.
        var (side, _) = Board(maxConnections: 4, maxPerAddress: 2);
        var addresses = Enumerable.Range(10, 4).Select(i => IPAddress.Parse($"127.0.0.{i}")).ToArray();
        foreach (var a in addresses) await Holders(a, side.Port, 1);

        // Hundreds at once from new addresses, complete heads and heads that never end.
        async Task<string> Late(int i)
        {
            // The last number runs from 1 to 250, so of 300 callers 50 share an address with an
            // earlier one, as 0 and 250 do. No address exceeds its cap of 2.
            var stream = await Connect(IPAddress.Parse($"127.0.1.{i % 250 + 1}"), side.Port);
            await stream.WriteAsync(i % 2 == 0 ? Request($"/lb/{Code}/pipe/", keepAlive: false) : "GET /lb/"u8.ToArray());
            return Status(await ReadHead(stream));
        }
        var late = await Task.WhenAll(Enumerable.Range(0, 300).Select(Late));
        Assert.All(late, s => Assert.Equal("HTTP/1.1 503 Service Unavailable", s));
    }

    [Fact]
    public async Task CallersWithinTheirAddressCapAreAllServedAndNothingIsLogged()
    {
        // Eight holders with a cap of 8 check the boundary: the cap itself is still allowed.
        var (side, store) = Board(maxConnections: 64, maxPerAddress: 8);
        var held = await Holders(First, side.Port, 8);
        for (int round = 0; round < 3; round++)
        {
            // Each round sends one request on each of the eight connections already held, so no
            // new connection is opened.
            var replies = await Task.WhenAll(held.Select(async (stream, i) =>
            {
                await stream.WriteAsync(Request($"/lb/{Code}/add/Keeper{i}/{round}", keepAlive: true));
                return Status(await ReadHead(stream));
            }));
            Assert.All(replies, s => Assert.Equal("HTTP/1.1 200 OK", s));
        }
        // Three rounds reuse the names Keeper0 to Keeper7, so 24 writes leave 8 entries.
        Assert.Equal(8, store.Count);
        Assert.DoesNotContain(_log, line => line.Contains("503"));
    }

    [Fact]
    public async Task OneGameCopyFetchingACharactersSixtySevenFramesAtOnceIsNeverTurnedAway()
    {
        var content = Directory.CreateDirectory(Path.Combine(_folder.FullName, "content")).FullName;
        for (int i = 0; i < 67; i++) File.WriteAllBytes(Path.Combine(content, $"frame{i}.png"), PngHeader());
        // The cap equals the client's own connection limit, so the 67 fetches pass only if the
        // client keeps to that limit.
        var (side, _) = Board(maxConnections: 64, maxPerAddress: HttpWebClient.MaxConnectionsPerServer, content: content);
        // The client hands work back as actions. The wait loop below has to run them, as a game
        // loop would, for the fetches to be reported as done.
        var posted = new ConcurrentQueue<Action>();
        using var web = new HttpWebClient(new WebSettings { AllowLoopback = true }, posted.Enqueue);

        var gets = Enumerable.Range(0, 67).Select(i => web.Get($"http://127.0.0.1:{side.Port}/{ContentRoutes.Prefix}/frame{i}.png")!).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (gets.Any(g => !g.IsDone))
        {
            Assert.True(DateTime.UtcNow < deadline, "the frames did not arrive");
            while (posted.TryDequeue(out var a)) a();
            await Task.Delay(5);
        }
        Assert.All(gets, g => Assert.True(g.Succeeded, g.Error));
        // A refusal would show up here even if the fetch had succeeded in the end.
        Assert.DoesNotContain(_log, line => line.Contains("503"));
    }

    /// <summary>
    /// The bytes stop shortly after the IHDR label, with no pixel data. That is enough here,
    /// because the test only asks whether the fetches succeed.
    /// </summary>
    static byte[] PngHeader() => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0];
}
