using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Tests.Match;

namespace Tarung.Game.Tests.Fighter;

/// <summary>A bot's copy that dies on one screen only comes back there by itself.</summary>
public sealed class BotCopyReviveTests : IDisposable
{
    readonly MatchRoom _room = new();

    public void Dispose() => _room.Dispose();

    [Fact]
    public void ABotCopyKilledOnTheJoinersScreenOnlyIsBackFiveSecondsLaterWithItsCollidersAndCanBeHit()
    {
        var a = _room.Join("Ayu");
        var b = _room.Join("Bima");
        var bot = a.In(() => a.Net.InstantiateRoomObject("Rhavo", new Vector3(-10, 1.5f, 0), Quaternion.Identity)!.GetComponent<PlayerController>()!);
        _room.WaitFor(() => bot.akujaditeamapayah == "None" && b.CopyOf(bot) is { akujaditeamapayah: "None" }, "the bot in team None everywhere");
        // It stands where it is: a bot walking off into a gap would die on every screen.
        a.In(() =>
        {
            bot.CancelInvoke(nameof(PlayerController.ngetrue));
            bot.udahngetrueapabelum = bot.kekanan = bot.kekiri = false;
        });
        var copy = b.CopyOf(bot)!;
        float Now() => b.In(() => Time.TimeSinceStart);

        // The shot meets the bot on the joiner's screen only.
        b.In(() => copy.ApplyHit(new HitInfo(b.Net.LocalPlayer, "None", false, true, "", 99)));
        Assert.True(copy.isDead);
        Assert.All(copy.myColliders, c => Assert.False(c.Enabled));
        float died = Now();

        _room.WaitFor(() => Now() >= died + 4.9f, "almost five seconds");
        Assert.True(copy.isDead);
        Assert.False(bot.isDead);
        _room.WaitFor(() => !copy.isDead, "the copy back", 5);
        Assert.InRange(Now() - died, 4.9f, 5.1f);
        Assert.All(copy.myColliders, c => Assert.True(c.Enabled));
        Assert.True(copy.m_FootColider!.Enabled);
        _room.Step(5);
        Assert.NotEqual("Dead", copy.m_Animator!.CurrentStateName());

        // Hittable again: a hit takes health off and a lethal one kills it again.
        b.In(() =>
        {
            int before = copy.CurrentHealth;
            copy.ApplyHit(new HitInfo(b.Net.LocalPlayer, "None", false, true, "", 1));
            Assert.Equal(before - 1, copy.CurrentHealth);
            copy.ApplyHit(new HitInfo(b.Net.LocalPlayer, "None", false, true, "", 99));
        });
        Assert.True(copy.isDead);

        // The joiner spoke for nobody's bot: nothing was sent for it, nothing refused anywhere.
        Assert.False(bot.isDead);
        foreach (var c in new[] { a, b })
        {
            Assert.Equal(0, c.Net.CallsDropped);
            Assert.DoesNotContain(c.Host.Logs, l => l.Text.Contains("not sent"));
        }
    }
}
