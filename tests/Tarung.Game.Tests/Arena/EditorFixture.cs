/*
 * Starts the arena editor scene on a headless host and gives tests short ways to play it. Mouse
 * helpers turn a world point or an object's rectangle into a screen position, then move, press and
 * release in separate frames, so the editor sees the input as a player would give it. Reads and
 * direct calls go through `In` and `Do`, which enter the engine first; stepping stays outside
 * them.
 */
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Arena;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Arena;

/// <summary>The real arena editor scene, headless, played with the mouse on world points.</summary>
public sealed class EditorFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public EditorFixture(string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder);
        Tarung.Game.Lobby.LobbyNet.Use(Host.Engine, new Match.FakeLobbyClient());
        using (Host.Enter()) GameSetup.Register(Host.Engine);
        Host.LoadScene(ArenaEditorScene.SceneName);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The function runs inside the scope but its result is used outside, so a lazy query has to be
    /// turned into a list before it is returned.
    /// </summary>
    public T In<T>(Func<T> read)
    {
        using (Host.Enter()) return read();
    }

    public void Do(Action act)
    {
        using (Host.Enter()) act();
    }

    public LevelEditor Editor => In(() => LevelEditor.Instance!);
    public GameControl Record => In(() => GameControl.control!);
    public int Cell(int x, int y, int z) => Editor.GetLevel()[x, y, z];
    public int SpawnerObjects => In(() => GameObject.Find("Spawners")!.Transform.ChildCount);

    public Vector2 ScreenOf(float wx, float wy) => In(() =>
    {
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(wx, wy, 0));
        return new Vector2(s.X, s.Y);
    });

    /// <summary>Holds the left button on a world point for some frames, then lets go for one.</summary>
    public void HoldAt(float wx, float wy, int frames = 1)
    {
        // The mouse moves one frame before the button goes down, so the press does not share a
        // frame with the jump from the old position.
        Host.Input.MoveMouse(ScreenOf(wx, wy));
        Host.Step();
        Host.Input.MouseButton(0, true);
        Host.Step(frames);
        Host.Input.MouseButton(0, false);
        Host.Step();
    }

    public void Pick(int tile) => Do(() => Editor.ButtonClick(tile));

    /// <summary>
    /// The cell numbers serve directly as the world point, so cell (3, 2) is painted by clicking at
    /// world (3, 2).
    /// </summary>
    public void Paint(int tile, int x, int y)
    {
        Pick(tile);
        HoldAt(x, y);
    }

    public void Click(string objectName)
    {
        // Aims at the middle of the rectangle. A missing object throws with its name, which tells
        // more than a null reference.
        var at = In(() =>
        {
            var r = (GameObject.Find(objectName) ?? throw new Xunit.Sdk.XunitException($"no active \"{objectName}\"")).GetComponent<RectTransform>()!.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        });
        Host.Input.MoveMouse(at);
        Host.Step();
        Host.Input.MouseButton(0, true);
        Host.Step();
        Host.Input.MouseButton(0, false);
        Host.Step();
    }

    public void Press(Key key) => Host.Tap(key);

    /// <summary>
    /// Counts whole lines equal to the text, not lines that merely contain it.
    /// </summary>
    public int Logged(string line) => Host.Logs.Count(l => l.Text == line);
}
