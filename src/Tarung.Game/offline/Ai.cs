/*
 * Steers a bot by asking a fixed tree of yes/no questions each frame. Ai.Start builds the tree,
 * and Ai.Update has DecisionTree.Search walk it to one action, which moves, turns or attacks
 * through members inherited from PlayerBase. Travel between platforms goes through
 * MoveTowardsTarget, which drops through the floor or walks to a spot picked by ChooseJumpSpot; a
 * sideways jump sets continuingJumpMovement so that later frames finish the leap. Fighters,
 * platforms, projectiles and power-ups come from BotScan, one shared scan per engine, refilled
 * when the frame changes.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>A two-way decision tree: inner nodes ask, leaves act.</summary>
public sealed class DecisionTree
{
    /// <summary>
    /// A node carries either an action, or a decision with both subtrees; Search looks at the
    /// action first, so a node given both would never ask.
    /// </summary>
    public Func<bool>? decision;
    public Action? action;
    public DecisionTree? trueSubTree;
    public DecisionTree? falseSubTree;

    public static DecisionTree Action(Action action) => new() { action = action };

    public static DecisionTree Decision(Func<bool> decision, DecisionTree ifTrue, DecisionTree ifFalse) =>
        new() { decision = decision, trueSubTree = ifTrue, falseSubTree = ifFalse };

    /// <summary>Walks from this node to one action and runs it.</summary>
    public void Search()
    {
        for (var node = this; node is not null;)
        {
            if (node.action is not null)
            {
                node.action();
                return;
            }
            if (node.decision is null)
            {
                Log.Info("Decision tree is invalid!");
                return;
            }
            node = node.decision() ? node.trueSubTree : node.falseSubTree;
        }
        Log.Info("Decision tree is invalid!");
    }
}

/// <summary>Which way to jump from a spot to reach a platform: -1, 0 (straight up) or +1.</summary>
public sealed class JumpDirection
{
    public GameObject? targetPlatform;
    public int direction;
}

/// <summary>A marker on a platform (a child tagged "JumpSpot") from which a bot jumps or drops.</summary>
public sealed class JumpSpot : Component
{
    public JumpDirection[] jumpDirections = [];
    public bool canReachAllPlatforms;
    public bool dropdown;
}

/// <summary>
/// A bot: walks its decision tree from the root every frame and runs the one action it reaches.
/// </summary>
public sealed class Ai : PlayerBase
{
    public const float stepAwayDistance = 3f;
    public const float targetOnTopLeewayDistance = 0.5f;
    public const float DropThroughSeconds = 2f;
    public const float DodgeReach = 2f;
    public const float CasterTooClose = 4f;
    public const float JumpSideForce = 300f;

    public DecisionTree? decisionTree;
    /// <summary>
    /// The platform pair for which jumpSpotToUse was chosen; the spot is reused only while both
    /// still match.
    /// </summary>
    public GameObject? targetPlatformForMovement;
    public GameObject? ourPlatformForMovement;
    public GameObject? jumpSpotToUse;
    public GameObject? powerupWeAreSeeking;
    /// <summary>
    /// Rolled on each frame that reaches the question with pick-ups about and none chosen: at 60
    /// frames a second, 0.05 passes about 3 times a second.
    /// </summary>
    public float chanceToPursuePowerupPerFrame = 0.05f;
    public bool continuingJumpMovement;
    public float dodgeChance = 0.1f;
    public float fallingOntoPlatformSlowdown = 0.9f;

    readonly RaycastHit2D[] _hits = new RaycastHit2D[16];

    public override void Start()
    {
        // The nesting is the priority order, with chasing left for when the other questions say
        // no. Attack relies on its place here: it uses attackBase without a check because
        // PlayerInAttackRange has already found it non-null.
        decisionTree = DecisionTree.Decision(AreWeContinuingMovement,
            DecisionTree.Action(ContinueJumpMovement),
            DecisionTree.Decision(AreWeFalling,
                DecisionTree.Action(JumpTowardsFloor),
                DecisionTree.Decision(PlayerInAttackRange,
                    DecisionTree.Decision(AreAttacksOnCooldown, DecisionTree.Action(StepAway), DecisionTree.Action(Attack)),
                    DecisionTree.Decision(PlayerInAttackRangeIfWeTurn,
                        DecisionTree.Action(Turn),
                        DecisionTree.Decision(ShouldWeDodgeProjectile,
                            DecisionTree.Action(DodgeProjectile),
                            DecisionTree.Decision(ShouldWeSeekOutAPowerup,
                                DecisionTree.Action(MoveTowardsPowerup),
                                DecisionTree.Action(MoveTowardsPlayer)))))));
    }

    public override void Update()
    {
        // The questions and actions use characterBase and rigidBody without null checks, so the
        // tree must not run before both exist.
        if (characterBase is null || rigidBody is null) return;
        decisionTree?.Search();
        animator?.SetFloat("Speed", MathF.Abs(rigidBody.Velocity.X));
    }

    public override void OnGrounded() => continuingJumpMovement = false;

    float X => Transform.Position.X;
    float Y => Transform.Position.Y;
    static int Sign(float v) => v > 0 ? 1 : v < 0 ? -1 : 0;

    /// <summary>
    /// Scaled by the frame time because the push is repeated frame after frame; d is -1, 0 or 1.
    /// </summary>
    void Push(int d) => MaximalMove(new Vector2(d * baseRightMoveForce * Time.DeltaTime, 0));

    void ScaleHorizontal(float factor)
    {
        var v = rigidBody!.Velocity;
        rigidBody.Velocity = new Vector2(v.X * factor, v.Y);
    }

    // ------------------------------------------------------------------ decisions

    public bool AreWeContinuingMovement() => continuingJumpMovement && !canJump;

    public bool AreWeFalling() => FindPlatformPlayerIsOn(GameObject) is null && rigidBody!.Velocity.Y < 0;

    public bool PlayerInAttackRange() => attackBase is { } a && (a.CanAttack1Hit(Facing) || a.CanAttack2Hit(Facing));

    public bool AreAttacksOnCooldown() => timeCanAttackNext >= Time.TimeSinceStart;

    public bool PlayerInAttackRangeIfWeTurn() => attackBase is { } a && (a.CanAttack1Hit(-Facing) || a.CanAttack2Hit(-Facing));

    /// <summary>
    /// A projectile whose caster is closer than 4 units in x ends the scan with no, leaving the
    /// later ones unread. Otherwise each one within 2 units on both axes gets its own roll, so two
    /// of them at a chance of 0.1 give 1 - 0.9 × 0.9 = 0.19 per frame.
    /// </summary>
    public bool ShouldWeDodgeProjectile()
    {
        foreach (var projectile in BotScan.Of(Engine).Projectiles)
        {
            if (projectile.casterObject is { } caster && caster && MathF.Abs(caster.Transform.Position.X - X) < CasterTooClose) return false;
            var p = projectile.Transform.Position;
            if (MathF.Abs(p.Y - Y) < DodgeReach && MathF.Abs(p.X - X) < DodgeReach && dodgeChance > Engine.Random.Value) return true;
        }
        return false;
    }

    public bool ShouldWeSeekOutAPowerup()
    {
        var pickups = BotScan.Of(Engine).Powerups;
        if (pickups.Count == 0) return false;
        if (powerupWeAreSeeking) return true;
        if (Engine.Random.Value > chanceToPursuePowerupPerFrame) return false;
        // One roll serves the whole list, so the first pick-up in scan order whose weight exceeds
        // it wins, not the heaviest: with a roll of 0.4 and weights 0.3, 0.5 and 0.9 the second is
        // taken.
        float v = Engine.Random.Value;
        foreach (var p in pickups)
        {
            if (p.GetAiWeight(characterBase!) > v)
            {
                powerupWeAreSeeking = p.GameObject;
                return true;
            }
        }
        return false;
    }

    // ------------------------------------------------------------------ actions

    public void ContinueJumpMovement()
    {
        // With no platform found the leap is left to physics. On the platform it jumped from, the
        // bot keeps pushing forward; on another it keeps 0.9 of its sideways speed each frame,
        // about 0.35 after ten, to avoid overshooting.
        var p = FindPlatformPlayerIsOn(GameObject);
        if (p is null) return;
        if (p == ourPlatformForMovement) Push(Facing);
        else ScaleHorizontal(fallingOntoPlatformSlowdown);
    }

    /// <summary>Toward the nearest platform below the bot, else the first platform.</summary>
    public void JumpTowardsFloor()
    {
        var platforms = BotScan.Of(Engine).Platforms;
        if (platforms.Count == 0) return;
        var choice = platforms[0];
        float best = float.PositiveInfinity;
        foreach (var p in platforms)
        {
            var at = p.Transform.Position;
            if (at.Y >= Y) continue;
            float d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(X, Y));
            if (d < best)
            {
                best = d;
                choice = p;
            }
        }
        Push(Sign(choice.Transform.Position.X - X));
    }

    /// <summary>
    /// Backs off without turning, so the bot still faces the same way when the cooldown ends.
    /// Halving the sideways speed first keeps a run toward the opponent from carrying on.
    /// </summary>
    public void StepAway()
    {
        var c = GetClosestPlayer();
        if (c is null) return;
        float dx = c.Transform.Position.X - X;
        if (MathF.Abs(dx) >= stepAwayDistance) return;
        ScaleHorizontal(0.5f);
        Push(-Sign(dx));
    }

    public void Attack()
    {
        var a = attackBase!;
        bool c1 = a.CanAttack1Hit(Facing), c2 = a.CanAttack2Hit(Facing);
        bool first;
        if (c1 && c2)
        {
            float w1 = a.GetAttack1AiWeight(), w2 = a.GetAttack2AiWeight();
            // A weighted draw: with weights 3 and 1 the roll falls between 0 and 4, and the first
            // attack is taken up to 3, about three times in four.
            float r = Engine.Random.Range(0f, w1 + w2);
            first = w1 >= r;
        }
        else if (c1 || c2) first = c1;
        else return;
        float now = Time.TimeSinceStart;
        if (first)
        {
            a.Attack1();
            animator?.SetTrigger("Attack1");
            timeCanAttackNext = now + a.GetAttack1Delay();
        }
        else
        {
            a.Attack2();
            animator?.SetTrigger("Attack2");
            timeCanAttackNext = now + a.GetAttack2Delay();
        }
    }

    public void Turn()
    {
        Transform.Rotate(0, 180, 0);
        characterBase!.facing = -characterBase.facing;
    }

    public void DodgeProjectile()
    {
        if (!canJump) return;
        canJump = false;
        MaximalMove(new Vector2(0, jumpVerticalForce));
        animator?.SetBool("Grounded", false);
        animator?.SetTrigger("Jump");
    }

    public void MoveTowardsPowerup()
    {
        if (powerupWeAreSeeking is { } p && p) MoveTowardsTarget(p);
    }

    public void MoveTowardsPlayer()
    {
        if (GetClosestPlayer() is { } c) MoveTowardsTarget(c);
    }

    public GameObject? GetClosestPlayer()
    {
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var me = Transform.Position;
        foreach (var f in BotScan.Of(Engine).Fighters)
        {
            if (f == GameObject) continue;
            float d = Vector3.Distance(f.Transform.Position, me);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = f;
            }
        }
        return best;
    }

    public void MoveTowardsTarget(GameObject target)
    {
        continuingJumpMovement = false;
        var targetPlatform = FindPlatformPlayerIsOn(target);
        var ourPlatform = FindPlatformPlayerIsOn(GameObject);
        // Routes are planned between platforms, so while either side is on none the bot waits for
        // a later frame.
        if (targetPlatform is null || ourPlatform is null) return;
        float tx = target.Transform.Position.X;

        if (targetPlatform == ourPlatform)
        {
            float dx = tx - X;
            if (MathF.Abs(dx) <= targetOnTopLeewayDistance) return;
            int d = Sign(dx);
            if (d != Facing) Turn();
            Push(d);
            return;
        }

        if (ourPlatform.Transform.Position.Y > targetPlatform.Transform.Position.Y)
        {
            // Drops only where that leads to the target: it is under 1 unit away in x, or its
            // platform lies straight below. Otherwise the bot heads for a jump spot, even though
            // the target is lower.
            if (MathF.Abs(tx - X) < 1f || RayBelowMeets(targetPlatform))
            {
                Drop(ourPlatform);
                return;
            }
        }

        var spot = ChooseJumpSpot(ourPlatform, targetPlatform, target);
        if (spot is null) return;
        float sx = spot.Transform.Position.X;
        int toSpot = Sign(sx - X);
        Push(toSpot);
        if (toSpot != Facing) Turn();
        // The walk toward the spot repeats each frame; the jump or drop waits until the bot is
        // within 0.5 of it and able to jump.
        if (MathF.Abs(sx - X) >= 0.5f || !canJump) return;
        var jumpSpot = spot.GetComponent<JumpSpot>();
        if (jumpSpot is { dropdown: true })
        {
            Drop(ourPlatform);
            return;
        }

        // The target's side is only the default: a target 4 units to the right gives 1, yet an
        // entry for its platform with direction 0 sends the jump straight up.
        int dir = Sign(tx - X);
        if (jumpSpot is not null)
            foreach (var jd in jumpSpot.jumpDirections)
                if (jd.targetPlatform == targetPlatform)
                {
                    dir = jd.direction;
                    break;
                }
        var v = rigidBody!.Velocity;
        // Clearing the vertical speed first makes the jump start the same however the bot was
        // moving.
        rigidBody.Velocity = new Vector2(v.X, 0);
        MaximalMove(new Vector2(dir * JumpSideForce, jumpVerticalForce));
        canJump = false;
        platformGroundedOn = null;
        if (dir != 0) continuingJumpMovement = true;
        if (dir != Facing) Turn();
    }

    bool RayBelowMeets(GameObject platform)
    {
        int n = Physics2D.Raycast(new Vector2(X, Y), new Vector2(0, -1), _hits, 100f);
        // Checks each hit, not just the nearest, because the bot's own platform may lie in
        // between.
        for (int i = 0; i < n; i++) if (_hits[i].GameObject == platform) return true;
        return false;
    }

    void Drop(GameObject ourPlatform)
    {
        // Slowing to a quarter makes the fall steeper, so the bot comes down close to where it
        // stood while the platform lets it through.
        ScaleHorizontal(0.25f);
        DisablePlatformCollision(ourPlatform, DropThroughSeconds);
    }

    public GameObject? ChooseJumpSpot(GameObject ourPlatform, GameObject targetPlatform, GameObject target)
    {
        // Keeping the spot while the platform pair holds lets the bot arrive. Chosen anew each
        // frame, a spot at x 2 would drop out once the bot reached 1.9 and then 2.1 on its way
        // right, and it could run on to the next.
        if (targetPlatformForMovement == targetPlatform && ourPlatformForMovement == ourPlatform && jumpSpotToUse) return jumpSpotToUse;
        int a = Sign(target.Transform.Position.X - X);
        GameObject? first = null, best = null;
        float bestDistance = float.PositiveInfinity;
        var children = ourPlatform.Transform.GetChildren();
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.CompareTag("JumpSpot")) continue;
            first ??= child;
            float cx = child.Transform.Position.X;
            float distance = MathF.Abs(cx - X);
            // A spot qualifies on the target's side, or on either side when it reaches all
            // platforms. With the bot at 0, the target at 6 and spots at -1, 2 and 5, the one at 2
            // wins, unless -1 is marked as reaching all.
            bool candidate = Sign(cx - X) == a || child.GetComponent<JumpSpot>() is { canReachAllPlatforms: true };
            if (candidate && distance < bestDistance)
            {
                bestDistance = distance;
                best = child;
            }
        }
        if (first is null)
        {
            Engine.Log.Info(GameObject.Name + " is stuck on " + ourPlatform);
            // Forgetting the pair forces a new search on the next call.
            targetPlatformForMovement = null;
            ourPlatformForMovement = null;
            return null;
        }
        targetPlatformForMovement = targetPlatform;
        ourPlatformForMovement = ourPlatform;
        jumpSpotToUse = best ?? first;
        return jumpSpotToUse;
    }
}

/// <summary>
/// What the bots look up each frame (fighters, platforms, flying bolts, pick-ups), found once per frame
/// for all of them and kept in reused lists.
/// </summary>
public sealed class BotScan
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Engine, BotScan> s_scans = new();

    public readonly List<GameObject> Fighters = new(9);
    public readonly List<GameObject> Platforms = new(16);
    public readonly List<MageAttack2Trigger> Projectiles = new(8);
    public readonly List<PowerupBase> Powerups = new(8);
    int _frame = -1;
    /// <summary>
    /// NaN equals nothing, so the first Refresh always scans.
    /// </summary>
    float _time = float.NaN;

    /// <summary>
    /// Returns the shared instance, whose lists are cleared and refilled in place; callers should
    /// read them within the frame and neither keep nor change them.
    /// </summary>
    public static BotScan Of(Engine.Engine engine)
    {
        var scan = s_scans.GetValue(engine, _ => new BotScan());
        scan.Refresh(engine);
        return scan;
    }

    void Refresh(Engine.Engine engine)
    {
        float time = engine.Time.TimeSinceStart;
        if (_frame == engine.FrameCount && _time == time) return;
        _frame = engine.FrameCount;
        _time = time;
        Fighters.Clear();
        Platforms.Clear();
        Projectiles.Clear();
        Powerups.Clear();
        foreach (var go in engine.AllObjects)
        {
            if (!go.ActiveInHierarchy) continue;
            if (go.CompareTag("Player")) Fighters.Add(go);
            else if (go.CompareTag("Platform")) Platforms.Add(go);
            // Separate from the tag test, so one object can be listed both by tag and by
            // component.
            if (go.GetComponent<MageAttack2Trigger>() is { } bolt) Projectiles.Add(bolt);
            else if (go.GetComponent<PowerupBase>() is { IsActiveAndEnabled: true } p && p is not PowerupPickup { Consumed: true }) Powerups.Add(p);
        }
    }
}
