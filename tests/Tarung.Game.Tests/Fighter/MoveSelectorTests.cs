/*
 * Sends numbered move calls to a MoveProbe and compares their whole effect with a table: the
 * hitbox re-armed, the projectile made, its spawn point and the animation trigger. Args puts the
 * values in the order the call expects, Send runs it, and Describe turns the outcome into the
 * short notation used in Cases. Further theories cover the direction of the wall shots, numbers
 * that have no case, and the marks that tell a bot's objects from a human's. Each run builds its
 * own probe, so no armed hitbox or projectile carries over to the next.
 */
using Tarung.Engine;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

public class MoveSelectorTests
{
    // call, number, oska, trigger, what happens: "L slot@spawn" launch, "U slot@spawn" untreated copy,
    // "R slot" re-arm; a mark after it: "+" player-fired on a human, "-" none.
    public static TheoryData<string, int, bool, string, string> Cases => new()
    {
        { "velmosprite", 1, true, "Avelmo1", "R bAvelmo1 -" },
        { "velmosprite", 2, true, "Avelmo2", "" },
        { "velmosprite", 3, true, "Avelmo3", "R bAvelmo3 -" },
        { "velmosprite", 4, true, "Avelmo4", "" },
        { "velmosprite", 5, true, "Avelmo5", "" },
        { "pemmisprite", 1, true, "Apemmi1", "R bAvelmo1 -" },
        { "AdrumoSprite", 1, true, "Adrumo1", "R bkashit1 +" },
        { "AdrumoSprite", 2, true, "Adrumo2", "R bkashit2 +" },
        { "AdrumoSprite", 3, true, "Adrumo3", "R bkashit3 +" },
        { "AdrumoSprite", 4, true, "Adrumo4", "R bkashit4 +" },
        { "AdrumoSprite", 5, true, "Adrumo5", "R bkashit5 +" },
        { "AdrumoSprite", 6, true, "Adrumo6", "R bkashit6 +" },
        { "gallunsprite", 1, true, "gl1", "R bkashit1 +" },
        { "gallunsprite", 2, true, "gl2", "R bkashit2 +" },
        { "gallunsprite", 3, true, "gl3", "R bkashit3 +" },
        { "gallunsprite", 4, true, "gl4", "R bkashit4 +" },
        { "gallunsprite", 5, true, "gl5", "R bkashit5 +" },
        { "gallunsprite", 6, true, "gl6", "" },
        { "MidoSprite", 1, true, "Amido1", "R bmido1 +" },
        { "MidoSprite", 1, false, "Amido1", "U bqil2@spawnarca +" },
        { "MidoSprite", 2, true, "Amido2", "R bmido2 +" },
        { "MidoSprite", 2, false, "Amido2", "U bqil4@spawnarca +" },
        { "MidoSprite", 3, true, "Amido3", "L bbro1@spawnarca +" },
        { "MidoSprite", 3, false, "Amido3", "U bqil4@spawnarca +" },
        { "MidoSprite", 4, true, "Amido4", "R bkashit4 +" },
        { "MidoSprite", 4, false, "Amido4", "R bkashit4 +; U bqil4@spawnarca +" },
        { "MidoSprite", 5, true, "Amido5", "R bkashit5 +" },
        { "MidoSprite", 5, false, "Amido5", "R bkashit5 +; U bqil4@spawnarca -" },
        { "MidoSprite", 6, true, "Amido6", "R bkashit6 +" },
        { "MidoSprite", 6, false, "Amido6", "R bkashit6 +; U bqil4@spawnarca -" },
        { "MidoSprite", 7, true, "Amido7", "L bbro5@spawnpontic +" },
        { "MidoSprite", 7, false, "", "" },
        { "ARastelSprite", 1, true, "Arastel1", "R bbro1 -" },
        { "ARastelSprite", 2, true, "Arastel2", "" },
        { "ARastelSprite", 3, true, "Arastel3", "" },
        { "BlackTarnrpc", 1, true, "", "L bbro1@spawnarca +" },
        { "BlackTarnrpc", 2, true, "", "L bbro2@spawnarca +" },
        { "BlackTarnrpc", 3, true, "", "L bbro6@spawnpontic +" },
        { "gallunrpc", 6, true, "", "L bbro1@spawnarca +" },
        { "pemmickrpc", 1, true, "", "L bkashit1@spawnfrella +" },
        { "pemmickrpc", 3, true, "", "L bkashit2@spawnpontic +" },
        { "pemmickrpc", 4, true, "", "L bkashit3@spawnpontic +" },
        { "pemmickrpc", 5, true, "", "L bkashit4@spawnarca +" },
        { "pemmickrpc", 6, true, "", "L bkashit5@spawnarca +" },
        { "pemmickrpc", 7, true, "", "L bkashit6@spawndarro +" },
        { "pemmickrpc", 8, true, "", "L bbro7@spawnpontic +" },
        { "pemmickrpc", 9, true, "", "L bbro5@spawnpontic +" },
        { "pemmickrpc", 10, true, "", "L bbro6@spawnpontic +" },
        { "pemmickrpc", 11, true, "", "L bbro3@spawnpontic +" },
        { "pemmickrpc", 12, true, "", "L bbro4@spawnpontic +" },
        { "pemmickrpc", 13, true, "", "L bbro6@spawndarro +" },
        { "pemmickrpc", 14, true, "", "L bbro6@spawndarro +" },
        { "pemmickrpc", 15, true, "", "L bbro4@spawnpontic +" },
        { "velmorpc", 2, true, "", "L velmoaerlin@spawnfrella +" },
        { "velmorpc", 4, true, "", "L bja1@spawnair +" },
        { "velmorpc", 5, true, "", "L bbro2@spawnair +" },
        { "velmorpc", 6, true, "", "L bja2@spawnair +" },
        { "velmorpc", 7, true, "", "L bja3@spawnair +" },
        { "RastelRpc", 2, true, "", "L bbro2@spawnarca +" },
        { "RastelRpc", 3, true, "", "L bbro3@spawnpontic +" },
        { "Spriterhavoped1", 1, true, "rhavoped1", "R bbro1 -" },
        { "Spriterhavoped1", 2, true, "rhavoped2", "L bbro2@spawnair +" },
        { "Spriterhavoped1", 3, true, "rhavoped3", "L bbro3@spawnair +" },
        { "Spriterhavoped1", 4, true, "rhavoped4", "R bbro4 -" },
        { "Spriterhavoped2", 1, true, "", "L bkashit1@spawnarca +" },
        { "Spriterhavoped2", 2, true, "", "L bkashit2@spawnpontic +" },
        { "Spriterhavoped2", 3, true, "", "L bkashit3@jesk2spawn +" },
        { "Spriterhavoped2", 4, true, "", "L bkashit1@spawned4 +" },
        { "Spriterhavoped3", 1, true, "rhavoped9", "L bostrin1@BulletSpawnPosition +" },
        { "Spriterhavoped3", 2, true, "rhavoped10", "L bostrin2@BulletSpawnPosition +" },
        { "Spriterhavoped3", 3, true, "", "L bostrin3@BulletSpawnPosition +" },
        { "Spriterhavoped3", 4, true, "", "L bostrin4@BulletSpawnPosition +" },
        { "QuillonLuncur", 1, true, "", "L bqil1@BulletSpawnPosition +" },
        { "QuillonLuncur", 2, true, "", "L bqil2@BulletSpawnPosition +" },
        { "QuillonLuncur", 3, true, "", "L bqil3@BulletSpawnPosition +" },
        { "QuillonLuncur", 4, true, "", "L bqil4@BulletSpawnPosition +" },
        { "QuillonLuncur", 5, true, "", "L bqil5@BulletSpawnPosition +" },
        { "QuillonLuncur", 6, true, "", "L bqil6@BulletSpawnPosition +" },
        { "QuillonLuncur", 7, true, "", "L bqil7@spawnarca +" },
        { "drohitbrapa", 1, true, "hit1", "R dromhit1 -" },
        { "drohitbrapa", 2, true, "hit2", "R dromhit2 -" },
        { "drohitbrapa", 3, true, "hit3", "R dromhit3 -" },
        { "drohitbrapa", 4, true, "hit4", "R dromhit3 -" },
        { "drohitbrapa", 5, true, "hit5", "R dromhit3 -" },
        { "drohitbrapa", 6, true, "hit6", "R dromhit3 -" },
        { "drohitbrapa", 7, true, "hit7", "R dromhit3 -" },
        { "animombras", 0, true, "ombr1", "R bvelhit1 -" },
    };

