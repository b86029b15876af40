/*
 * Drives the link buttons, the notification switch and the share button as a player would, and
 * checks what each leaves behind: coins, recorded addresses, on-screen text, push tag and save
 * file. A test builds its component inside the Menu scene, mostly in the callback given to Open,
 * which runs after the kept services exist. It then calls the button method through Press, which
 * enters the engine's context and ends the frame, and reads the outcome from the fixture or from
 * the recording platform services. A fixture made without a folder gets one of its own, so tests
 * share no balance.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class SocialLinkTests
{
    static List<string> Opened(CoinsFixture f) => ((RecordingShell)PlatformServices.For(f.Host.Engine).Shell).OpenedUrls;

    [Fact]
    public void A_link_pays_once_per_run_even_across_a_reload_and_again_in_the_next_run()
    {
        // Passing the folder in keeps the fixture from deleting it on Dispose, so the second run
        // finds the first run's save; the finally block removes it instead.
        var folder = Path.Combine(Path.GetTempPath(), "tarung-coins-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using (var run = new CoinsFixture(folder))
            {
                openweb links = null!;
                Text shown = null!;
                run.Open(() =>
                {
                    links = new GameObject("links").AddComponent<openweb>();
                    links.text = shown = CoinsFixture.NewText("balance");
                });
                run.Press(links.openfb);
                Assert.Equal(1000, run.Balance);
                Assert.Equal("1000", shown.Content);
                Assert.True(run.Host.LogContains("Real Value: 1000"));

                run.Press(links.openfb);
                // Screens that reload the record from its file must not hand the reward out again.
                run.Press(() => GameControl.control!.Load());
                run.Press(links.openfb);
                Assert.Equal(1000, run.Balance);
                // Three openfb presses open the page three times, while only the first one paid.
                Assert.Equal(3, Opened(run).Count);

                run.Press(links.openyt);
                Assert.Equal(2000, run.Balance);
            }

            // The first run has quit by here, leaving 2000 on disk. Both links pay afresh, so 2000
            // + 1000 + 1000 gives the 4000 below. This fixture is disposed before the finally
            // block deletes its folder.
            using var next = new CoinsFixture(folder);
            openweb again = null!;
            next.Open(() => again = new GameObject("links").AddComponent<openweb>());
            next.Press(again.openfb);
            next.Press(again.openyt);
            Assert.Equal(4000, next.Balance);
        }
        finally { CoinsFixture.DeleteFolder(folder); }
    }

    [Fact]
    public void Each_link_opens_its_own_address_and_the_store_and_other_links_never_pay()
    {
        using var f = new CoinsFixture();
        openweb links = null!;
        f.Open(() => links = new GameObject("links").AddComponent<openweb>());
        f.Press(links.openfbgrup);
        f.Press(links.openfb);
        f.Press(links.openyt);
        f.Press(links.opendis);
        // Four presses with four distinct addresses at 1000 coins each; two links sharing an
        // address would make the count 3.
        Assert.Equal(4, Opened(f).Distinct().Count());
        Assert.Equal(4000, f.Balance);

        f.Press(links.openmygame);
        f.Press(links.openmygame);
        f.Press(() => links.openapa("https://example.org/news"));
        f.Press(() => links.openapa("file:///etc/passwd"));
        Assert.Equal(4000, f.Balance);
        // Four paying links, two openmygame presses and the https address make 7. The file:
        // address is not passed to the shell, which is why the last recorded entry is still the
        // news page.
        Assert.Equal(7, Opened(f).Count);
        Assert.Equal("https://example.org/news", Opened(f)[^1]);
    }
}

public sealed class UnopenedLinkTests
{
    /// <summary>
    /// Recognises a notice by its structure: a Text whose grandparent is named Notice. If notices
    /// were nested differently this would return an empty array, and a test that expects no notice
    /// would still pass.
    /// </summary>
    static string[] Notices(CoinsFixture f)
    {
        using (f.Host.Enter())
            return GameObject.FindObjectsOfType<Text>().Where(t => t.Transform.Parent?.Parent?.GameObject.Name == "Notice").Select(t => t.Content).ToArray();
    }

    // A desktop with nothing to open a link tells the player; the visit still pays, once, as it does
    // where the page opens.
    [Fact]
    public void A_link_this_desktop_cannot_open_says_so_on_screen_and_still_pays()
    {
        using var f = new CoinsFixture();
        ((RecordingShell)PlatformServices.For(f.Host.Engine).Shell).Opens = false;
        openweb links = null!;
        f.Open(() => links = new GameObject("links").AddComponent<openweb>());
        Assert.Empty(Notices(f));
        f.Press(links.openfb);
        Assert.Equal([openweb.NotOpened], Notices(f));
        Assert.Equal(1000, f.Balance);
        f.Press(links.openmygame);
        // Contains, not Equal, because the notice from the first press can still be on screen.
        Assert.Contains(openweb.NotOpened, Notices(f));
        Assert.Equal(1000, f.Balance);
    }

    [Fact]
    public void A_link_that_opens_shows_no_notice()
    {
        using var f = new CoinsFixture();
        openweb links = null!;
        f.Open(() => links = new GameObject("links").AddComponent<openweb>());
        f.Press(links.openyt);
        f.Press(links.openmygame);
        Assert.Empty(Notices(f));
    }
}

public sealed class NotificationSwitchTests : IDisposable
{
    readonly CoinsFixture _f = new();
    public void Dispose() => _f.Dispose();

    PushTags Tags => PlatformServices.For(_f.Host.Engine).PushTags;

    [Theory]
    // setting before, button, setting after, tag at the push service, text
    [InlineData(false, "yes", true, "TestValue", "TRUE ;")]
    [InlineData(true, "yes", true, "TestValue", "TRUE ;")]
    [InlineData(true, "no", false, null, "FALSE ;")]
    [InlineData(false, "no", false, null, "FALSE ;")]
    public void Yes_and_no_follow_the_setting_with_the_push_tag(bool before, string button, bool after, string? tag, string text)
    {
        // The stored setting and the tag at the push service agree before the press.
        _f.Open();
        _f.Record.notigagal = before;
        _f.Record.Save();
        if (before) Tags.SendTag("KorrelTestKey", "TestValue");
        _f.Record.notigagal = !before;     // the switch reads the stored setting, not this

        Cursornotifi sw;
        using (_f.Host.Enter())
        {
            sw = new GameObject("notify").AddComponent<Cursornotifi>();
            sw.txt = CoinsFixture.NewText("state");
        }
        _f.Host.Step();
        Assert.Equal(before ? "TRUE ;" : "FALSE ;", sw.txt!.Content);
        // With the file gone, its existence after the press tells whether that press saved.
        File.Delete(Path.Combine(_f.Folder, "ubahlagipak.dat"));

        _f.Press(button == "yes" ? sw.clicknotifyyes : sw.clicknotifyno);

        Assert.Equal(1, _f.Clicks);
        Assert.Equal(after, _f.Record.notigagal);
        Assert.Equal(tag, Tags.Get("KorrelTestKey"));
        Assert.Equal(text, sw.txt.Content);
        var c = sw.txt.Color;
        if (after) Assert.True(c.B > c.R && c.B > c.G, $"{c} is not blue");
        else Assert.True(c.R > c.G && c.R > c.B, $"{c} is not red");
        // Yes always saves; no saves only when it changed something.
        bool saves = button == "yes" || before;
        // For a no with the setting already off, saves is false and the file stays missing; for
        // the same button with the setting on, it must be back.
        Assert.Equal(saves, File.Exists(Path.Combine(_f.Folder, "ubahlagipak.dat")));
    }

    [Fact]
    public void Share_hands_over_plain_text_with_the_subject_and_the_invitation()
    {
        Sharean share = null!;
        _f.Open(() => share = new GameObject("share").AddComponent<Sharean>());
        _f.Press(share.shareText);
        // Single also proves that one press hands over exactly one share.
        var sent = Assert.Single(PlatformServices.For(_f.Host.Engine).Share.Shared);
        Assert.Equal("text/plain", sent.MimeType);
        Assert.Equal("Tarung", sent.Subject);
        Assert.Contains("Tarung", sent.Body);
        Assert.Contains("https://", sent.Body);
        Assert.Equal(1, _f.Clicks);
    }
}
