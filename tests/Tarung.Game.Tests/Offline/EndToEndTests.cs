/*
 * Plays a two-player match through a headless host, with keys for all input except the fighters'
 * starting positions. Press walks through the select and level screens, then a frame loop reads
 * both positions through At and chooses which key to hold. The loop ends when the active scene
 * changes, and the results texts and LevelManager.stats are checked after that.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>Two humans from the select screen to the results, all by keys, over the real scenes.</summary>
public sealed class EndToEndTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The extra step after the release lets the engine see the key up, so the same key pressed
    /// twice in a row, as Tab is below, counts as two presses.
    /// </summary>
    void Press(Key key, int frames = 1)
    {
        _f.Host.Input.Hold(key);
        _f.Host.Step(frames);
        _f.Host.Input.Release(key);
        _f.Host.Step();
    }

    /// <summary>
    /// A missing object gives NaN instead of a position; the fight loop tests for that and holds no
    /// key while P1 is gone.
    /// </summary>
    Vector3 At(string name) => _f.Run(() => GameObject.Find(name)?.Transform.Position ?? new Vector3(float.NaN));

    [Fact]
    public void Player_0_beats_player_1_and_the_results_say_so()
    {
        _f.Host.LoadScene("CharacterSelectMenu");
        _f.Host.Step();
        Press(Key.E);                  // slot 0: the first fighter, a Knight
        Press(Key.Digit2);
        Press(Key.E);                  // slot 1: the same fighter
        Press(Key.Tab);                // bot → human
        for (var k = Key.Digit3; k <= Key.Digit9; k++)
        {
            Press(k);
            Press(Key.Tab);            // bot → human
            Press(Key.Tab);            // human → closed
        }
        Press(Key.Enter);
        Assert.Equal("LevelSelect", _f.Scene);
        Press(Key.Minus);
        Press(Key.Minus);
        Press(Key.Digit1);
        Assert.Equal("FlatLevel", _f.Scene);
        Assert.Equal("P0,P1,,,,,,,", _f.Run(() => string.Join(",", LevelManager.players.Select(p => p?.Name))));

        // Side by side on the ground, player 1 standing still.
        _f.Run(() =>
        {
            GameObject.Find("P0")!.Transform.Position = new Vector3(-3, -2.3f, 0);
            GameObject.Find("P1")!.Transform.Position = new Vector3(0, -2.3f, 0);
        });

        var p0 = _f.Run(() => GameObject.Find("P0")!.GetComponent<CharacterBase>()!);
        // The frame limit makes a match that never ends fail at the scene check below instead of
        // looping forever.
        for (int frame = 0; frame < 3000 && _f.Scene == "FlatLevel"; frame++)
        {
            var me = At("P0");
            var them = At("P1");
            _f.Host.Input.Release(Key.A);
            _f.Host.Input.Release(Key.D);
            _f.Host.Input.Release(Key.F);
            if (!float.IsNaN(them.X))
            {
                float dx = them.X - me.X;
                int side = dx >= 0 ? 1 : -1;
                // At dx = 3 the fighter walks right; at dx = -0.4 while facing right it holds A to
                // turn; at dx = 0.8 facing right it strikes.
                if (MathF.Abs(dx) > 1f || p0.facing != side) _f.Host.Input.Hold(side > 0 ? Key.D : Key.A);
                else if (frame % 2 == 0) _f.Host.Input.Hold(Key.F); // let go on the next frame: the hit
            }
            _f.Host.Step();
        }

        Assert.Equal("PostGameScreen", _f.Scene);
        _f.Host.Step();
        var winner = _f.Run(() => GameObject.Find("WinnerText")!.GetComponent<Text>()!.Content);
        Assert.StartsWith("Winner is Player 0! - Game duration: 0:", winner);
        var listed = _f.Run(() => GameObject.Find("StatsText1")!.GetComponent<Text>()!.Content);
        Assert.StartsWith("Player 0 (Cappesto)\nKills: ", listed);
        Assert.Contains("Player 1 (Cappesto)\n", listed);
        // The win may come from a kill by P0 or a fall of P1, so the sum of the two is tested.
        Assert.True(_f.Run(() => LevelManager.stats!.kills[0] + LevelManager.stats!.falls[1]) >= 1);
        Assert.Equal("", _f.Run(() => GameObject.Find("StatsText2")!.GetComponent<Text>()!.Content));
    }
}
