using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>The bot's tree, situation by situation, with a fake attack set and scripted draws.</summary>
public sealed class BotTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class FakeAttacks : AttackBase
    {
        public bool Reach1, Reach2, ReachBehind;
        public float W1 = 0.5f, W2 = 0.5f;
        public int First, Second;
        public override void Attack1() => First++;
        public override void Attack2() => Second++;
        public override float GetAttack1Delay() => 0.1f;
        public override float GetAttack2Delay() => 0.5f;
        public override bool CanAttack1Hit(int facing) => facing == characterBase!.facing ? Reach1 : ReachBehind;
        public override bool CanAttack2Hit(int facing) => facing == characterBase!.facing && Reach2;
        public override float GetAttack1AiWeight() => W1;
        public override float GetAttack2AiWeight() => W2;
    }

    /// <summary>Fractions and float ranges in turn; a float range gives its low end plus the next fraction times its span.</summary>
    sealed class Draws(params float[] fractions) : IRandomSource
    {
        int _n;
        float Next() => fractions.Length == 0 ? 0f : fractions[Math.Min(_n++, fractions.Length - 1)];
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Range(float min, float max) => min + Next() * (max - min);
        public float Value => Next();
        public float ValueOpenZero => Math.Max(Next(), 1e-6f);
        public Vector3 InsideUnitSphere => Vector3.Zero;
    }

    GameObject _ground = null!;

    (Ai Bot, FakeAttacks Attacks) Bot(float x = 0, float y = -0.4f)
    {
        Ai? bot = null;
        FakeAttacks? attacks = null;
        _f.Bare(() =>
        {
            _ground = new GameObject("Ground") { Tag = "Platform" };
            _ground.Transform.Position = new Vector3(0, -1.5f, 0);
            _ground.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
            var go = new GameObject("AI1") { Tag = "Player" };
            go.Transform.Position = new Vector3(x, y, 0);
            go.AddComponent<Rigidbody2D>().GravityScale = 0;
            go.AddComponent<BoxCollider2D>().Size = OfflineContent.FighterBox;
            go.AddComponent<Knight>();
            attacks = go.AddComponent<FakeAttacks>();
            bot = go.AddComponent<Ai>();
        });
        // The tree is walked by hand from here on.
        _f.Run(() =>
        {
            bot!.Enabled = false;
            bot.platformGroundedOn = _ground;
            bot.canJump = true;
        });
        return (bot!, attacks!);
    }

    GameObject Opponent(float x, float y = -0.4f) => _f.Fighter("Cappesto", "AI2", x, y);

    float Vx(Ai bot) => _f.Get<Rigidbody2D>(bot.GameObject).Velocity.X;

    /// <summary>One walk of the tree, then one physics step so pushes show in the speed.</summary>
    void Think(Ai bot, IRandomSource? draws = null)
    {
        if (draws is not null) _f.Engine.Random = draws;
        _f.Run(() => bot.decisionTree!.Search());
        _f.Host.Step(1, 0.02f);
    }

    // A push is 500 × frame time of force over one 0.02 s step.
    const float PushSpeed = 500f * 0.02f * 0.02f;

    [Fact]
    public void A_jump_in_progress_keeps_pushing_while_over_its_own_platform()
    {
        var (bot, attacks) = Bot();
        attacks.Reach1 = true; // would attack if the tree got that far
        Opponent(1);
        _f.Host.Step(1, 0.02f);
        _f.Run(() =>
        {
            bot.continuingJumpMovement = true;
            bot.canJump = false;
            bot.ourPlatformForMovement = _ground;
        });
        Think(bot);
        Assert.Equal(PushSpeed, Vx(bot), 3);
        Assert.Equal(0, attacks.First);
    }

    // Falling onto another platform than the one the jump left: nine tenths of the horizontal speed, the vertical kept.
    [Theory]
    [InlineData(4f, -1f)]
    [InlineData(-2.5f, -3f)]
    public void A_jump_coming_down_on_another_platform_slows_to_nine_tenths(float vx, float vy)
    {
        var (bot, _) = Bot(0, 3);   // still in the air above the ground it will land on: no contact slows it
        var start = _f.Platform(-8, 2, 2);
        Opponent(1);
        _f.Host.Step(1, 0.02f);
        _f.Run(() =>
        {
            bot.continuingJumpMovement = true;
            bot.canJump = false;
            bot.ourPlatformForMovement = start;
            bot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(vx, vy);
        });
        Think(bot);
        var v = _f.Get<Rigidbody2D>(bot.GameObject).Velocity;
        Assert.Equal(vx * 0.9f, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
    }

    [Fact]
    public void A_falling_bot_steers_toward_the_nearest_platform_below()
    {
        var (bot, _) = Bot(0, 5);
        _f.Platform(-3, 3, 1).Name = "Near";
        _f.Host.Step(1, 0.02f);
        _f.Run(() =>
        {
            bot.platformGroundedOn = null;
            bot.Transform.Position = new Vector3(30, 5, 0); // nothing below
            bot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -1);
        });
        _f.Host.Step(1, 0.02f);
        _f.Run(() => bot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -1));
        Think(bot);
        Assert.True(Vx(bot) < 0, "pushes toward the platform at x -3");
    }

    // w1 = 0.5, w2 = 0.5: the draw r is in [0, 1]; attack 1 when r ≤ 0.5.
    [Theory]
    [InlineData(true, true, 0.5f, 1, 0)]
    [InlineData(true, true, 0.51f, 0, 1)]
    [InlineData(true, true, 0f, 1, 0)]
    [InlineData(false, true, 0f, 0, 1)]
    [InlineData(true, false, 1f, 1, 0)]
    public void In_reach_and_ready_the_bot_attacks_by_weight(bool reach1, bool reach2, float r, int first, int second)
    {
        var (bot, attacks) = Bot();
        attacks.Reach1 = reach1;
        attacks.Reach2 = reach2;
        Opponent(1);
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(r));
        Assert.Equal((first, second), (attacks.First, attacks.Second));
        float delay = first == 1 ? 0.1f : 0.5f;
        Assert.Equal(_f.Engine.Time.TimeSinceStart - 0.02f + delay, bot.timeCanAttackNext, 3);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.0f, false)]
    [InlineData(-2.9f, true)]
    public void On_cooldown_the_bot_backs_away_from_an_opponent_closer_than_three(float dx, bool backs)
    {
        var (bot, attacks) = Bot();
        attacks.Reach1 = true;
        Opponent(dx, 3);
        _f.Host.Step(1, 0.02f);
        _f.Run(() =>
        {
            bot.timeCanAttackNext = _f.Engine.Time.TimeSinceStart + 1;
            bot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(2, 0);
        });
        Think(bot);
        float expected = backs ? 1f - MathF.Sign(dx) * PushSpeed : 2f;
        Assert.Equal(expected, Vx(bot), 3);
        Assert.Equal(0, attacks.First);
        Assert.Equal(1, _f.Get<CharacterBase>(bot.GameObject).facing);
    }

    [Fact]
    public void An_opponent_in_reach_behind_turns_the_bot()
    {
        var (bot, attacks) = Bot();
        attacks.ReachBehind = true;
        Opponent(-1);
        _f.Host.Step(1, 0.02f);
        Think(bot);
        Assert.Equal(-1, _f.Get<CharacterBase>(bot.GameObject).facing);
        Assert.Equal(0, attacks.First);
    }

    GameObject Bolt(float x, float y, GameObject caster)
    {
        using (_f.Host.Enter())
        {
            var bolt = GameObject.Instantiate(_f.Engine.Templates.Load(OfflineContent.MageBolt)!, new Vector3(x, y, 0), Quaternion.Identity);
            bolt.GetComponent<MageAttack2Trigger>()!.casterObject = caster;
            bolt.GetComponent<MageAttack2Trigger>()!.velocity = 0;
            return bolt;
        }
    }

    [Theory]
    [InlineData(6f, 1.5f, 0.05f, true)]   // caster far, bolt close, draw under 0.1
    [InlineData(6f, 1.5f, 0.1f, false)]   // the chance must be greater than the draw
    [InlineData(6f, 2.5f, 0f, false)]     // bolt not close enough
    [InlineData(3.9f, 1.5f, 0f, false)]   // its Mage within 4: no dodge
    public void A_close_bolt_from_a_distant_mage_may_make_the_bot_jump(float casterX, float boltX, float draw, bool jumps)
    {
        var (bot, _) = Bot();
        var mage = _f.Fighter("Quelks", "AI2", casterX, 5);
        Bolt(boltX, -0.4f, mage);
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(draw, 1f));
        Assert.Equal(!jumps, bot.canJump);
        Assert.Equal(jumps, _f.Get<Rigidbody2D>(bot.GameObject).Velocity.Y > 5f);
    }

    [Fact]
    public void The_dodge_check_stops_at_the_first_bolt_whose_mage_is_near()
    {
        var (bot, _) = Bot();
        var near = _f.Fighter("Quelks", "AI2", 2f, 5);
        var far = _f.Fighter("Quelks", "AI3", 9f, 5);
        Bolt(8f, -0.4f, near);   // first in search order, its Mage within 4
        Bolt(1.5f, -0.4f, far);  // close, and its Mage far
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(0f, 1f));
        Assert.True(bot.canJump);
    }

    GameObject Pickup(string name, float x)
    {
        using (_f.Host.Enter())
            return GameObject.Instantiate(_f.Engine.Templates.Load(PowerupManager.Prefabs + name)!, new Vector3(x, 5, 0), Quaternion.Identity);
    }

    [Theory]
    [InlineData("PowerupInvincible", 0.05f, 1.9f, true)]   // weight 2 beats any second draw
    [InlineData("PowerupInvincible", 0.06f, 0f, false)]    // the 5 % draw failed
    [InlineData("PowerupBurger", 0f, 0f, false)]           // full health: weight 0
    [InlineData("PowerupSteroids", 0.01f, 0.99f, true)]
    public void A_power_up_is_sought_on_a_lucky_draw_when_it_weighs_more_than_the_second(string name, float chance, float second, bool seeks)
    {
        var (bot, _) = Bot();
        var pickup = Pickup(name, 4);
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(chance, second));
        Assert.Equal(seeks ? pickup : null, bot.powerupWeAreSeeking);
    }

    [Fact]
    public void A_sought_power_up_in_the_air_has_no_platform_and_the_bot_waits()
    {
        var (bot, _) = Bot();
        _f.Run(() => bot.powerupWeAreSeeking = Pickup("PowerupFire", 40));
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(1f));
        Assert.Equal(0f, Vx(bot), 4);
    }

    [Theory]
    [InlineData(0.45f, 0f)]
    [InlineData(-0.49f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-2f, -1f)]
    public void On_the_same_platform_the_bot_walks_to_its_target_and_stands_within_half_a_unit(float dx, float push)
    {
        var (bot, _) = Bot();
        Opponent(dx, 1.5f); // above the bot's head: the same platform below, and no shove between bodies
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(1f));
        Assert.Equal(push * PushSpeed, Vx(bot), 3);
        Assert.Equal(push < 0 ? -1 : 1, _f.Get<CharacterBase>(bot.GameObject).facing);
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void Above_the_target_the_bot_drops_through_at_once_when_it_is_under_a_unit_away(float dx, bool drops)
    {
        var (bot, _) = Bot(0, 4.1f);
        var ledge = _f.Platform(0, 3.5f, 2, oneWay: true);
        _f.Platform(8, -3, 14); // x 1 to 15: the ray under the bot misses it
        Opponent(dx, -2.4f);
        _f.Run(() =>
        {
            bot.platformGroundedOn = ledge;
            var spot = new GameObject("JumpSpot") { Tag = "JumpSpot" };
            spot.Transform.SetParent(ledge.Transform, false);
            spot.Transform.Position = new Vector3(-0.7f, 4.1f, 0); // far side, no jump this frame
            spot.AddComponent<JumpSpot>();
        });
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(1f));
        bool ignoring = _f.Run(() => Physics2D.GetIgnoreCollision(bot.GetComponent<Collider2D>()!, ledge.GetComponent<Collider2D>()!));
        Assert.Equal(drops, ignoring);
    }

    // A drop keeps a quarter of the horizontal speed.
    [Theory]
    [InlineData(2f)]
    [InlineData(-3.2f)]
    public void A_drop_keeps_a_quarter_of_the_horizontal_speed(float vx)
    {
        var (bot, _) = Bot(0, 4.1f);
        var ledge = _f.Platform(0, 3.5f, 2, oneWay: true);
        _f.Platform(8, -3, 14);
        Opponent(0.9f, -2.4f);
        _f.Run(() =>
        {
            bot.platformGroundedOn = ledge;
            var spot = new GameObject("JumpSpot") { Tag = "JumpSpot" };
            spot.Transform.SetParent(ledge.Transform, false);
            spot.Transform.Position = new Vector3(-0.7f, 4.1f, 0);
            spot.AddComponent<JumpSpot>();
        });
        _f.Host.Step(1, 0.02f);
        _f.Run(() => bot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(vx, 0));
        Think(bot, new Draws(1f));
        Assert.True(_f.Run(() => Physics2D.GetIgnoreCollision(bot.GetComponent<Collider2D>()!, ledge.GetComponent<Collider2D>()!)));
        Assert.Equal(vx * 0.25f, Vx(bot), 3);
    }

    // Our platform with jump spots at the given x positions (reach-all marked with a star); the bot at x 0.
    [Theory]
    [InlineData("-2,2", 5f, 2f)]        // the spot on the target's side
    [InlineData("-1*,3", 5f, -1f)]      // a nearer reach-all spot on the other side
    [InlineData("-1*,1*", 5f, -1f)]     // a tie: the earlier child
    [InlineData("-2,-3", 5f, -2f)]      // no candidate: the first spot
    public void The_jump_spot_is_the_nearest_on_the_targets_side_or_a_reach_all_one(string spots, float targetX, float expected)
    {
        var (bot, _) = Bot();
        var ours = _f.Platform(0, -1, 8);
        var theirs = _f.Platform(8, 1, 4);
        var target = Opponent(targetX, 2);
        _f.Run(() =>
        {
            foreach (var s in spots.Split(','))
            {
                var spot = new GameObject("JumpSpot") { Tag = "JumpSpot" };
                spot.Transform.SetParent(ours.Transform, false);
                spot.Transform.Position = new Vector3(float.Parse(s.TrimEnd('*'), System.Globalization.CultureInfo.InvariantCulture), 0, 0);
                spot.AddComponent<JumpSpot>().canReachAllPlatforms = s.EndsWith('*');
            }
        });
        var chosen = _f.Run(() => bot.ChooseJumpSpot(ours, theirs, target));
        Assert.Equal(expected, chosen!.Transform.Position.X, 3);

        // The choice is kept for this pair of platforms even when the target crosses over.
        _f.Run(() => target.Transform.Position = new Vector3(-targetX, 2, 0));
        Assert.Same(chosen, _f.Run(() => bot.ChooseJumpSpot(ours, theirs, target)));
    }

    [Fact]
    public void A_platform_without_jump_spots_leaves_the_bot_stuck_and_says_so()
    {
        var (bot, _) = Bot();
        var ours = _f.Platform(0, -1, 8);
        ours.Name = "Bare ledge";
        var theirs = _f.Platform(8, 1, 4);
        var target = Opponent(8, 2);
        Assert.Null(_f.Run(() => bot.ChooseJumpSpot(ours, theirs, target)));
        Assert.True(_f.Host.LogContains("AI1 is stuck on Bare ledge"));
        Assert.Null(bot.ourPlatformForMovement);
        Assert.Null(bot.targetPlatformForMovement);
    }

    // The bot faces right and walks right onto the spot (push 500 x frame time); then the jump's
    // sideways force is direction x 300, not scaled by the frame time, and the bot turns whenever the
    // direction differs from its facing, 0 included. Mass 1, one 0.02 s step: speed = force x 0.02.
    [Theory]
    [InlineData(1, true, 1, (500f * 0.02f + 300f) * 0.02f)]
    [InlineData(0, false, -1, 500f * 0.02f * 0.02f)]
    [InlineData(-1, true, -1, (500f * 0.02f - 300f) * 0.02f)]
    public void A_jump_follows_the_spots_direction_and_only_a_sideways_one_continues(int direction, bool continues, int facing, float vx)
    {
        var (bot, _) = Bot(0, -0.4f);
        var theirs = _f.Platform(3, 1.5f, 2, oneWay: true);
        var target = Opponent(3, 2.1f);
        _f.Run(() =>
        {
            var spot = new GameObject("JumpSpot") { Tag = "JumpSpot" };
            spot.Transform.SetParent(_ground.Transform, false);
            spot.Transform.Position = new Vector3(0.2f, -0.4f, 0);
            spot.AddComponent<JumpSpot>().jumpDirections = [new JumpDirection { targetPlatform = theirs, direction = direction }];
        });
        _f.Host.Step(1, 0.02f);
        Think(bot, new Draws(1f));
        Assert.False(bot.canJump);
        Assert.Null(bot.platformGroundedOn);
        Assert.Equal(continues, bot.continuingJumpMovement);
        Assert.True(_f.Get<Rigidbody2D>(bot.GameObject).Velocity.Y > 5f);
        Assert.Equal(vx, Vx(bot), 3);
        Assert.Equal(facing, _f.Get<CharacterBase>(bot.GameObject).facing);
    }

    [Fact]
    public void Each_drop_request_lets_the_platform_back_two_seconds_after_it()
    {
        var (bot, _) = Bot();
        bool Passing() => _f.Run(() => Physics2D.GetIgnoreCollision(bot.GetComponent<Collider2D>()!, _ground.GetComponent<Collider2D>()!));
        _f.Run(() => bot.DisablePlatformCollision(_ground, 2f));
        _f.Host.StepSeconds(1f);
        _f.Run(() => bot.DisablePlatformCollision(_ground, 2f));
        Assert.True(Passing());
        _f.Host.StepSeconds(0.9f);
        Assert.True(Passing());
        // The first request's two seconds are up, whatever came after it.
        _f.Host.StepSeconds(0.2f);
        Assert.False(Passing());
    }

    [Fact]
    public void A_tree_node_without_a_question_or_an_action_is_reported()
    {
        _f.Bare();
        bool ran = false;
        var tree = DecisionTree.Decision(() => true, new DecisionTree(), DecisionTree.Action(() => ran = true));
        _f.Run(tree.Search);
        Assert.False(ran);
        Assert.True(_f.Host.LogContains("Decision tree is invalid!"));
    }
}
