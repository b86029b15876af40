/*
 * Drives the desktop program in a live window with real mouse and key events, then judges what
 * arrived from the preferences file it writes. Each test opens the lobby on its own data
 * directory, acts on it, and calls LeaveLobby, because the file is stored only on a scene change.
 * It then polls StoredPrefs until the expected value shows or the wait ends.
 */
namespace Tarung.Engine.Tests.Desktop;

/// <summary>Real X events into the lobby: every typed letter and every click arrives, however short.</summary>
[Trait("Category", "Desktop")]
public class RealInputWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each case gets its own directory and starts
    /// without stored preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarung-input-" + Guid.NewGuid().ToString("N")[..10]);

    public RealInputWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that is still in use stays behind; failing to delete it must not fail the
        // test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    // The lobby in an 800 x 450 window: its layout puts the name field and the next-arena arrow here.
    private const int NameX = 193, NameY = 189, NextX = 309, NextY = 137, EmptyX = 600, EmptyY = 420;

    private LiveWindow Lobby() => LiveWindow.Start(DesktopWindowTests.DesktopDll(), _dir,
        "--scene", "Home1", "--offline", "--data", Data, "--window", "800x450");

    private string StoredPrefs()
    {
        // While a test polls, the file may be missing or in the middle of a write. Both raise an
        // IOException and read as empty text, so the poll goes on.
        try { return File.ReadAllText(Path.Combine(Data, "prefs.json")); }
        catch (IOException) { return ""; }
    }

    // Escape takes the lobby back to the menu, and a scene change stores the preferences.
    private void LeaveLobby(LiveWindow w)
    {
        w.MoveTo(EmptyX, EmptyY);
        w.Xdo("click", "1");
        Thread.Sleep(300);
        w.Xdo("key", "Escape");
    }

    [Fact]
    public void Thirty_letters_typed_40_ms_apart_all_reach_the_name_field()
    {
        const string name = "Quick7brown3Fox9jumps1Over5Dog";
        Assert.Equal(30, name.Length);
        using var w = Lobby();
        w.MoveTo(NameX, NameY);
        w.Xdo("click", "1");
        Thread.Sleep(300);
        w.Xdo("type", "--delay", "40", name);
        Thread.Sleep(300);
        LeaveLobby(w);
        // The quotes make the match cover the whole stored value: one lost or doubled letter
        // breaks it.
        Assert.True(LiveWindow.WaitFor(() => StoredPrefs().Contains('"' + name + '"', StringComparison.Ordinal), 15),
            "stored: " + StoredPrefs() + "\n" + w.Output);
    }

    /// <summary>
    /// In the third row, hello less two letters is hel, and p f u l makes it helpful. A lost or
    /// repeated BackSpace would leave a different name.
    /// </summary>
    [Theory]
    [InlineData("x x x x x BackSpace BackSpace BackSpace BackSpace BackSpace H e l l o", 15, "Hello")]
    [InlineData("x x x x x BackSpace BackSpace H i", 15, "xxxHi")]
    [InlineData("h e l l o BackSpace BackSpace p f u l", 20, "helpful")]
    public void BackSpace_among_fast_letters_deletes_once_per_press(string keys, int delayMs, string name)
    {
        using var w = Lobby();
        w.MoveTo(NameX, NameY);
        w.Xdo("click", "1");
        Thread.Sleep(300);
        // Each key name becomes an argument of its own, so BackSpace is one key press and not nine
        // letters.
        w.Xdo(["key", "--delay", delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture), .. keys.Split(' ')]);
        Thread.Sleep(300);
        LeaveLobby(w);
        Assert.True(LiveWindow.WaitFor(() => StoredPrefs().Contains('"' + name + '"', StringComparison.Ordinal), 15),
            "stored: " + StoredPrefs() + "\n" + w.Output);
    }

    [Fact]
    public void A_click_with_no_time_between_press_and_release_presses_the_button()
    {
        using var w = Lobby();
        w.MoveTo(NextX, NextY);
        Thread.Sleep(200);
        // Press and release in one go: both reach the window in the same read.
        w.Xdo("mousedown", "1", "mouseup", "1");
        Thread.Sleep(300);
        LeaveLobby(w);
        Assert.True(LiveWindow.WaitFor(() => StoredPrefs().Contains("\"Arena2\"", StringComparison.Ordinal), 15),
            "stored: " + StoredPrefs() + "\n" + w.Output);
    }
}
