/*
 * Lays one screen out twice, once resized into a window and once opened in it, and compares the
 * position of each visible part. Open brings up the arena editor or the character picker in a host
 * of its own, Rects maps the parts by path, and Near compares two rectangles. Two hosts are alive
 * at once, so each lookup must enter the one it is meant for.
 */
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Arena;
using Tarung.Game.Core;
using Tarung.Game.Lobby;

namespace Tarung.Game.Tests.Scenes;

/// <summary>
/// A screen that turns with the window is placed by one layout pass: turned into a window's shape, it
/// lies exactly as the same screen built in that window. A part placed only while building would stay
/// where the first shape put it.
/// </summary>
public sealed class ScreenTurnTests
{
    public static TheoryData<string, int, int, int, int> Turns()
    {
        var data = new TheoryData<string, int, int, int, int>();
        // Two turns for each screen, four cases: wide to tall, and tall to very wide, so the
        // orientation flips both ways.
        foreach (var screen in new[] { "editor", "picker" })
        {
            data.Add(screen, 1136, 640, 640, 1136);
            data.Add(screen, 500, 1000, 2400, 480);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void AScreenTurnedIntoAWindowLiesAsOneBuiltInIt(string screen, int width, int height, int turnedWidth, int turnedHeight)
    {
        using var turned = Open(screen, width, height);
        turned.Engine.ScreenWidth = turnedWidth;
        turned.Engine.ScreenHeight = turnedHeight;
        // Lets the resized screen run its layout before it is measured.
        turned.Step(3);
        using var built = Open(screen, turnedWidth, turnedHeight);

        var expected = Rects(built, screen);
        var actual = Rects(turned, screen);
        // An almost empty result would make the comparison meaningless. The key sets are compared
        // next, so looking up actual[part] cannot miss.
        Assert.True(expected.Count > 20, $"{screen}: only {expected.Count} parts");
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (part, rect) in expected)
            Assert.True(Near(rect, actual[part]), $"{screen} turned to {turnedWidth}x{turnedHeight}: {part} at {actual[part]}, built at {rect}");
    }

    static HeadlessHost Open(string screen, int width, int height)
    {
        var host = new HeadlessHost();
        host.Engine.ScreenWidth = width;
        host.Engine.ScreenHeight = height;
        if (screen == "editor")
        {
            LobbyNet.Use(host.Engine, new Match.FakeLobbyClient());
            using (host.Enter()) GameSetup.Register(host.Engine);
            host.LoadScene(ArenaEditorScene.SceneName);
            host.Step(3);
            return host;
        }
        using (host.Enter()) GameSetup.Register(host.Engine);
        Core.CoinsFixture.ClaimToday(host.Engine.Prefs);
        Settings.MenuVisits.OpenGuided(host);
        // No lobby client was set on this path, so the offline notice may be up; it is closed
        // before the picker's key is tapped.
        GameObject? notice;
        using (host.Enter()) notice = GameObject.FindObjectsOfType<KususMenuOfflinebattle>().SingleOrDefault()?.panelnotif;
        if (notice is { ActiveSelf: true }) host.Tap(Key.Enter);
        host.Tap(host.Engine.Input.Bindings.KeysFor(Game.Scenes.CharacterPicker.Open)[0]);
        host.Step(3);
        return host;
    }

    /// <summary>Every shown part of the screen by its path, with its place on screen.</summary>
    static Dictionary<string, Rect> Rects(HeadlessHost host, string screen)
    {
        var rects = new Dictionary<string, Rect>();
        using (host.Enter())
        {
            var root = GameObject.Find(screen == "editor" ? "LevelEditorUI" : "CharacterWindow")!;
            Assert.True(root.ActiveInHierarchy, screen);
            void Walk(Transform t, string path)
            {
                // Leaves out a hidden object together with all that lies below it.
                if (!t.GameObject.ActiveInHierarchy) return;
                if (t.GetComponent<RectTransform>() is { } rt) rects[path] = rt.ScreenRect;
                var children = t.GetChildren();
                // The index keeps siblings of the same name apart, as in "Row#0" and "Row#1".
                // Hidden children still use up their index, so the others keep their paths.
                for (int i = 0; i < children.Count; i++)
                    Walk(children[i], path + "/" + children[i].GameObject.Name + "#" + i.ToString(CultureInfo.InvariantCulture));
            }
            Walk(root.Transform, root.Name);
        }
        return rects;
    }

    /// <summary>
    /// Allows a hundredth of a pixel for floating-point differences between the two ways of
    /// reaching the layout.
    /// </summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
}
