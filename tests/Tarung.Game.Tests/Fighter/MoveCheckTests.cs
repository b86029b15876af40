/*
 * Tests the start-up check of the move tables and then some moves played on a live fighter. The
 * first two tests hand MoveTemplates.Check a broken move set or move row and expect an exception
 * whose message names the problem. The others send a move to a standing fighter and step time to
 * watch its hitbox, body constraints or projectile copies. The last one compares the generated
 * pictures across the fighter table.
 */
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using static Tarung.Game.Fighter.Moves.MoveStep;

namespace Tarung.Game.Tests.Fighter;

public class MoveCheckTests
{
    /// <summary>
    /// Calls are separated by spaces, and a colon picks a selector's case. The last case clashes
    /// because Adrom3 re-arms BulletIce as a hitbox while Awenl1 launches it as a projectile.
    /// </summary>
    [Theory]
    [InlineData("Akas3meluncur nosuch", "no move call named \"nosuch\"")]
    [InlineData("SPRITESAJA:48", "has no case 48")]
    [InlineData("velhit1", "Kastor: animator has no trigger \"velhit1\"")]
    [InlineData("Adromsu", "Kastor: no projectile template for slot dromibullet")]
    [InlineData("Adrom3 Awenl1", "Kastor: slot BulletIce is both a hitbox and a template")]
    public void ACharacterWhoseCallsNeedWhatItsTemplateLacksFailsTheStartUpCheck(string calls, string problem)
    {
        using var w = new FighterWorld();
        // Works on a copy of the move sets, so replacing Kastor's entry leaves the shared table as
        // it was for other tests.
        var sets = new Dictionary<string, string[]>(MoveTemplates.MoveSets) { ["Kastor"] = calls.Split(' ') };
        var ex = Assert.Throws<InvalidOperationException>(() => MoveTemplates.Check(w.Engine, sets, MoveCalls.All));
        Assert.Contains(problem, ex.Message);
    }

    [Theory]
    [InlineData("L", "bnosuch", "spawnarca", "unknown slot bnosuch")]
    [InlineData("L", "bbro1", "spawnnowhere", "unknown spawn point spawnnowhere")]
    [InlineData("S", "nosound", "", "sound \"nosound\" is not in the sound list")]
    public void AMoveRowNamingASlotSpawnPointOrSoundThatDoesNotExistFails(string kind, string name, string spawn, string problem)
    {
        using var w = new FighterWorld();
        // Kind "L" makes a launch step from slot and spawn point; otherwise the name is taken as a
        // sound and the spawn text goes unused.
        var bad = new MoveCall("broken", MoveArgs.OwnerTeam, [kind == "L" ? L(name, spawn) : Snd(name)]);
        var ex = Assert.Throws<InvalidOperationException>(() => MoveTemplates.Check(w.Engine, MoveTemplates.MoveSets, [.. MoveCalls.All, bad]));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void ASwingOpensItsHitboxForAMomentAndClosesItAgain()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Kastor");
        var hitbox = pc.moveSlots["bkashit1"].Hitbox!;
        var box = hitbox.GetComponent<BoxCollider2D>()!;
        Assert.False(box.Enabled);
        w.In(() => { pc.View!.Rpc("pkas1", RpcTarget.All, NetworkClient.For(w.Engine).LocalPlayer, "None"); return 0; });
        bool opened = false;
        // The opening is shorter than the wait, so each frame is sampled and the result is kept
        // once true; looking only at the end could miss it.
        for (int i = 0; i < 10; i++) { w.Frames(1); opened |= box.Enabled; }
        Assert.True(opened, "the swing opens its hitbox");
        w.Seconds(0.5f);
        Assert.False(box.Enabled);
    }

    [Fact]
    public void TheChargedShotsClipFreesTheBodyOnceItsShotHasGone()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Fenn");
        var body = pc.GetComponent<Rigidbody2D>()!;
        w.In(() =>
        {
            // What the press does: freeze, trigger, the timed shot.
            pc.Hentikanini();
            pc.View!.Rpc("SPRITESAJA", RpcTarget.All, 5);
            pc.StartTimedMove("fenntiga");
            return 0;
        });
        // The body is still frozen at 2.2 s and free at 2.6 s, with only its rotation locked, so
        // the release falls between the two checks.
        w.Seconds(2.2f);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, body.Constraints);
        w.Seconds(0.4f);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, body.Constraints);
    }

    [Fact]
    public void TheGrappleCharactersUnlaunchedCopiesPuffAndGoByThemselves()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Oska");
        pc.oska = false;
        w.In(() => { pc.View!.Rpc("MidoSprite", RpcTarget.All, NetworkClient.For(w.Engine).LocalPlayer, 5, "None"); return 0; });
        // Instantiate adds "(Clone)" to the template's name, which tells the copies from the
        // template.
        string name = MoveTemplates.ProjectileName("Oska", "bqil4") + "(Clone)";
        int Count() => w.In(() => w.Engine.AllObjects.Count(o => o.IsAlive && o.Name == name));
        w.Frames(1);
        Assert.Equal(1, Count());
        var copy = w.In(() => w.Engine.AllObjects.First(o => o.Name == name).GetComponent<Bullet>()!);
        // No owner means that the copy was not launched, so it has to disappear without the help
        // of a hit or a launch.
        Assert.Null(copy.m_Owner);
        w.Seconds(2f);
        Assert.Equal(0, Count());
    }

    [Fact]
    public void EveryCharacterFiresItsOwnLookingProjectilesOrSwings()
    {
        // Two characters never share a projectile picture: each has its own colour and shape family.
        var pictures = new Dictionary<string, string>();
        foreach (var row in FighterTable.Rows)
            foreach (var (slot, hitbox) in MoveTemplates.SlotsOf(row.Key))
            {
                var sprite = hitbox ? MoveArt.Swing(row.Key, slot) : MoveArt.Projectile(row.Key, slot);
                // The pixels themselves are the key, so equal pictures meet here even if they are
                // separate sprites. A fighter may repeat its own picture, but not another's.
                var key = Convert.ToBase64String(sprite.Texture.Pixels);
                if (pictures.TryGetValue(key, out var who)) Assert.Equal(row.Key, who);
                else pictures[key] = row.Key;
            }
        // Also fails if some fighter has no picture at all, since it would be missing from the
        // owners.
        Assert.Equal(FighterTable.Rows.Count, pictures.Values.Distinct().Count());
    }
}
