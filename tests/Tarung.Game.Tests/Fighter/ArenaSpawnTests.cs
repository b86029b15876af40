/*
 * Plays the way from the lobby into an arena with whole game copies running inside the test. The
 * online test starts a local room server and two copies: one creates a room, the other joins it
 * from its room list, and both must then show both fighters. The offline test does the same for
 * one copy without a server. WaitFor and Frames drive the copies forward, and static game state is
 * read inside the host of the copy it belongs to.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Lobby;
using Tarung.Game.Match;
using Tarung.Net;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Fighter;

/// <summary>From the lobby into an arena: the local fighter appears there, on every client.</summary>
public class ArenaSpawnTests
{
    private sealed class Copy(int port, string home1, string? character = null) : LobbyCopy(port, home1, character)
    {
        /// <summary>
        /// Local is static, so it is read through In to get this copy's fighter and not the other
        /// copy's.
        /// </summary>
        public PlayerController? Local => In(() => PlayerController.Local);
        public PlayerController[] Fighters() => In(() => GameObject.FindObjectsOfType<PlayerController>());
    }

    static void WaitFor(Func<bool> condition, string what, params Copy[] copies) => LoopbackCopy.WaitFor(condition, what, 15, copies);

    static void Frames(int n, params Copy[] copies) => LoopbackCopy.Frames(n, 1, copies);

    static Vector2[] SpawnPoints(Copy c)
    {
        // GameObject.Find is static too and must run inside this copy's host to search its scene.
        using (c.Host.Enter())
        {
            var parent = GameObject.Find("SpawnPointsParents")!.Transform;
            return Enumerable.Range(0, parent.ChildCount).Select(i => new Vector2(parent.GetChild(i).Position.X, parent.GetChild(i).Position.Y)).ToArray();
        }
    }

    [Fact]
    public void ACreatedRoomsArenaHoldsTheLocalFighterAndAJoinerSeesItWhereItStands()
    {
        // The server starts first because the copies need its port; the using declarations dispose
        // in reverse, so both copies close before it.
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port, "Arena1", "Oska");
        // A key that matches no character, to exercise the fallback checked after joining.
        using var b = new Copy(server.Port, "Arena1", "NoSuchFighter");
        WaitFor(() => a.Net.State == ClientState.JoinedLobby && b.Net.State == ClientState.JoinedLobby, "both in the lobby", a, b);
        using (a.Host.Enter())
        {
            // The name is applied before the room is created; the joiner's copy of this fighter
            // must later show it.
            a.Lobby.playerNameInputField!.Text = "Ayu";
            a.Lobby.UpdatePlayerName();
            GameObject.Find("CreateRoom")!.GetComponent<Button>()!.Press();
        }
        WaitFor(() => a.Scene == "Arena1on" && a.Local != null, "the creator's fighter in its arena", a, b);
        var mine = a.Local!;
        Assert.Equal("Oska", mine.characterKey);
        Assert.False(mine.iniai);
        // Taken before further frames run. X must match a spawn point within 0.01, and Y may lie
        // up to 0.5 below it: for a point at height 2, anything above 1.5 and up to 2.001 passes.
        var start = new Vector2(mine.Transform.Position.X, mine.Transform.Position.Y);
        // At a spawn point (it may have dropped a little since).
        Assert.Contains(SpawnPoints(a), p => MathF.Abs(p.X - start.X) < 0.01f && start.Y <= p.Y + 0.001f && start.Y > p.Y - 0.5f);

        // Gives the fighter time to drop from the spawn point and land before its state and
        // footing are checked.
        Frames(45, a, b);
        Assert.Equal("None", mine.akujaditeamapayah);
        Assert.True(mine.m_IsGrounded, $"the fighter should stand, it is at {mine.Transform.Position}");
        // The camera catches up with the fighter over a few seconds.
        WaitFor(() => { using (a.Host.Enter()) return MathF.Abs(mine.Transform.Position.X - Camera2DFollow.cafo!.Transform.Position.X) < 0.01f; },
            "the creator's camera over its fighter", a, b);

        // The joiner enters through its own room list; waiting for exactly one row makes
        // GetChild(0) certain to be the creator's room.
        var holder = b.Lobby.RoomListHolder!.Transform;
        WaitFor(() => holder.ChildCount == 1, "the room in the other lobby", a, b);
        using (b.Host.Enter()) holder.GetChild(0).GameObject.GetComponent<Button>()!.Press();
        WaitFor(() => b.Scene == "Arena1on" && b.Local != null && b.Fighters().Length == 2, "the joiner with both fighters", a, b);
        WaitFor(() => a.Fighters().Length == 2, "the creator sees the joiner's fighter", a, b);
        Assert.Equal("Kastor", b.Local!.characterKey); // an unknown key falls back

        // More frames let the joiner's copy settle at the owner's position, which is compared
        // within 0.1.
        Frames(30, a, b);
        // The joiner fell back to "Kastor", so "Oska" singles out the creator's fighter; Single
        // throws if it is missing or doubled.
        var copy = b.Fighters().Single(f => f.characterKey == "Oska");
        Assert.Equal("Ayu", copy.PlayerName!.Content);
        Assert.Equal("Player", copy.Tag);
        Assert.True(Vector3.Distance(mine.Transform.Position, copy.Transform.Position) < 0.1f,
            $"owner at {mine.Transform.Position}, copy at {copy.Transform.Position}");
    }

    [Fact]
    public void TheOfflineGamesArenaHoldsTheLocalFighter()
    {
        // No room server runs in this test, so the arena and its fighter must appear without one.
        using var a = new Copy(1, "Arena2");
        a.Host.Step();
        using (a.Host.Enter()) a.Lobby.CreateGameoffline();
        WaitFor(() => a.Scene == "Arena2" && a.Local != null, "the offline arena with the fighter", a);
        var pc = a.Local!;
        Assert.Equal("Kastor", pc.characterKey);
        Assert.True(pc.View!.IsNetworked);
        Frames(45, a);
        Assert.True(pc.m_IsGrounded);
        Assert.Equal("None", pc.akujaditeamapayah);
        // The axis stays held for the 15 frames that follow, and the fighter is already grounded.
        // It must gain more than 1 unit: from x = 2 it has to pass 3.
        a.Host.Input.SetAxis("Horizontal", 1);
        float x = pc.Transform.Position.X;
        Frames(15, a);
        Assert.True(pc.Transform.Position.X > x + 1f);
    }
}
