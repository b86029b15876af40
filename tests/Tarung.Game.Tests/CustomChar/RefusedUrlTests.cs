using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.CustomChar;
using Tarung.Net;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>A URL the web client will not request ends the routine that asked for it, quietly.</summary>
public sealed class RefusedUrlTests
{
    public static TheoryData<string> Refused => new() { "not a url", "https://", "ftp://cdn.test/a.png" };

    static LogEntry[] After(CustomWorld w, int before) => w.Game.Logs.Skip(before).ToArray();

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABodyPartPreviewLogsNothingAndKeepsItsSprite(string url)
    {
        using var w = new CustomWorld();
        w.Game.LoadScene(BodyPartEditorScene.Name);
        w.Frames(10);
        var e = w.In(() => GameObject.FindObjectOfType<onlinechareditor>()!);
        var shown = e.Previews[3]!.Sprite;
        int before = w.Game.Logs.Count;
        w.In(() => e.Fields[3]!.OnEndEdit.Invoke(url));   // row 4: a row whose handler logs nothing itself
        w.Frames(5);
        Assert.Equal(url, w.In(() => Prefs.GetString(PartsRoom.PartKeys[3])));
        Assert.Empty(w.Web.Requested);
        Assert.Empty(After(w, before));
        Assert.Same(shown, e.Previews[3]!.Sprite);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ATypedDocumentLogsOnlyTheTextAndAnIdlePreviewNothing(string url)
    {
        var settings = new WebSettings();
        settings.Hosts["library"] = "https://lib.test";
        using var w = new CustomWorld(settings);
        w.Web.Serve("https://lib.test/library.json", "{\"libl\":[]}");
        w.Web.Serve("https://cdn.test/d.json", "{\"super\":[{\"idle\":\"" + url + "\"}]}");
        w.Game.LoadScene(CharacterEditorScene.Name);
        w.Frames(30);
        var e = w.In(() => GameObject.FindObjectOfType<OnlineCustomEditor>()!);
        bool notice = e.txtnya!.ActiveSelf;
        var preview = e.idle1!.Sprite;

        int before = w.Game.Logs.Count;
        int requested = w.Web.Requested.Count;
        w.In(() => e.ifidle1!.OnEndEdit.Invoke(url));
        w.Frames(10);
        Assert.Equal([url], After(w, before).Select(l => l.Text));   // the editor logs what was typed, and no more
        Assert.Equal(requested, w.Web.Requested.Count);
        Assert.Equal(notice, e.txtnya.ActiveSelf);

        // A document whose idle URL is refused: no preview request and no line beyond the editor's own.
        before = w.Game.Logs.Count;
        w.In(() => e.ifidle1!.OnEndEdit.Invoke("https://cdn.test/d.json"));
        w.Frames(10);
        Assert.Equal(["https://cdn.test/d.json", "bisa pak"], After(w, before).Select(l => l.Text));
        Assert.Equal(requested + 1, w.Web.Requested.Count);
        Assert.Same(preview, e.idle1.Sprite);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void TheFightersLoadersLogNothingSendNothingAndTheReceiverHearsNothing(string url)
    {
        using var room = new CustomRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        a.Pref("kepala", url);
        a.Pref("leg2", url);
        a.Pref(PrefKeys.CharacterDocument, url);
        int before = a.Game.Logs.Count;
        var parts = room.Spawn(a, CustomTemplates.BodyPartCharacter);
        var doc = room.Spawn(a, "CustomVelmo");
        room.WaitFor(() => room.CopyOf(b, parts) is not null && room.CopyOf(b, doc) is not null, "the copies");
        room.Step(40);
        Assert.Empty(a.Web.Requested);
        Assert.Empty(b.Web.Requested);
        Assert.DoesNotContain(After(a, before), l => l.Text.Contains(url, StringComparison.Ordinal) || l.Level >= LogLevel.Warning);
        // No call went out, so the receiver did not even log part 0's URL.
        Assert.DoesNotContain(b.Game.Logs, l => l.Text.Contains(url, StringComparison.Ordinal) || l.Level >= LogLevel.Warning);
        var copy = room.CopyOf(b, parts)!.GetComponent<ImageLoader>()!;
        Assert.Same(PartTable.BuiltIn(CustomTemplates.KastorBase, 0), copy.Parts[0]!.Sprite);
    }
}
