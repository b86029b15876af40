using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

/// <summary>
/// A headless engine with three tiny scenes: "Menu" (the save record, the sound service and whatever a test builds),
/// "Home1" and "Other", so navigation can be watched without the real menus.
/// </summary>
public sealed class MenusFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    Action? _build;

    public MenusFixture()
    {
        Host.Engine.Scenes.Register("Menu", _ =>
        {
            CoreObjects.CreateSaveRecord();
            CoreObjects.CreateAudioManager();
            _build?.Invoke();
        });
        Host.Engine.Scenes.Register("Home1", _ => new GameObject("lobby"));
        Host.Engine.Scenes.Register("Other", _ => new GameObject("other"));
    }

    /// <summary>Loads "Menu" with the objects <paramref name="build"/> makes and runs one frame.</summary>
    public void Open(Action build)
    {
        _build = build;
        Host.LoadScene("Menu");
        Host.Step();
        AudioModule.For(Host.Engine).Recorder!.Clear();
    }

    public string Scene => Host.Engine.Scenes.ActiveScene.Name;
    public Preferences Prefs => Host.Engine.Prefs;
    public string SavePath => Path.Combine(Host.DataPath, "ubahlagipak.dat");
    public bool Saved => File.Exists(SavePath);

    /// <summary>How many times "click" has played since the last <see cref="Open"/>.</summary>
    public int Clicks => AudioModule.For(Host.Engine).Recorder!.Played.Count(p => p.Clip == "click");

    public GameControl Record
    {
        get { using (Host.Enter()) return GameControl.control!; }
    }

    /// <summary>Runs a call as a button press would: inside a frame's context, then ends the frame.</summary>
    public void Press(Action call)
    {
        using (Host.Enter()) call();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
