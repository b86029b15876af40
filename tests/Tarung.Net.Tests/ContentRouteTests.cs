/*
 * Builds a small folder tree on disk with one file beside the served folder, maps the content
 * route over the inner folder, and dispatches hand-made requests straight into the route table, so
 * no socket takes part. The tests read the status, type or body of the reply. xUnit creates a new
 * instance per test, so each one gets its own tree from the constructor and loses it in Dispose.
 * The last test leaves the route alone and checks the written sample characters as plain files.
 */
using System.Net;
using Tarung.Net.Web;

namespace Tarung.Net.Tests;

/// <summary>The content route: files of one folder, nothing outside it, loopback callers only.</summary>
public sealed class ContentRouteTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tarung-content");
    readonly RouteTable _routes;

    public ContentRouteTests()
    {
        Directory.CreateDirectory(Path.Combine(_root.FullName, "site", "f"));
        File.WriteAllText(Path.Combine(_root.FullName, "site", "library.json"), "{\"libl\":[]}");
        File.WriteAllBytes(Path.Combine(_root.FullName, "site", "f", "a.png"), [1, 2, 3]);
        // This file really exists one level above the served folder, so a 404 for a path that
        // reaches it comes from the route and not from a missing file.
        File.WriteAllText(Path.Combine(_root.FullName, "secret.txt"), "outside");
        _routes = ContentRoutes.Map(new RouteTable(), Path.Combine(_root.FullName, "site"));
    }

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// The pieces go in after "content" just as given. Nothing here splits, joins or unescapes
    /// them, so a test can pass a piece that holds a separator.
    /// </summary>
    HttpReply Get(string method, IPAddress from, params string[] path) =>
        _routes.Dispatch(new HttpRequestInfo(method, ["content", .. path], from)).Reply;

    [Theory]
    [InlineData("library.json", 200)]
    [InlineData("f/a.png", 200)]
    [InlineData("../secret.txt", 404)]
    [InlineData("f/../../secret.txt", 404)]
    [InlineData("./library.json", 404)]
    [InlineData("f//a.png", 404)]
    [InlineData("missing.json", 404)]
    [InlineData("f", 404)]
    public void OnlyFilesInsideTheFolderAreServed(string path, int status)
    {
        // Split keeps empty entries: "f//a.png" arrives as "f", "" and "a.png", so the route
        // itself has to refuse the empty piece.
        Assert.Equal(status, Get("GET", IPAddress.Loopback, path.Split('/')).Status);
    }

    [Fact]
    public void PiecesThatHideASeparatorOrComeFromAfarAreRefused()
    {
        Assert.Equal(404, Get("GET", IPAddress.Loopback, "..\\secret.txt").Status);
        Assert.Equal(404, Get("GET", IPAddress.Loopback, "f/a.png").Status);   // an escaped "/" stays inside its piece
        // The file exists and is served to loopback, so the 403 can only come from the caller's
        // address.
        Assert.Equal(403, Get("GET", IPAddress.Parse("192.0.2.7"), "library.json").Status);
        Assert.Equal(405, Get("POST", IPAddress.Loopback, "library.json").Status);
        var png = Get("GET", IPAddress.Loopback, "f", "a.png");
        Assert.Equal("image/png", png.ContentType);
        Assert.Equal(new byte[] { 1, 2, 3 }, png.Body);
    }

    [Fact]
    public void ALinkOutOfTheFolderIsNotFollowed()
    {
        File.CreateSymbolicLink(Path.Combine(_root.FullName, "site", "link.txt"), Path.Combine(_root.FullName, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root.FullName, "site", "up"), _root.FullName);
        // Both link targets exist, so following either link would give 200 with the outside text.
        Assert.Equal(404, Get("GET", IPAddress.Loopback, "link.txt").Status);
        Assert.Equal(404, Get("GET", IPAddress.Loopback, "up", "secret.txt").Status);
    }

    [Fact]
    public void TheSamplesAreThreeFullCharactersListedInTheLibrary()
    {
        var folder = Path.Combine(_root.FullName, "samples");
        ContentSamples.Write(folder, "http://127.0.0.1:9/content/", frameSize: 16);
        var library = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "library.json")));
        var rows = library.RootElement.GetProperty("libl").EnumerateArray().ToArray();
        Assert.Equal(3, rows.Length);
        foreach (var row in rows)
        {
            string alal = row.GetProperty("alal").GetString()!;
            Assert.StartsWith("http://127.0.0.1:9/content/", alal);
            var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, alal["http://127.0.0.1:9/content/".Length..])));
            // Frames are counted over the arrays at the top level of the document. Single() throws
            // unless an element has exactly one property, whose value must be a URL under the
            // given prefix. Cutting the prefix off gives the file's path in the folder.
            int frames = 0;
            foreach (var list in doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Array))
                foreach (var element in list.Value.EnumerateArray())
                {
                    var url = element.EnumerateObject().Single().Value.GetString()!;
                    Assert.True(File.Exists(Path.Combine(folder, url["http://127.0.0.1:9/content/".Length..])), url);
                    frames++;
                }
            Assert.Equal(67, frames);
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(doc.RootElement.GetRawText()) < 32 * 1024);
        }
    }
}