    /// <summary>
    /// Has to hold every trigger named in Cases: the probe's controller is given this list, and the
    /// main theory also uses it to prove that all the other triggers stayed unset. A trigger added
    /// to Cases but not here would never be checked.
    /// </summary>
    static readonly string[] AllTriggers =
    [
        "Avelmo1", "Avelmo2", "Avelmo3", "Avelmo4", "Avelmo5", "Apemmi1", "Adrumo1", "Adrumo2", "Adrumo3", "Adrumo4", "Adrumo5", "Adrumo6",
        "gl1", "gl2", "gl3", "gl4", "gl5", "gl6", "Amido1", "Amido2", "Amido3", "Amido4", "Amido5", "Amido6", "Amido7",
        "Arastel1", "Arastel2", "Arastel3", "rhavoped1", "rhavoped2", "rhavoped3", "rhavoped4", "rhavoped9", "rhavoped10",
        "hit1", "hit2", "hit3", "hit4", "hit5", "hit6", "hit7", "ombr1",
    ];

    /// <summary>Arguments in the call's own order: most take (owner, n, team).</summary>
    internal static object?[] Args(string call, int n, object owner, string team) => call switch
    {
        "pemmickrpc" or "velmorpc" => [n, owner, team],
        "drohitbrapa" => [owner, team, n],
        _ => [owner, n, team],
    };

