/*
 * Builds the widget showcase on a headless 1280x720 engine, runs two frames and reads the
 * renderer's draw list, which must hold the listed texts, a clip and at least one sprite ahead of
 * the first text, with no error logged.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Scenes;

public class WidgetShowcaseTests
{
    [Fact]
    public void Every_widget_of_the_showcase_draws_without_errors()
    {
        using var host = new HeadlessHost();
        host.Engine.ScreenWidth = 1280;
        host.Engine.ScreenHeight = 720;
        using var _ = host.Enter();
        RenderModule.For(host.Engine);
        WidgetShowcase.Build();
        host.Step(2);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
        var commands = RenderModule.For(host.Engine).DrawList.Commands.ToArray();
        foreach (var text in new[] { "Button", "Not interactable", "Toggle on", "Bot", "typed text", "Placeholder...", "Day 1", "Kastor", "Immediate-mode box" })
            Assert.True(commands.Any(c => c.Kind == DrawKind.Text && c.Text == text), "no text " + text + " in " + string.Join(" / ", commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text)));
        Assert.Contains(commands, c => c.Kind == DrawKind.ClipBegin);      // the scroll view's viewport
        // The UI comes after the world sprites.
        int firstSprite = Array.FindIndex(commands, c => c.Kind == DrawKind.Sprite);
        // The first text stands for the start of the UI. FindIndex gives -1 when nothing matches:
        // a missing sprite fails the >= 0 check, and a missing text fails the comparison, since no
        // index is below -1.
        int firstUi = Array.FindIndex(commands, c => c.Kind == DrawKind.Text);
        Assert.True(firstSprite >= 0 && firstSprite < firstUi);
    }
}
