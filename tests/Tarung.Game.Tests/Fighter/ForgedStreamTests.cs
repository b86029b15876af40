/*
 * Joins a room with a hand-driven client and sends another player a fighter stream whose rotation,
 * velocity or position no body can have. Update writes the payload, the local Stream function
 * wraps it in a client operation, and Frames pumps the forging client and the room together. One
 * good update comes first and gives the baseline place; the bad ones follow and must be refused
 * without moving either fighter or putting Ayu out of the room.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Tests.Match;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Game.Tests.Fighter;

/// <summary>A stranger's client writes its own fighter's stream by hand, with values no game client writes.</summary>
public class ForgedStreamTests
{
    // One fighter's update as the fighter and its body sync write it, value by value.
    static byte[] Update(int actor, Vector3 position, Vector2 velocity, Quaternion rotation)
    {
        // Each value is preceded by its tag byte, so tags and values have to stay paired and in
        // this order. The three forged fields follow the player, two ints, three vectors and one
        // int.
        var w = new WireWriter(128);
        w.U8((byte)ValueTag.Player); w.VarI(actor);
        w.U8((byte)ValueTag.Int); w.I32(5);
        w.U8((byte)ValueTag.Int); w.I32(5);
        foreach (var s in new[] { new Vector3(0.35f, 0.35f, 1), Vector3.One, Vector3.One }) { w.U8((byte)ValueTag.Vector3); w.Vec3(s); }
        w.U8((byte)ValueTag.Int); w.I32(1);
        w.U8((byte)ValueTag.Vector3); w.Vec3(position);
        w.U8((byte)ValueTag.Vector2); w.Vec2(velocity);
        w.U8((byte)ValueTag.Quaternion); w.Quat(rotation);
        w.U8((byte)ValueTag.Vector3); w.Vec3(Vector3.One);
        return w.ToArray();
    }

    [Theory]
    [InlineData("rotation")]
    [InlineData("velocity")]
    [InlineData("position")]
    public void ABodyNoObjectCanHaveKeepsItsLastGoodPlaceOnEveryScreen(string what)
    {
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var ayu = room.Spawn(a, x: 1.2f);
        using var citra = new ForgingClient();
        citra.Join(room.Server.Port, "Arena1", () => room.Step());
        room.WaitFor(() => FighterRoom.Net(a).CurrentRoom!.PlayerCount == 2, "the stranger in the room");
        // Ids are dealt in blocks per actor, so this one falls in the forging client's own block
        // and not in Ayu's.
        int view = citra.Actor * Protocol.ViewIdsPerActor + 1;
        var start = new Vector3(0, 0.55f, 0);
        citra.Send(w =>
        {
            w.Op(ClientOp.Instantiate);
            w.VarI(view); w.Str("Kastor"); w.Vec3(start); w.Quat(Quaternion.Identity); w.U8(0); w.U8(0);
        });
        void Stream(Vector3 p, Vector2 v, Quaternion q) => citra.Send(w =>
        {
            var body = Update(citra.Actor, p, v, q);
            w.Op(ClientOp.Stream); w.VarI(1); w.VarI(view); w.VarI(body.Length); w.Bytes(body);
        });
        // Both sides advance in each turn: without the poll the forging client would stall, and
        // without the step the room would.
        void Frames(int n) { for (int i = 0; i < n; i++) { citra.Poll(); room.Step(); } }
        PlayerController? Copy() => FighterRoom.Net(a).GetView(view)?.GetComponent<PlayerController>();
        LoopbackCopy.WaitFor(() => Copy() is not null, "the stranger's fighter on Ayu's screen", 10, () => Frames(1));
        // A valid update goes first, so copyAt below is a pose that the bad updates must leave in
        // place.
        Stream(start, Vector2.Zero, Quaternion.Identity);
        Frames(20);
        room.WaitFor(() => ayu.m_IsGrounded, "Ayu standing");
        var ayuAt = ayu.Transform.Position;
        var copyAt = Copy()!.Transform.Position;
        a.Engine.Log.Capture = true;

        for (int i = 0; i < 30; i++)
        {
            switch (what)
            {
                // The default quaternion has four zero components: finite, but of length 0, so it
                // is no rotation.
                case "rotation": Stream(start, Vector2.Zero, default); break;
                case "velocity": Stream(start, new Vector2(1e4f, 0), Quaternion.Identity); break;
                // 3e38 still fits in a float (the limit is about 3.4e38), so a test for finite
                // values alone would let it through.
                default: Stream(new Vector3(3e38f, 0.55f, 0), Vector2.Zero, Quaternion.Identity); break;
            }
            Frames(2);
        }
        LoopbackCopy.WaitFor(() => FighterRoom.Net(a).StreamValuesRefused >= 30, "the bad updates refused", 10, () => Frames(1));
        Frames(20);

        var copy = Copy()!;
        Assert.True(float.IsFinite(copy.Transform.Rotation.W) && copy.Transform.Rotation.Length() > 0.99f);
        Assert.True(Vector3.Distance(copy.Transform.Position, copyAt) < 0.2f, $"the stranger's copy at {copy.Transform.Position}");
        Assert.True(Vector3.Distance(ayu.Transform.Position, ayuAt) < 0.05f, $"Ayu at {ayu.Transform.Position}");
        // Thirty or more refusals may leave just one log line, so a flood of bad updates cannot
        // flood the log.
        Assert.Equal(1, a.Host.Logs.Count(l => l.Text.StartsWith("Streamed value")));
        Assert.True(FighterRoom.Net(a).InRoom);
    }
}