    /// <summary>
    /// Lists re-armed hitboxes first and projectiles after them, joined by a semicolon, so
    /// MidoSprite 4 without oska reads "R bkashit4 +; U bqil4@spawnarca +". The letter for a
    /// projectile depends on its owner, U for none and L for one, and the sign comes from diserang.
    /// A call that touched nothing gives the empty string, which is what rows with no effect
    /// expect.
    /// </summary>
    static string Describe(MoveProbe p)
    {
        var parts = new List<string>();
        foreach (var slot in p.Rearmed()) parts.Add($"R {slot} {(p.Hitboxes[slot].diserang ? "+" : "-")}");
        foreach (var (slot, spawn, b) in p.Made())
            parts.Add($"{(b.m_Owner is null ? "U" : "L")} {slot}@{spawn} {(b.diserang ? "+" : "-")}");
        return string.Join("; ", parts);
    }

    /// <summary>
    /// The check covers what must not happen too: an extra hitbox or projectile changes the text,
    /// and an extra trigger fails in the loop. An empty trigger in a row equals no name in the
    /// list, so it demands that all of them are unset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachVariantNumberRunsItsOwnCase(string call, int n, bool oska, string trigger, string expected)
    {
        using var p = new MoveProbe(triggers: AllTriggers);
        // This flag changes the outcome for MidoSprite: number 1 re-arms bmido1 with it but makes
        // a copy of bqil2 without it, and number 7 does something only with it.
        p.Pc.oska = oska;
        p.Send(call, Args(call, n, p.Me, "Biru"));
        Assert.Equal(expected, Describe(p));
        foreach (var t in AllTriggers) Assert.Equal(t == trigger, p.TriggerSet(t));
        foreach (var (_, _, b) in p.Made())
        {
            // Copies marked U have no owner, so the team argument is checked on owned projectiles
            // only.
            if (b.m_Owner is null) continue;
            Assert.Equal("Biru", b.teamapapaku);
        }
    }

