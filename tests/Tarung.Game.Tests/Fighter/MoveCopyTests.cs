using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

/// <summary>
/// A move pressed on the owner plays the same way on the other client, in the air and on the ground:
/// each copy creates the same projectiles, opens the same hitbox, plays the same clip, and the fighter
/// ends in the same place on both screens.
/// </summary>
public class MoveCopyTests
{
    // Typed from the move tables: the button, the clip both copies play (the replayed trigger's),
    // what both create ("" for none) or the hitbox both open, and where a blink takes the fighter.
    public static readonly object[][] Moves =
    [
        ["Kastor", "Astick1", "move_Akas1", "Kastor.bbro1", "", 0f, 0f],
        ["Kastor", "AttackHit", "move_kas1", "", "bkashit1", 0f, 0f],
        ["Velmo", "Avelmo1", "move_Avelmo1", "", "bAvelmo1", 0f, 0f],
        ["Velmo", "Avelmo2", "move_Avelmo2", "Velmo.velmoaerlin", "", 0f, 0f],
        ["Tarn", "Atarn1", "move_Atarn1", "Tarn.bbro2", "bkashit1", 0f, 0f],
        ["Porrel", "Blink", "move_Teleport", "Porrel.bbro3", "", 3f, 0f],
        ["Porrel", "BlinkUp", "move_TeleportUp", "Porrel.bbro4", "", 0f, 10f],
        ["Yellic", "Blink", "move_Teleport", "Yellic.bbro3", "", 3f, 0f],
        ["Pemmick", "Apemmi9", "move_Teleport", "Pemmick.bbro5", "", 3f, 0f],
        ["Pemmick", "Apemmi10", "move_TeleportUp", "Pemmick.bbro6", "", 0f, 6f],
        ["Dromi", "DromiSwap", "move_Teleport", "", "", 3f, 0f],
        ["Dromi", "Adrom2", "move_Adrom2", "Dromi.dromibullet", "dromiembrel", 0f, 0f],
        ["Quillon", "Qil1", "move_AQil1", "Quillon.bqil1", "", 0f, 0f],
        ["Noffa", "noffa1", "move_noffa1", "Noffa.bdarrowel", "", 0f, 0f],
        ["Oska", "Amido1", "move_Amido1", "", "bmido1", 0f, 0f],
        ["sorriko", "Asorb1", "move_Asorb1", "sorriko.sorrik1", "", 0f, 0f],
        ["Pirsol", "pirsol1", "move_k1", "", "bk1", 0f, 0f],
        ["Gallun", "gl1btn", "move_gl1", "", "bkashit1", 0f, 0f],
        ["Fenn", "Afenn3", "move_Afenn3", "", "bqil2", 0f, 0f],
        ["Umbrak", "Abtarn1", "move_Abtarn1", "Umbrak.bbro1", "", 0f, 0f],
    ];

    public static TheoryData<string, string, string, string, string, float, float, bool> Cases()
    {
        var d = new TheoryData<string, string, string, string, string, float, float, bool>();
        foreach (var m in Moves)
            foreach (bool air in new[] { true, false })
                d.Add((string)m[0], (string)m[1], (string)m[2], (string)m[3], (string)m[4], (float)m[5], (float)m[6], air);
        return d;
    }

    sealed class Seen
    {
        public readonly HashSet<string> Clips = new(StringComparer.Ordinal);
        public readonly HashSet<string> Made = new(StringComparer.Ordinal);
        public bool Opened;
    }

    static void Watch(FighterWorld w, PlayerController pc, string hitbox, Seen seen)
    {
        seen.Clips.Add(pc.m_Animator!.CurrentStateName(0));
        w.In(() =>
        {
            foreach (var o in w.Engine.AllObjects)
                if (o.IsAlive && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)) seen.Made.Add(o.Name[..^"(Clone)".Length]);
        });
        if (hitbox.Length > 0 && pc.moveSlots[hitbox].Hitbox!.GetComponent<Collider2D>()!.Enabled) seen.Opened = true;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMovePlaysAlikeOnBothClients(string key, string button, string clip, string made, string hitbox, float dx, float dy, bool air)
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy(key, ready: c => c.m_Player is not null);
        float Apart() => Vector3.Distance(owner.Transform.Position, copy.Transform.Position);
        room.WaitFor(() => owner.m_IsGrounded && Apart() < 0.05f, "the fighter standing on both screens");
        if (air)
        {
            a.In(() =>
            {
                owner.m_Body!.GravityScale = 0;
                owner.m_Body.Velocity = Vector2.Zero;
                owner.Transform.Position += new Vector3(0, 6f, 0);
            });
            // The copy shows the owner's pose (the jump, or for an infinite jumper whatever it stands in).
            room.WaitFor(() => !owner.m_IsGrounded && copy.m_Animator!.CurrentStateName(0) == owner.m_Animator!.CurrentStateName(0) && Apart() < 0.05f,
                "the fighter in the air on both screens");
        }
        a.In(() =>
        {
            owner.NextFire = owner.NextTiga = owner.NextLima = owner.Nextspuluh = owner.NextDuapuluh = 0;
            owner.nextaha = owner.nextmama = owner.nextculun = owner.nextlainyawow = 0;
            owner.CurrentBullets = 10;
            // Pemmick's pro-only buttons fire only while the pro pack runs.
            owner.propack = button is "Apemmi8" or "Apemmi9" or "Apemmi10";
        });
        var start = owner.Transform.Position;
        var onOwner = new Seen();
        var onCopy = new Seen();
        a.Input.HoldButton(button);
        room.Step();
        a.Input.ReleaseButton(button);
        // Long enough for the slowest timed move of the table (1.9 s) and its projectile to appear everywhere.
        for (int f = 0; f < 120; f++)
        {
            room.Step();
            Watch(a, owner, hitbox, onOwner);
            Watch(b, copy, hitbox, onCopy);
        }
        // The other client may take longer on a busy machine: wait for what it should show, watching all the while.
        string[] Own(Seen s) => s.Made.Where(n => n.StartsWith(key + ".", StringComparison.Ordinal)).Order().ToArray();
        var ownMade = Own(onOwner);
        room.WaitFor(() =>
        {
            Watch(b, copy, hitbox, onCopy);
            return onCopy.Clips.Contains(clip) && (made.Length == 0 || onCopy.Made.Contains(made)) && (hitbox.Length == 0 || onCopy.Opened)
                && Own(onCopy).Length >= ownMade.Length;
        }, $"{clip}, {made} and {hitbox} on the other client");

        Assert.Contains(clip, onOwner.Clips);
        Assert.Contains(clip, onCopy.Clips);
        if (made.Length > 0) Assert.Contains(made, onOwner.Made);
        Assert.Equal(ownMade, Own(onCopy));
        if (hitbox.Length > 0)
        {
            Assert.True(onOwner.Opened, $"{hitbox} opened on the owner");
            Assert.True(onCopy.Opened, $"{hitbox} opened on the copy");
        }

        room.WaitFor(() => Apart() < 0.05f, "the copy where the owner ends");
        var moved = owner.Transform.Position - start;
        Assert.True(MathF.Abs(moved.X - dx) < 0.1f, $"moved {moved}");
        if (air) Assert.True(MathF.Abs(moved.Y - dy) < 0.1f, $"moved {moved}");
    }
}
