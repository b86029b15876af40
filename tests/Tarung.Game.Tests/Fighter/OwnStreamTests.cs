/*
 * Changes a fighter on the client that owns it, inside a real room of two or three clients, and
 * checks what the copies on the other clients take over. One theory sends values outside the
 * limits and expects each receiver to count refusals, keep its last accepted state and leave the
 * fighters beside it where they stand. The other sends values at the edges of what is allowed and
 * expects neither a refusal nor a warning. The last test does the same for a bot, which has no
 * player behind it. The copy must exist before the owner is changed, since the checks start from a
 * settled state.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>What the other copies take from a player's stream of its own fighter, over a real room server.</summary>
public class OwnStreamTests
{
    /// <summary>
    /// One infinite or NaN component is enough to fail the vector, so a position that broke on a
    /// single axis is caught.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Ayu streams a value no honest fighter sends; Bima and Citra stand beside her.</summary>
    [Theory]
    [InlineData("body", 3e38f, 3e38f)]
    [InlineData("body", 1e6f, 1e6f)]
    [InlineData("body", 1000f, 1000f)]
    [InlineData("body", 0f, 1f)]
    [InlineData("body", 1f, 0f)]
    [InlineData("name", 1000f, 1000f)]
    [InlineData("health", -1000f, 0)]
    [InlineData("health", -101f, 0)]
    [InlineData("health", 6f, 0)]
    [InlineData("shots", int.MaxValue, 0)]
    [InlineData("shots", -2f, 0)]
    [InlineData("player", 0, 0)]
    public void AValueNoHonestFighterStreamsIsNotTakenAndNobodyElseIsTouched(string what, float x, float y)
    {
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var c = room.Join("Citra");
        var ayu = room.Spawn(a, x: 0);
        // Bima and Citra stand 1.6 to either side of Ayu, close enough that a copy of her taken at
        // a scale of 1000 would reach them.
        var bima = room.Spawn(b, x: 1.6f);
        var citra = room.Spawn(c, x: -1.6f);
        var ayuOnB = room.CopySeen(b, ayu, p => p.m_Player != null);
        var ayuOnC = room.CopySeen(c, ayu, p => p.m_Player != null);
        room.CopySeen(b, citra, p => p.m_Player != null);
        // The positions below are recorded only once all three have landed; a fighter still
        // falling would move further than the 0.05 allowed at the end.
        room.WaitFor(() => bima.m_IsGrounded && citra.m_IsGrounded && ayu.m_IsGrounded, "everyone standing");
        room.Step(10);
        var bimaAt = bima.Transform.Position;
        var citraAt = citra.Transform.Position;
        // These are the values on Bima's copy before the bad stream. Citra's copy is later held to
        // the same ones, so both copies must have been alike at this point.
        var goodScale = ayuOnB.Transform.LocalScale;
        var goodName = ayuOnB.PlayerNameRect!.Transform.LocalScale;
        int goodHealth = ayuOnB.CurrentHealth, goodShots = ayuOnB.CurrentBullets;
        // Bima's player is looked up on Ayu's client because it is assigned to her fighter there,
        // as if she claimed to be him.
        var bimaOnA = a.In(() => FighterRoom.Net(a).PlayerList.First(p => p.NickName == "Bima"));
        // Capture goes on before the bad value is sent, since the refusal's log line is read back
        // from this client at the end.
        b.Engine.Log.Capture = true;

        a.In(() =>
        {
            switch (what)
            {
                // A kinematic body is not pushed by gravity or contacts, so the absurd scale does
                // not also throw Ayu about on her own client.
                case "body": ayu.Transform.LocalScale = new Vector3(x, y, 1); ayu.m_Body!.BodyType = RigidbodyType2D.Kinematic; break;
                case "name": ayu.PlayerNameRect!.Transform.LocalScale = new Vector3(x, y, 1); break;
                case "health": ayu.CurrentHealth = (int)x; break;
                // As a float, int.MaxValue rounds up to 2147483648, one more than an int can hold.
                // The comparison catches that case and writes int.MaxValue itself instead of
                // casting.
                case "shots": ayu.CurrentBullets = x >= int.MaxValue ? int.MaxValue : (int)x; break;
                case "player": ayu.m_Player = bimaOnA; break;
            }
        });
        room.WaitFor(() => FighterRoom.Net(b).StreamValuesRefused > 0 && FighterRoom.Net(c).StreamValuesRefused > 0, "the stream refused on both");
        // The bad value stays set on the owner, so these 40 steps give later updates the chance to
        // slip through or to log a second line.
        room.Step(40);

        foreach (var (who, at) in new[] { (bima, bimaAt), (citra, citraAt) })
        {
            Assert.True(Finite(who.Transform.Position), $"{who.PlayerName!.Content} stays finite");
            Assert.True(Vector3.Distance(who.Transform.Position, at) < 0.05f, $"{who.PlayerName!.Content} stays where it was");
        }
        foreach (var copy in new[] { ayuOnB, ayuOnC })
        {
            // The field under attack keeps its last good value; the facing may have mirrored the others.
            Assert.True(FighterStreamLimits.ScaleFits(copy.Transform.LocalScale) && FighterStreamLimits.ScaleFits(copy.PlayerNameRect!.Transform.LocalScale));
            if (what == "body") Assert.Equal(Vector3.Abs(goodScale), Vector3.Abs(copy.Transform.LocalScale));
            if (what == "name") Assert.Equal(Vector3.Abs(goodName), Vector3.Abs(copy.PlayerNameRect!.Transform.LocalScale));
            Assert.Equal(goodHealth, copy.CurrentHealth);
            Assert.Equal(goodShots, copy.CurrentBullets);
            // The expected actor comes from the view, which the test leaves alone; in the "player"
            // case ayu.m_Player is Bima by now and would prove nothing.
            Assert.Equal(ayu.View!.OwnerActorNumber, copy.m_Player?.ActorNumber);
        }
        // Only Ayu's stream is refused, once in the log; Citra's copy on Bima's screen goes on as before.
        int ayuActor = ayu.View!.OwnerActorNumber;
        var lines = b.Host.Logs.Where(l => l.Text.StartsWith("Streamed value")).ToList();
        // The refusal counter may have risen many times, but the log must hold a single line for
        // it.
        Assert.Single(lines);
        Assert.Contains($"actor {ayuActor}", lines[0].Text);
        // A refused value costs the sender that value only: all three clients are still in the
        // room.
        Assert.True(FighterRoom.Net(a).InRoom && FighterRoom.Net(b).InRoom && FighterRoom.Net(c).InRoom);
    }

    /// <summary>Values an honest fighter streams: every copy takes them and nothing is logged.</summary>
    [Theory]
    [InlineData("shots", 10f, 0f)]
    [InlineData("shots", -1f, 0f)]
    [InlineData("dead", -1f, 0f)]
    [InlineData("dead", -95f, 0f)]
    [InlineData("body", -1f, 1f)]
    [InlineData("body", FighterStreamLimits.BigFormSize, FighterStreamLimits.BigFormSize)]
    [InlineData("name", -0.35f, 0.35f)]
    public void AValueAnHonestFighterStreamsIsTaken(string what, float x, float y)
    {
        using var room = new FighterRoom();
        var (a, b, ayu, copy) = room.OwnerAndCopy(ready: p => p.m_Player != null);
        // Pins the usual maximum at 5, so the row with 10 shots shows that receivers accept more
        // than a normal full load. Of the low values, -1 is taken here while -2 is refused above.
        Assert.Equal(5, ayu.MaxBullets);
        b.Engine.Log.Capture = true;
        a.In(() =>
        {
            switch (what)
            {
                case "shots": ayu.CurrentBullets = (int)x; break;
                case "dead": ayu.CurrentHealth = (int)x; break;
                // A negative x is the owner facing left; its own facing step mirrors any scale the same way.
                case "body" when x < 0: a.Input.SetAxis("Horizontal", -1); break;
                // Only a positive x gets here, because the guarded case above takes the mirrored
                // one and must stay ahead of it.
                case "body": ayu.Transform.LocalScale = new Vector3(x, y, 1); break;
                case "name": ayu.PlayerNameRect!.Transform.LocalScale = new Vector3(x, y, 1); break;
            }
        });
        // The condition is kept as a delegate because it is used twice: to wait for the value, and
        // to check after 20 more steps that it has not been put back.
        Func<bool> taken = what switch
        {
            "shots" => () => copy.CurrentBullets == (int)x,
            // Below 0 is a death's overshoot: it reads as dead.
            "dead" => () => copy.CurrentHealth == 0,
            "body" => () => copy.Transform.LocalScale == ayu.Transform.LocalScale && Vector3.Abs(copy.Transform.LocalScale) == Vector3.Abs(new Vector3(x, y, 1))
                && (x > 0 || copy.Transform.LocalScale.X < 0),
            _ => () => copy.PlayerNameRect!.Transform.LocalScale == ayu.PlayerNameRect!.Transform.LocalScale
                && Vector3.Abs(copy.PlayerNameRect!.Transform.LocalScale) == Vector3.Abs(new Vector3(x, y, 1)),
        };
        room.WaitFor(taken, "the value on the copy");
        room.Step(20);
        a.Input.SetAxis("Horizontal", 0);
        Assert.True(taken());
        Assert.Equal(0, FighterRoom.Net(b).StreamValuesRefused);
        // Lines below warning level are tolerated; a warning or worse means that an allowed value
        // was treated as suspect.
        Assert.DoesNotContain(b.Host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ABotStreamsNobodyAsItsPlayerAndIsTaken()
    {
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var bot = a.In(() => FighterRoom.Net(a).InstantiateRoomObject("Kastor", new Vector3(0, 0.7f, 0), Quaternion.Identity))!.GetComponent<PlayerController>()!;
        Assert.True(bot.View!.IsRoomObject);
        b.Engine.Log.Capture = true;
        // No ready condition on m_Player is passed here, unlike in the other tests: a bot's copy
        // keeps it null, so such a wait would not end.
        var copy = room.CopySeen(b, bot);
        a.In(() => bot.CurrentBullets = 3);
        room.WaitFor(() => copy.CurrentBullets == 3, "the bot's stream on the copy");
        Assert.Null(copy.m_Player);
        Assert.Equal(0, FighterRoom.Net(b).StreamValuesRefused);
    }
}
