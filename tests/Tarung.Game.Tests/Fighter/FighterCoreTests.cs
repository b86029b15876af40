/*
 * Checks the basics that the fighters share: walking, jumping, shot refill, facing, chat,
 * start-up, the template table and bots. A test sets fields on a spawned PlayerController or feeds
 * input to its FighterWorld, runs a known number of frames or seconds, then compares body,
 * interface and log with numbers worked out from the fighter's own Speed, JumpForce or timers.
 * Reads and calls that depend on the running engine go through In. The bot tests also open an
 * offline room, because there the way a fighter is spawned decides whether it is a bot.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

public class FighterCoreTests
{
    // axis, on a wall, expected horizontal and vertical speed in units of Speed
    [Theory]
    [InlineData(0.5f, false, 0, 0)]
    [InlineData(-0.5f, false, 0, 0)]
    [InlineData(0.51f, false, 1, 0)]
    [InlineData(-0.51f, false, -1, 0)]
    [InlineData(1f, false, 1, 0)]
    [InlineData(0f, false, 0, 0)]
    [InlineData(0.51f, true, 0, 1)]
    [InlineData(-0.51f, true, 0, -1)]
    [InlineData(0.5f, true, 0, 0)]
    public void TheHorizontalAxisDrivesTheFighterPastHalfWay(float axis, bool onWall, int vx, int vy)
    {
        // The threshold is strict and the axis is not a scale: 0.5 gives no movement, while 0.51
        // already gives full Speed. On a wall the same axis drives the vertical speed instead.
        // Gravity is off so that the vertical result comes from the input alone.
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        pc.m_Body!.GravityScale = 0;
        pc.gravityleft = onWall;
        w.Input.SetAxis("Horizontal", axis);
        w.Frames(3);
        var v = pc.m_Body.Velocity;
        Assert.Equal(vx * pc.Speed, v.X, 3);
        Assert.Equal(vy * pc.Speed, v.Y, 3);
    }

    // a bot walks by its flags: right wins over left, and a bot on a wall stands still
    [Theory]
    [InlineData(true, false, false, 1, 0)]
    [InlineData(false, true, false, -1, 0)]
    [InlineData(true, true, false, 1, 0)]
    [InlineData(false, false, false, 0, 0)]
    [InlineData(true, false, true, 0, 0)]
    public void ABotWalksByItsFlagsNotByTheAxis(bool right, bool left, bool onWall, int vx, int vy)
    {
        using var w = new FighterWorld();
        var pc = w.Spawn("Rhavo", y: 3);
        pc.iniai = true;
        pc.m_Body!.GravityScale = 0;
        pc.kekanan = right;
        pc.kekiri = left;
        pc.gravityleft = onWall;
        // The axis is held left in all rows, so a bot that listened to it would walk left and fail
        // the rows that expect right or standing still.
        w.Input.SetAxis("Horizontal", -1f);
        w.Frames(3);
        Assert.Equal(vx * pc.Speed, pc.m_Body.Velocity.X, 3);
        Assert.Equal(vy * pc.Speed, pc.m_Body.Velocity.Y, 3);
    }

    // jump kinds, standing or in the air, how many jump forces the press adds, the sounds it plays
    [Theory]
    [InlineData(true, false, false, true, 1, "jumpbiasa")]
    [InlineData(true, false, false, false, 0, "jumpbiasa")]
    [InlineData(true, true, false, true, 2, "jumpbiasa,jump")]
    [InlineData(false, true, false, true, 1, "jumpbiasa,jump")]
    [InlineData(true, false, true, true, 1, "jump")]
    public void AJumpPressAddsOneForcePerJumpKindThatApplies(bool standard, bool dbl, bool ninja, bool grounded, int forces, string sounds)
    {
        // A press can meet several jump kinds at once, and their forces add up: standartjump with
        // doublejump on the ground gives two forces and both sounds. In the air standartjump alone
        // still plays its sound but adds no force.
        using var w = new FighterWorld();
        var pc = grounded ? w.Standing() : w.Spawn(y: 6);
        if (!grounded) w.Frames(2);
        Assert.Equal(grounded, pc.m_IsGrounded);
        pc.standartjump = standard;
        pc.doublejump = dbl;
        pc.jumpninja = ninja;
        // Read just before the press, because the row without a force expects the old fall speed
        // plus two more steps of gravity.
        float before = pc.m_Body!.Velocity.Y;
        w.Audio.Clear();

        w.Tap("Jump");
        w.Frames(1); // the physics step that applies the press

        // The speed that gravity adds in one physics step. It is negative, so the expected lift is
        // slightly less than the force alone would give.
        float gravity = w.In(() => Physics2D.Gravity.Y) * pc.m_Body.GravityScale * FighterWorld.Step;
        // A jump zeroes the fall and one step applies its forces; without one, two steps of falling passed.
        float expected = forces > 0 ? forces * pc.JumpForce * FighterWorld.Step / pc.m_Body.Mass + gravity : before + 2 * gravity;
        Assert.Equal(expected, pc.m_Body.Velocity.Y, 1);
        Assert.Equal(sounds.Split(','), w.Audio.Played.Select(p => p.Clip));
    }

    [Fact]
    public void AGroundCheckPointSitsClearOfThePhysicsSkinOnEveryTemplate()
    {
        using var w = new FighterWorld();
        foreach (var row in FighterTable.Rows)
        {
            var pc = w.Spawn(row.Key);
            var feet = pc.m_FootColider!.Bounds.Min.Y;
            // The ground point has to lie at least 0.02 below the foot collider. Physics keeps a
            // thin gap between resting bodies, and a point inside that gap could miss the floor.
            Assert.True(feet - pc.GroundCheck!.Position.Y >= 0.02f, $"{row.Key}: ground point {feet - pc.GroundCheck.Position.Y} below the feet");
            Assert.Equal(Vector3.One, pc.Transform.LocalScale);
        }
    }

    [Fact]
    public void AnInfiniteJumpWaitsForTheSharedCooldownAndCountsForSorriko()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn("sorriko", y: 5);
        pc.m_Body!.GravityScale = 0;
        w.Frames(2);
        var control = w.In(() => GameControl.control!);

        // A move has just set the shared cooldown: the jump is refused.
        pc.NextFire = w.In(() => Time.TimeSinceStart) + 1f;
        w.Tap("Jump");
        w.Frames(1);
        Assert.Equal(0f, pc.m_Body.Velocity.Y, 3);
        Assert.Equal(0, pc.jumped);

        w.Seconds(1.1f);
        var seen = new List<bool>();
        for (int i = 1; i <= 9; i++)
        {
            w.Tap("Jump");
            w.Frames(1);
            Assert.True(pc.m_Body.Velocity.Y > 0, $"jump {i} should lift");
            // Gravity is off, so without this the speed of one jump would last into the next and
            // the lift assert would pass even for a refused press.
            pc.m_Body.Velocity = Vector2.Zero;
            seen.Add(control.howizerbtn);
            // Waits slightly longer than JumpRate, otherwise the next press would be refused and
            // the count would fall behind the loop.
            w.Seconds(pc.JumpRate + 0.05f);
        }
        Assert.Equal(9, pc.jumped);
        // One entry per jump: howizerbtn is on after jumps 5, 6 and 7, and off again from the
        // eighth.
        Assert.Equal([false, false, false, false, true, true, true, false, false], seen);

        // Landing clears the button and the count.
        pc.m_Body.GravityScale = 2.5f;
        // Gravity returns so the fighter can fall to the floor.
        w.Seconds(1.5f);
        Assert.True(pc.m_IsGrounded);
        Assert.Equal(0, pc.jumped);
        Assert.False(control.howizerbtn);
    }

    [Fact]
    public void TheRefillFromNoShotsStepsTheBarEveryOneAndAHalfSecondsAndEndsAtTenShots()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        pc.CurrentBullets = 0;
        w.In(() => { pc.cekmagazine(); return 0; });

        var fills = new List<(float Time, float Fill)>();
        float t0 = w.In(() => Time.TimeSinceStart);
        float last = 0;
        // Ends when the shots come back. The frame limit keeps a refill that never finishes from
        // hanging the test.
        for (int i = 0; i < 720 && pc.CurrentBullets == 0; i++)
        {
            w.Frames(1);
            float fill = pc.PlayerBulletBar!.FillAmount;
            // Only changes of the bar are stored, each with the time since the check, so the list
            // holds one entry per step.
            if (fill != last) fills.Add((w.In(() => Time.TimeSinceStart) - t0, fill));
            last = fill;
        }
        Assert.Equal(10, fills.Count);
        for (int k = 0; k < 9; k++)
        {
            // The first step comes at once and shows 0.1, and the ninth comes at 8 * 1.5 = 12
            // seconds and shows 0.9. The tenth, at 13.5 seconds, empties the bar and gives the ten
            // shots.
            Assert.Equal((k + 1) / 10f, fills[k].Fill, 4);
            Assert.InRange(fills[k].Time, k * 1.5f, k * 1.5f + 0.05f);
        }
        Assert.Equal(0f, fills[9].Fill);
        Assert.InRange(fills[9].Time, 13.5f, 13.55f);
        Assert.Equal(10, pc.CurrentBullets);
        Assert.Equal(10, ShownPips(pc));
        // The repeating call must have ended with the refill, or it would go on filling the bar of
        // a full magazine.
        Assert.False(w.In(() => pc.IsInvoking("apanyamas")));
    }

    [Fact]
    public void TwoChecksAtNoShotsRefillTwiceAsFastAndStopTogether()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        pc.CurrentBullets = 0;
        // Each check starts its own repeating call and both step the same bar, so two steps fall
        // at 0, 1.5, 3, 4.5 and 6 seconds. That makes ten steps by 6 seconds, and the wait of 6.1
        // ends just after.
        w.In(() => { pc.cekmagazine(); pc.cekmagazine(); return 0; });
        w.Seconds(6.1f);
        Assert.Equal(10, pc.CurrentBullets);
        Assert.Equal(0f, pc.PlayerBulletBar!.FillAmount);
        Assert.False(w.In(() => pc.IsInvoking("apanyamas")));
        // Two more periods pass to show that neither call is still counting.
        w.Seconds(3f);
        Assert.Equal(0f, pc.chargeBtn);
    }

    // shots, pips shown: every pip past the count is hidden, up to all ten children
    [Theory]
    [InlineData(10, 10)]
    [InlineData(9, 9)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(14, 10)]
    public void TheMagazineShowsOnePipPerShot(int shots, int pips)
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        // Starts with all ten pips shown, so the second update has to hide some for the lower
        // counts. The rows with -1 and 14 cover counts outside the range of pips.
        pc.CurrentBullets = 10;
        w.In(() => { pc.UpdateMagazine(); return 0; });
        pc.CurrentBullets = shots;
        w.In(() => { pc.UpdateMagazine(); return 0; });
        Assert.Equal(pips, ShownPips(pc));
        // Pips are hidden and not removed, so the child count stays the same and a refill can show
        // them again.
        Assert.Equal(FighterTemplates.PipCount, pc.AmmoMagazie!.ChildCount);
    }

    [Fact]
    public void FacingFollowsTheVelocityAndMirrorsBodyAndLabelsTogether()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        var name = pc.PlayerNameRect!.Transform;
        // The name label has its own scale, unlike the magazine at 1, so the mirrored value is
        // compared with what it was before.
        float nameScale = name.LocalScale.X;
        w.Input.SetAxis("Horizontal", -1);
        w.Frames(3);
        Assert.False(pc.facingRight);
        Assert.Equal(-1f, pc.Transform.LocalScale.X);
        Assert.Equal(-nameScale, name.LocalScale.X);
        Assert.Equal(-1f, pc.AmmoMagazineRect!.Transform.LocalScale.X);

        w.Input.SetAxis("Horizontal", 0);
        w.Frames(3);
        Assert.False(pc.facingRight); // standing still keeps the facing
        Assert.Equal(-1f, pc.Transform.LocalScale.X);

        // On a wall the mirroring is dropped: body and labels go back to positive scales although
        // the fighter last faced left.
        pc.gravityleft = true;
        w.Frames(1);
        Assert.Equal(1f, pc.Transform.LocalScale.X);
        Assert.Equal(0.35f, name.LocalScale.X);
        Assert.Equal(1f, pc.PlayerHealthBarRect!.Transform.LocalScale.X);
    }

    [Fact]
    public void TypingShowsTypingAndSubmittingShowsTheLowerCaseLineUntilTheFighterMoves()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        Assert.Equal("LocalPlayer", pc.Tag);
        Assert.True(pc.showinput!.ActiveSelf);
        Assert.False(pc.showbubblechat!.ActiveSelf);

        w.Tap("Chat");
        Assert.True(pc.mainInputField!.IsFocused);
        w.Input.Type("Hi");
        w.Frames(1);
        Assert.Equal("Typing...", pc.inilah!.Content);
        Assert.Equal(0.5f, pc.inilah.Color.R, 2);
        Assert.True(pc.showed);
        Assert.True(pc.showbubblechat.ActiveSelf);

        // The line break submits the text and closes the field. The bubble then changes from grey
        // "Typing..." to the whole line in black and lower case.
        w.Input.Type(" THERE\n");
        w.Frames(2);
        Assert.False(pc.mainInputField.IsFocused);
        Assert.Equal("hi there", pc.inilah.Content);
        Assert.Equal(0f, pc.inilah.Color.R, 2);
        Assert.True(pc.showbubblechat.ActiveSelf);

        w.Frames(10);
        Assert.True(pc.showbubblechat.ActiveSelf); // a still fighter keeps it

        // Movement is what closes the bubble; the ten still frames above show that time alone does
        // not.
        w.Input.SetAxis("Horizontal", 1);
        w.Frames(3);
        Assert.False(pc.showed);
        Assert.False(pc.showbubblechat.ActiveSelf);
    }

    [Fact]
    public void AChatLineFromAPeerIsCappedPlainText()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        // The chat text is far too long and ends in a line break and a control character. The name
        // has its break near the front, so the assert can see that it was cut out and the two
        // parts joined into "AyuSecond line".
        w.In(() => { pc.iniapa(new string('a', 500) + "\n\u0007b"); pc.SetupPlayerName("Ayu\r\nSecond line" + new string('z', 100)); return 0; });
        Assert.Equal(PlayerController.MaxChatLength, pc.inilah!.Content.Length);
        Assert.DoesNotContain('\n', pc.inilah.Content);
        Assert.StartsWith("AyuSecond line", pc.PlayerName!.Content);
        Assert.True(pc.PlayerName.Content.Length <= PlayerController.MaxNameLength);
    }

    [Fact]
    public void KeysTypedIntoTheChatFieldPlayNothing()
    {
        using var w = new FighterWorld();
        // Binds the three keys to actions first; unbound keys would play nothing anyway and the
        // test would prove nothing.
        w.Engine.Input.Bindings.BindButton("Fire1", Key.J);
        w.Engine.Input.Bindings.BindButton("Jump", Key.Space);
        w.Engine.Input.Bindings.BindAxis("Horizontal", Key.A, Key.D);
        var pc = w.Standing();
        w.Tap("Chat");
        Assert.True(pc.mainInputField!.IsFocused);
        w.Frames(1);

        var fired = new List<string>();
        foreach (var (key, ch) in new[] { (Key.J, "j"), (Key.Space, " "), (Key.D, "d") })
        {
            // Hold feeds the key bindings and Type feeds the text field. A real key press does
            // both, so the loop does both and then checks that only the text arrived.
            w.Input.Hold(key);
            w.Input.Type(ch);
            w.Frames(1);
            if (w.In(() => w.Engine.Input.GetButtonDown("Fire1") || w.Engine.Input.GetButton("Jump") || w.Engine.Input.GetAxisRaw("Horizontal") != 0)) fired.Add(ch);
            w.Input.Release(key);
            w.Frames(1);
        }
        Assert.Empty(fired);
        // All three characters are in the field, so the silent actions were not just lost input.
        Assert.Equal("j d", pc.mainInputField.Text);
        Assert.Equal(0f, pc.m_Body!.Velocity.X, 3);

        // With the field closed the same key plays again.
        w.Input.Type("\n");
        w.Frames(2);
        w.Input.Hold(Key.J);
        w.Frames(1);
        Assert.True(w.In(() => w.Engine.Input.GetButtonDown("Fire1")));
    }

    [Fact]
    public void TheOwnersStartUpNamesTheFighterAndSetsUpTheCamera()
    {
        using var w = new FighterWorld();
        // Camera and nickname are set up before the spawn, because the fighter picks both up as it
        // starts.
        w.In(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            cam.AddComponent<Tarung.Game.Match.Camera2DFollow>();
            Tarung.Net.Client.NetworkClient.For(w.Engine).NickName = "Ayu";
            return 0;
        });
        var pc = w.Spawn(x: 3);
        w.Frames(5);
        Assert.Same(pc.GameObject, w.In(() => PlayerController.LocalPlayerInstance));
        Assert.Equal("LocalPlayer", pc.Tag);
        Assert.Equal(w.Engine.Layers.NameToLayer("LocalPlayer"), pc.GameObject.Layer);
        Assert.Equal("Ayu", pc.PlayerName!.Content);
        var cam = w.In(() => Tarung.Game.Match.Camera2DFollow.cafo!);
        Assert.Same(pc.Transform, cam.target);
        // It heads for the fighter from where it stood, and gets there.
        Assert.InRange(cam.Transform.Position.X, 0.01f, 1f);
        w.Seconds(8);
        Assert.Equal(pc.Transform.Position.X, cam.Transform.Position.X, 3);
        Assert.Equal(-10f, cam.Transform.Position.Z - pc.Transform.Position.Z, 3);
        Assert.Equal(1f, pc.PlayerHealthBar!.FillAmount);
        // The character's own key set counts while it is the local fighter.
        Assert.True(w.Engine.Input.Bindings.IsSetActive(FighterTemplates.BindingSet("Kastor")));
        // Destroying the local fighter must switch its key set off, or its keys would stay active
        // with no fighter to use them.
        w.In(() => { GameObject.Destroy(pc.GameObject); return 0; });
        w.Frames(1);
        Assert.False(w.Engine.Input.Bindings.IsSetActive(FighterTemplates.BindingSet("Kastor")));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheAutomaticPurchaseRunsOnlyOnTheOwnersWenlakiWithTheSavedRequest(bool requested, bool expectLog)
    {
        using var w = new FighterWorld();
        w.In(() => GameControl.control!).propackwenl = requested;
        w.Spawn("wenlaki");
        // The purchase runs on a delay: nothing may be logged by 0.25 seconds, and the line must
        // be there by 0.4 when it was requested.
        w.Seconds(0.25f);
        Assert.False(w.Host.LogContains("coba beli pak"));
        w.Seconds(0.15f);
        Assert.Equal(expectLog, w.Host.LogContains("coba beli pak"));
    }

    [Fact]
    public void TheStartUpCheckNamesEveryRowThatPointsAtSomethingMissing()
    {
        using var w = new FighterWorld();
        FighterTemplates.Check(w.Engine); // the real table passes
        // Each faulty row carries one mistake, and the check gathers them all into a single
        // exception instead of stopping at the first. Kastor is valid by itself and fails only
        // because it appears twice.
        var rows = new[]
        {
            new FighterDef("Kastor"),
            new FighterDef("Nobody"),
            new FighterDef("Velmo") { Flags = ["standartjump", "flying"] },
            new FighterDef("Oska") { GroundLayers = ["Grund"] },
            new FighterDef("Tarn") { Triggers = ["Atarn1"] },
            new FighterDef("Kastor"),
        };
        var ex = Assert.Throws<InvalidOperationException>(() => FighterTemplates.Check(w.Engine, rows));
        Assert.Contains("Nobody: no template", ex.Message);
        Assert.Contains("Velmo: unknown flag \"flying\"", ex.Message);
        Assert.Contains("Oska: unknown layer \"Grund\"", ex.Message);
        Assert.Contains("Kastor: listed twice", ex.Message);
        Assert.DoesNotContain("Tarn", ex.Message); // a row's own triggers are put into its animator
    }

    [Fact]
    public void EveryTemplateHasItsOwnPicture()
    {
        // Compares the idle pictures pixel by pixel. The inner loop starts at i + 1, so no picture
        // meets itself and no pair is compared twice.
        var pictures = FighterTable.Rows.Select(r => FighterTemplates.SpriteFor(r.Key, CharacterPose.Idle).Texture.Pixels.ToArray()).ToList();
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
                Assert.False(pictures[i].SequenceEqual(pictures[j]), $"{FighterTable.Rows[i].Key} and {FighterTable.Rows[j].Key} look the same");
    }

    // view id, name, jump force: the room's arena bots take both from their id
    [Theory]
    [InlineData(1, "Parvex", 400f)]
    [InlineData(2, "Haltrove", 450f)]
    [InlineData(3, "Quindle", 350f)]
    [InlineData(4, "Rostrum", 523f)]
    [InlineData(5, "Tressim", 550f)]
    [InlineData(6, "Yessil", 600f)]
    [InlineData(7, "Plumbet", 627f)]
    [InlineData(8, "Glozzard", 700f)]
    [InlineData(9, "GandroSmile", 720f)]
    [InlineData(10, "", -1f)]
    public void ARoomBotTakesItsNameAndJumpForceFromItsViewId(int viewId, string name, float force)
    {
        using var w = new FighterWorld();
        var net = Tarung.Net.Client.NetworkClient.For(w.Engine);
        w.In(() => { net.OfflineMode = true; net.CreateRoom("Arena1", 9); return 0; });
        w.Frames(2);
        var template = w.Spawn("Rhavo", y: 5);
        // Taken from a fighter spawned outside the room. The row for id 10 has no force of its
        // own, marked by -1, and must keep this value and an empty name.
        float templateForce = template.JumpForce;
        PlayerController? bot = null;
        w.In(() =>
        {
            // Ids are handed out in order, so creating viewId bots gives the last one the wanted
            // id. The earlier ones only use up the lower numbers, and the assert on ViewId
            // confirms it.
            for (int i = 1; i <= viewId; i++)
                bot = net.InstantiateRoomObject("Rhavo", new Vector3(i, 3, 0), Quaternion.Identity)!.GetComponent<PlayerController>();
            return 0;
        });
        w.Frames(3);
        Assert.Equal(viewId, bot!.View!.ViewId);
        Assert.True(bot.iniai);
        Assert.Equal(force < 0 ? templateForce : force, bot.JumpForce);
        Assert.Equal(name, bot.PlayerName!.Content);
        Assert.Equal("None", bot.akujaditeamapayah);
        Assert.Equal("Player", bot.Tag);
        Assert.NotSame(bot.GameObject, w.In(() => PlayerController.LocalPlayerInstance));
    }

    [Fact]
    public void AHumanPlayingTheBotCharacterIsNoBot()
    {
        using var w = new FighterWorld();
        var net = Tarung.Net.Client.NetworkClient.For(w.Engine);
        w.In(() => { net.OfflineMode = true; net.CreateRoom("Arena1", 9); return 0; });
        w.Frames(2);
        // Instantiate makes a fighter owned by the player, while InstantiateRoomObject in the test
        // above makes one that belongs to the room. The character is the same, so only the spawn
        // path can tell human from bot.
        var pc = w.In(() => net.Instantiate("Rhavo", new Vector3(0, 0.7f, 0), Quaternion.Identity)!.GetComponent<PlayerController>()!);
        pc.iniai = true; // whatever a template or script says, the spawn path decides
        w.Frames(3);
        Assert.False(pc.iniai);
        Assert.Equal("LocalPlayer", pc.Tag);
    }

    /// <summary>
    /// Counts by each pip's own active flag, so it does not matter whether the magazine itself is
    /// visible.
    /// </summary>
    static int ShownPips(PlayerController pc)
    {
        int n = 0;
        for (int i = 0; i < pc.AmmoMagazie!.ChildCount; i++) if (pc.AmmoMagazie.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }
}
