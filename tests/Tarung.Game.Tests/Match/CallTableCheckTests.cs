/*
 * Compares the game's call table with the remotely callable methods in its assembly through
 * CallRules.Faults, first as it stands and then with faults planted in a copy. The constructor
 * registers the move calls before each test, since xUnit creates a new instance for each.
 */
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Game.Tests.Match;

/// <summary>The start-up check of the game's call table.</summary>
public class CallTableCheckTests
{
    static readonly System.Reflection.Assembly Game = typeof(GameSetup).Assembly;

    // The move calls are registered by name at start-up, as the game does.
    public CallTableCheckTests() => MoveCalls.Register();

    [Fact]
    public void TheGamesTableHasARowForEveryCallAndNoOtherRow() => Assert.Empty(CallRules.Faults(Game, RemoteCallTable.Rows));

    [Fact]
    public void ACallWithoutARowAndARowWithoutACallFailTheCheck()
    {
        var rows = RemoteCallTable.Rows.Where(r => r.Method != "doblinkleftrpc" && r.Method != "JumpOska").ToList();
        // doblinkrpc exists but takes a Vector2, so a row with an int matches no method; its
        // proper row stays, which keeps the total at three.
        rows.Add(new CallRule(typeof(PlayerController), "doblinkrpc", [typeof(int)], CallSender.Owner));
        var faults = CallRules.Faults(Game, rows);
        Assert.Contains("PlayerController.doblinkleftrpc(Vector2) has no row", faults);
        Assert.Contains("PlayerController.JumpOska() has no row", faults);
        Assert.Contains(faults, f => f.Contains("PlayerController.doblinkrpc(Int32) names no remotely callable method"));
        Assert.Equal(3, faults.Count);
    }
}
