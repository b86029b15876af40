using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Net.Client;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The standalone server's shipped call list holds the game's own rules.</summary>
public class ServerCallListTests
{
    static string ShippedList() => RepoFiles.Path("src", "Tarung.Server", "calls.txt");

    [Fact]
    public void TheServersCallFileGivesEveryCallOfTheGameItsRule()
    {
        MoveCalls.Register();
        RemoteCallTable.Install();
        var game = CallRules.Senders().Select(kv => $"{kv.Key} {kv.Value}").Order(StringComparer.Ordinal).ToArray();
        var shipped = File.ReadAllLines(ShippedList())
            .Select(l => string.Join(' ', l.Split('#')[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)))
            .Where(l => l.Length > 0)
            .Order(StringComparer.Ordinal).ToArray();
        // When this fails, the file needs the game's list, one call a line:
        Assert.True(game.SequenceEqual(shipped), "expected calls.txt:\n" + string.Join("\n", game));
    }
}
