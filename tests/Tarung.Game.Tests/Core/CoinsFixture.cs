using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

using Tarung.Game.Tests.Services;
namespace Tarung.Game.Tests.Core;

/// <summary>
/// A headless engine whose scene "Menu" holds the kept services (save record, sounds, interstitial
/// service) over a scripted ad network, plus whatever a test builds; "Other" is a plain second scene.
/// A fixture made on the folder of an earlier one plays the next run of the app.
/// </summary>
public sealed class CoinsFixture : IDisposable
{
    readonly string _folder;
    readonly bool _ownsFolder;
    Action? _build;

    public CoinsFixture(string? folder = null, Func<Engine.Engine, IAdNetwork>? ads = null)
    {
        _ownsFolder = folder is null;
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "tarung-coins-" + Guid.NewGuid().ToString("N")[..12]);
        Host = new HeadlessHost(_folder);
        PlatformServices.For(Host.Engine).Ads = ads?.Invoke(Host.Engine) ?? Ads;
        Host.Engine.Scenes.Register("Menu", _ =>
        {
            KeptServices.EnsureCreated();
            _build?.Invoke();
        });
        Host.Engine.Scenes.Register("Other", _ => new GameObject("other"));
    }

    public HeadlessHost Host { get; }
    public ScriptedAdNetwork Ads { get; } = new();
    public string Folder => _folder;

    public void Open(Action? build = null)
    {
        _build = build;
        Host.LoadScene("Menu");
        Host.Step();
        AudioModule.For(Host.Engine).Recorder!.Clear();
    }

    public int Balance { get { using (Host.Enter()) return Coins.Balance; } }

    public GameControl Record { get { using (Host.Enter()) return GameControl.control!; } }

    public interbisa Service { get { using (Host.Enter()) return interbisa.control!; } }

    public int Clicks => AudioModule.For(Host.Engine).Recorder!.Played.Count(p => p.Clip == "click");

    /// <summary>Runs a call as a button press would: inside a frame's context, then ends the frame.</summary>
    public void Press(Action call)
    {
        using (Host.Enter()) call();
        Host.Step();
    }

    public static Text NewText(string name) => new GameObject(name).AddComponent<Text>();

    /// <summary>Quits the app (quit hooks run) and keeps the folder for a next run.</summary>
    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder) DeleteFolder(_folder);
    }

    /// <summary>Marks today's daily reward as claimed, so its window does not open over the main menu.</summary>
    public static void ClaimToday(Preferences prefs)
    {
        prefs.SetString(DailyRewards.LastClaimKey, DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        prefs.SetInt(DailyRewards.LastRewardKey, 1);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