    /// <summary>
    /// The expected speed is the probe's 3 times scaleY, with a sign that belongs to the number: 12
    /// flies the positive way, while 3, 14 and 15 fly the negative way. Number 15 at half scale
    /// gives -3 * 0.5 = -1.5. Numbers 12 and 14 run with scaleX at 1 and at -1 and must give the
    /// same result both times.
    /// </summary>
    [Theory]
    [InlineData(12, 1f, 1f, 3f)]
    [InlineData(12, -1f, 1f, 3f)]
    [InlineData(14, 1f, 1f, -3f)]
    [InlineData(14, -1f, 1f, -3f)]
    [InlineData(15, -1f, 0.5f, -1.5f)]
    [InlineData(3, -1f, 1f, -3f)]
    public void TheWallShotsTakeTheirDirectionFromScaleYWhicheverWayTheFighterFaces(int n, float scaleX, float scaleY, float velocityX)
    {
        using var p = new MoveProbe();
        // The scale has to be in place before the call, because the velocity is read from the new
        // projectile without a step in between.
        p.World.In(() => { p.Pc.Transform.LocalScale = new(scaleX, scaleY, 1); return 0; });
        p.Send("pemmickrpc", n, p.Me, "None");
        var b = Assert.Single(p.Made()).Bullet;
        Assert.Equal(velocityX, p.World.In(() => b.m_Body!.Velocity.X), 3);
    }

    /// <summary>
    /// These are gaps in the table above: velmorpc has rows for 2 and 4 to 7, so 1 and 3 must leave
    /// no object and no trigger, only a warning that names the call.
    /// </summary>
    [Theory]
    [InlineData("velmorpc", 3)]
    [InlineData("velmorpc", 1)]
    [InlineData("gallunrpc", 5)]
    [InlineData("pemmickrpc", 2)]
    [InlineData("animombras", 1)]
    [InlineData("pemmisprite", 2)]
    [InlineData("RastelRpc", 1)]
    public void ANumberWithoutACaseDoesNothing(string call, int n)
    {
        using var p = new MoveProbe(triggers: AllTriggers);
        // Drops what building the probe may have logged, since exactly one warning is expected
        // from the call itself.
        p.World.Engine.Log.Clear();
        p.Send(call, Args(call, n, p.Me, "None"));
        Assert.Equal("", Describe(p));
        Assert.DoesNotContain(AllTriggers, t => p.TriggerSet(t));
        // The quotes belong to the searched text, so the warning has to show the call name in
        // single quotes.
        Assert.Equal(1, p.Warnings($"'{call}'"));
    }

    /// <summary>
    /// The rows cover each kind of result: Spriterhavoped1 number 2 launches, drohitbrapa number 4
    /// re-arms, and MidoSprite number 4 does both a re-arm and an untreated copy.
    /// </summary>
    [Theory]
    [InlineData("Spriterhavoped1", 2)]
    [InlineData("Spriterhavoped2", 3)]
    [InlineData("velmorpc", 5)]
    [InlineData("MidoSprite", 4)]
    [InlineData("drohitbrapa", 4)]
    public void ABotsObjectsCarryTheBotMarksAndAHumansNone(string call, int n)
    {
        foreach (bool bot in new[] { true, false })
        {
            using var p = new MoveProbe(triggers: AllTriggers);
            // With oska off MidoSprite 4 makes its copy beside the re-arm. The displayed name is
            // set for both runs, so the human run also proves that a name alone does not end up in
            // siapaaku.
            p.World.In(() => { p.Pc.iniai = bot; p.Pc.oska = false; p.Pc.PlayerName!.Content = "Yessil"; return 0; });
            p.Send(call, Args(call, n, p.Me, "None"));
            var objects = p.Made().Select(m => m.Bullet).Concat(p.Rearmed().Select(s => p.Hitboxes[s])).ToList();
            // Without this the loop below would pass for a call that made nothing.
            Assert.NotEmpty(objects);
            foreach (var b in objects)
            {
                Assert.Equal(bot, b.akuai);
                Assert.Equal(bot ? "Yessil" : "", b.siapaaku);
                // Checked for bots alone, because for a human the value depends on the move:
                // MidoSprite 4 sets it and drohitbrapa 4 does not.
                if (bot) Assert.False(b.diserang);
            }
        }
    }
}
