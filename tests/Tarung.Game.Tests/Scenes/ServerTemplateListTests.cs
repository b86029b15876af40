using Tarung.Net.Client;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The standalone server's shipped template list is the game's own network list.</summary>
public class ServerTemplateListTests
{
    static string ShippedList() => RepoFiles.Path("src", "Tarung.Server", "templates.txt");

    [Fact]
    public void TheServersTemplateFileNamesExactlyTheTemplatesTheGameCreatesOverTheNetwork()
    {
        var host = new HeadlessHost();
        using var enter = host.Enter();
        GameSetup.Register(host.Engine);
        var game = NetworkClient.For(host.Engine).LocalServerSettings().AllowedTemplates!
            .Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(game);

        var shipped = File.ReadAllLines(ShippedList())
            .Select(l => l.Split('#')[0].Trim())
            .Where(l => l.Length > 0)
            .Order(StringComparer.Ordinal).ToArray();
        // When this fails, the file needs the game's list, one name a line:
        Assert.True(game.SequenceEqual(shipped), "expected templates.txt:\n" + string.Join("\n", game));
    }
}
