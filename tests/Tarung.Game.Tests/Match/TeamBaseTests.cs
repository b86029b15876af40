/*
 * Tests how team bases and crystals lose health and what the players see when one falls. The hit
 * rule is checked as a plain function and the crystal by calling its handlers directly, while the
 * bases run in a one against one match between two clients. In those matches Ayu joins first,
 * which makes her the master, and takes red; Bima is blue. The master's copy of a base decides its
 * health and its fall, so the tests strike one copy and then look at both.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Match;

/// <summary>The team bases and crystals: who hurts them, the fall and what each screen shows.</summary>
public sealed class TeamBaseTests
{
    /// <summary>
    /// A bullet hurts only if it has an owner and carries the opposing colour. The same colour,
    /// "None" or a missing owner each rule it out, and both bases are tried with all four
    /// combinations.
    /// </summary>
    [Theory]
    // base, bullet team, bullet has an owner, hurt
    [InlineData("baseyow", "Biru", true, true)]
    [InlineData("baseyow", "Merah", true, false)]
    [InlineData("baseyow", "None", true, false)]
    [InlineData("baseyow", "Biru", false, false)]
    [InlineData("basebiru", "Merah", true, true)]
    [InlineData("basebiru", "Biru", true, false)]
    [InlineData("basebiru", "None", true, false)]
    [InlineData("basebiru", "Merah", false, false)]
    public void OnlyTheOtherTeamsOwnedBulletsHurtABase(string kind, string bulletTeam, bool owned, bool hurt)
    {
        using var c = new MatchCopy("Ayu");
        var owner = owned ? c.Net.LocalPlayer : null;
        // The red team's base is hurt by blue bullets, the blue team's by red ones.
        bool inimerah = kind == "baseyow", inibiru = kind == "basebiru";
        Assert.Equal(hurt, TeamBase.Hurts(inimerah, inibiru, mPlayer: null, owner, bulletTeam));
    }

    /// <summary>
    /// Runs the button's click handlers directly, with no pointer involved. A button that cannot be
    /// found fails the test here.
    /// </summary>
    static void Press(MatchCopy c, string button) =>
        c.In(() => GameObject.Find(button)!.GetComponent<Tarung.Engine.UI.Button>()!.OnClick.Invoke());

    /// <summary>
    /// The static is read inside the copy's In call, so that each client gives its own base and not
    /// the other's.
    /// </summary>
    static TeamBase RedBase(MatchCopy c) => c.In(() => (TeamBase)baseyow.control!);

    static TeamResult Result(MatchCopy c) => c.In(() => GameObject.FindObjectOfType<TeamResult>()!);

    /// <summary>
    /// Brings two clients to a started match. Both fighters must exist on both screens before teams
    /// are chosen, and the match starts once each side has its member. The caller owns the returned
    /// room and must dispose it.
    /// </summary>
    static (TeamRoom Room, MatchCopy Master, MatchCopy Other) StartedOneVersusOne()
    {
        var room = new TeamRoom("1 vs 1on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        room.WaitFor(() => a.Fighters().Length == 2 && b.Fighters().Length == 2, "both fighters");
        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the start");
        return (room, a, b);
    }

    [Fact]
    public void ABaseFallsOnTheSixthHitAndEachScreenShowsItsOwnTeamsResultOnce()
    {
        var (room, a, b) = StartedOneVersusOne();
        using var _ = room;
        var baseOnA = RedBase(a);
        var baseOnB = RedBase(b);
        // Five hits of 1 take health from 5 to 0, but reaching 0 is not yet the fall. The base
        // breaks only on the next hit.
        for (int i = 0; i < 5; i++) a.In(() => baseOnA.TakeDamage(1));
        room.Seconds(0.3f);
        Assert.Equal(0, baseOnA.CurrentHealth);
        Assert.False(baseOnA.Broken);
        Assert.False(baseOnB.Broken);

        a.In(() => baseOnA.TakeDamage(1));
        room.WaitFor(() => baseOnB.Broken && baseOnA.Broken, "the red base broken on both screens");
        // The fall was decided on Ayu's client, yet the collider must be off on Bima's as well.
        Assert.False(b.In(() => baseOnB.col!.Enabled));
        room.Seconds(1.2f);
        // Ayu is red: her team's base fell.
        var ra = Result(a);
        var rb = Result(b);
        Assert.Equal(1, ra.Shown);
        Assert.Equal(1, rb.Shown);
        Assert.True(ra.lose!.ActiveSelf);
        Assert.False(ra.win!.ActiveSelf);
        Assert.True(rb.win!.ActiveSelf);
        Assert.False(rb.lose!.ActiveSelf);

        // A repeated fall changes nothing.
        a.In(() => baseOnA.Die());
        // Both ways to a second fall are tried, the direct call and another hit. The result
        // counters must stay at 1.
        a.In(() => baseOnA.TakeDamage(1));
        room.Seconds(1.2f);
        Assert.Equal(1, Result(a).Shown);
        Assert.Equal(1, Result(b).Shown);
    }

    [Fact]
    public void AShotOfTheOtherTeamThatReachesTheBaseTakesItsDamage()
    {
        var (room, a, b) = StartedOneVersusOne();
        using var _ = room;
        var redBase = RedBase(a);
        // Fires a real trigger body at the base. The owner is Bima in both shots, so the team
        // label alone makes the difference. The shot is removed after 0.1 seconds, inside the 0.3
        // second wait, so two shots never overlap.
        void Shot(string team) => a.In(() =>
        {
            var go = new GameObject("Shot") { Tag = "Bullet" };
            go.Transform.Position = redBase.Transform.Position;
            go.AddComponent<Rigidbody2D>().GravityScale = 0;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.3f, 0.3f);
            box.IsTrigger = true;
            var bullet = go.AddComponent<Tarung.Game.Fighter.Bullet>();
            bullet.teamapapaku = team;
            bullet.m_Owner = a.Player("Bima");
            bullet.BulletDamage = 2;
            GameObject.Destroy(go, 0.1f);
        });
        Shot("Merah");
        room.Seconds(0.3f);
        // The red shot leaves the red base at 5. The blue one then takes its damage of 2, which
        // gives 3.
        Assert.Equal(5, redBase.CurrentHealth);
        Shot("Biru");
        room.Seconds(0.3f);
        Assert.Equal(3, redBase.CurrentHealth);
        // The other screen takes the master's health over.
        room.WaitFor(() => RedBase(b).CurrentHealth == 3, "the streamed health");
    }

    [Fact]
    public void OnlyTheMasterDecidesAFall()
    {
        var (room, a, b) = StartedOneVersusOne();
        using var _ = room;
        var baseOnB = RedBase(b);
        // Six hits would bring the base down on the master. Here they land on the other client, so
        // neither copy may break.
        for (int i = 0; i < 6; i++) b.In(() => baseOnB.TakeDamage(1));
        room.Seconds(1.5f);
        Assert.False(RedBase(a).Broken);
        Assert.False(baseOnB.Broken);
        // The master's health stands: it streams its own untouched copy.
        Assert.Equal(5, baseOnB.CurrentHealth);
    }

    [Fact]
    public void ACrystalLosesOnePerBulletAndKeepsItsNoticeOnceEmpty()
    {
        using var c = new MatchCopy("Ayu");
        c.In(() =>
        {
            Tarung.Game.Scenes.TeamBattleScene.RegisterTemplates(c.Host.Engine);
            var crystal = GameObject.Instantiate(GameManager.CrystalBlueTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<healtcrystal>()!;
            // The maximum is set before Start is called by hand, so the crystal begins with 3
            // health. The trigger handler is also called directly, which makes each call exactly
            // one hit without any physics steps.
            crystal.MaxHealth = 3;
            crystal.Start();
            var shot = new GameObject("Shot") { Tag = "Bullet" };
            var box = shot.AddComponent<BoxCollider2D>();
            var other = new GameObject("Leaf");
            var leaf = other.AddComponent<BoxCollider2D>();
            crystal.OnTriggerEnter2D(box);
            crystal.OnTriggerEnter2D(box);
            Assert.False(crystal.youlose!.ActiveSelf);
            // Only bullets count.
            crystal.OnTriggerEnter2D(leaf);
            // Two bullets took 3 down to 1, and the leaf, which has no bullet tag, took nothing.
            Assert.Equal(1, crystal.CurrentHealth);
            crystal.OnTriggerEnter2D(box);
            Assert.True(crystal.youlose!.ActiveSelf);
            crystal.OnTriggerEnter2D(box);
            // Health is not held at 0: the fourth bullet brings it to -1, and the notice must stay
            // up all the same.
            Assert.Equal(-1, crystal.CurrentHealth);
            Assert.True(crystal.youlose.ActiveSelf);
        });
    }
}
