/*
 * Checks push tags, link opening, sharing and the file picker on a headless host. Calls go through
 * Platform inside _host.Enter(), or to the engine's own services through PlatformServices.For. The
 * link and sharing tests first put in a RecordingShell, which notes links and clipboard text for
 * the test to read. Tags and picked files are real files below the host's data folder.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Services;

namespace Tarung.Game.Tests.Services;

public sealed class PlatformServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Push_tags_are_kept_in_a_file_of_the_data_folder()
    {
        using (_host.Enter())
        {
            Platform.SendTag("KorrelTestKey", "TestValue");
            Platform.SendTag("other", "1");
            Platform.DeleteTag("other");
            // Deleting a tag that was never sent must pass quietly.
            Platform.DeleteTag("never-sent");
        }
        var path = Path.Combine(_host.DataPath, PushTags.FileName);
        // A second PushTags on the same path can only know what was written to the file, so this
        // checks the storage and not the first object's memory.
        var again = new PushTags(path, _host.Engine.Log);
        Assert.Equal(new Dictionary<string, string> { ["KorrelTestKey"] = "TestValue" }, again.Tags);

        again.DeleteTag("KorrelTestKey");
        Assert.Empty(new PushTags(path, _host.Engine.Log).Tags);

        // Broken JSON must read as no tags and leave a log line, not throw.
        File.WriteAllText(path, "{ not json");
        Assert.Empty(new PushTags(path, _host.Engine.Log).Tags);
        Assert.True(_host.LogContains("unreadable"));
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.org/a b  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("www.example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_links_are_opened(string? url, bool opened)
    {
        var shell = new RecordingShell();
        PlatformServices.For(_host.Engine).Shell = shell;
        using (_host.Enter()) Assert.Equal(opened, Platform.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, shell.OpenedUrls.Count);
    }

    [Fact]
    public void Sharing_copies_to_the_clipboard_shows_a_notice_and_is_recorded()
    {
        var shell = new RecordingShell();
        var services = PlatformServices.For(_host.Engine);
        services.Shell = shell;
        using (_host.Enter()) Platform.ShareText("Tarung", "Come and play https://store.example/tarung");
        // The clipboard gets title and text joined by a line break, while the share record keeps
        // them apart.
        Assert.Equal("Tarung\nCome and play https://store.example/tarung", shell.Clipboard);
        Assert.Equal(new ShareRequest("text/plain", "Tarung", "Come and play https://store.example/tarung"), services.Share.Shared.Single());
        using (_host.Enter()) Assert.NotNull(GameObject.Find("Notice"));
        // The notice goes away by itself, within three seconds of engine time.
        _host.StepSeconds(3f);
        using (_host.Enter()) Assert.Null(GameObject.Find("Notice"));
    }

    [Fact]
    public void The_file_picker_lists_folders_then_matching_files_and_calls_back_once()
    {
        var root = Path.Combine(_host.DataPath, "pick");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        File.WriteAllText(Path.Combine(root, "b.png"), "x");
        File.WriteAllText(Path.Combine(root, "A.PNG"), "x");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "x");

        var picker = PlatformServices.For(_host.Engine).Files;
        var got = new List<string>();
        int cancels = 0;
        picker.Show(got.Add, () => cancels++, root, "Load image", "png");
        // The filter "png" also matches "A.PNG", so case does not count in the extension;
        // notes.txt is left out, and the folder stays in although it has no extension.
        Assert.Equal(["sub", "A.PNG", "b.png"], picker.List().Select(e => e.Name));

        // The panel is on screen; picking an entry there is the success path.
        using (_host.Enter())
        {
            // Entries are numbered from 0 in the order of List(): 0 is "sub", so 1 is "A.PNG".
            var entry = GameObject.Find("Entry 1")!.GetComponent<Button>()!;
            entry.Press();
        }
        Assert.Equal([Path.Combine(root, "A.PNG")], got);
        Assert.True(picker.Success);
        Assert.False(picker.IsOpen);
        using (_host.Enter()) Assert.Null(GameObject.Find("File Picker"));

        // Callbacks are cleared: a later close reaches nobody.
        picker.Submit("again");
        picker.Cancel();
        Assert.Single(got);
        Assert.Equal(0, cancels);

        // Opening the picker again sets new callbacks, so this Cancel is the first one counted.
        // Going up from "sub" leads to the root, and after the cancel neither Success nor Result
        // may still hold the earlier pick.
        picker.Show(got.Add, () => cancels++, Path.Combine(root, "sub"));
        picker.Up();
        Assert.Equal(Path.GetFullPath(root), picker.CurrentFolder);
        picker.Cancel();
        Assert.Equal(1, cancels);
        Assert.False(picker.Success);
        Assert.Null(picker.Result);
    }
}
