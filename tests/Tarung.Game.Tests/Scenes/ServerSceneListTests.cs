/*
 * Compares the scene names in the server's scenes.txt with the scenes the game allows for a room.
 * Both sides are sorted first, so the order of the file does not matter, but a missing, extra or
 * doubled name fails. The two theories then pin single names on either side of
 * SceneNames.RoomScenes(), without reading the file.
 */
using Tarung.Game.Core;
using Tarung.Net.Client;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The standalone server's shipped scene list is the game's own list of room scenes.</summary>
public class ServerSceneListTests
{
    static string ShippedList() => RepoFiles.Path("src", "Tarung.Server", "scenes.txt");

    [Fact]
    public void TheServersSceneFileNamesExactlyTheScenesARoomCanBeIn()
    {
        var host = new HeadlessHost();
        using var enter = host.Enter();
        GameSetup.Register(host.Engine);
        var game = NetworkClient.For(host.Engine).LocalServerSettings().AllowedScenes!
            .Order(StringComparer.Ordinal).ToArray();

        // A line such as "Arena1on  # note" is cut at the first # and trimmed to "Arena1on"; blank
        // and comment-only lines become empty and drop out.
        var shipped = File.ReadAllLines(ShippedList())
            .Select(l => l.Split('#')[0].Trim())
            .Where(l => l.Length > 0)
            .Order(StringComparer.Ordinal).ToArray();
        // When this fails, the file needs the game's list, one name a line:
        Assert.True(game.SequenceEqual(shipped), "expected scenes.txt:\n" + string.Join("\n", game));
    }

    [Theory]
    [InlineData("Arena1on")]
    [InlineData("ArenaZon")]
    [InlineData("BRAWL ARENAon")]
    [InlineData("CustomArenaon")]
    [InlineData("1 vs 1on")]
    [InlineData("2 vs 2on")]
    [InlineData("3 vs 3on")]
    [InlineData("LetterDuel")]
    public void EveryArenaModeAndTheDuelTheLobbyLoadsIsARoomScene(string scene) =>
        Assert.Contains(scene, SceneNames.RoomScenes());

    [Theory]
    [InlineData("Splash")]
    [InlineData("Levels")]
    [InlineData("Home1")]
    [InlineData("CharacterEditor")]
    [InlineData("Arena2")]
    public void TheSplashMenusAndOfflineStagesAreNot(string scene) =>
        Assert.DoesNotContain(scene, SceneNames.RoomScenes());
}
