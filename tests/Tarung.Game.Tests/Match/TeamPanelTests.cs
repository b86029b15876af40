using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.Match;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Match;

/// <summary>The move panels of a team battle: off until the team start, then the local character's, played to the win.</summary>
public sealed class TeamPanelTests
{
    static void Press(MatchCopy c, string button) =>
        c.In(() => GameObject.Find(button)!.GetComponent<Button>()!.OnClick.Invoke());

    static string[] ActivePanels(MatchCopy c) => c.In(() =>
        GameObject.FindObjectOfType<BtnController>()!.panels.Where(p => p is { ActiveInHierarchy: true }).Select(p => p!.Name).Order(StringComparer.Ordinal).ToArray());

    /// <summary>Records every move button that goes down, frame by frame.</summary>
    sealed class ButtonProbe : Component
    {
        public readonly List<string> Down = new();

        public override void Update()
        {
            foreach (var row in MoveRows.Rows)
                if (Engine.Input.GetButtonDown(row.Button) && !Down.Contains(row.Button)) Down.Add(row.Button);
        }
    }

    static ButtonProbe Probe(MatchCopy c) => c.In(() => new GameObject("ButtonProbe").AddComponent<ButtonProbe>());

    /// <summary>Holds one key for a frame, lets it go, and gives the press a few frames.</summary>
    static void Tap(TeamRoom room, MatchCopy c, Key key)
    {
        c.Host.Input.Hold(key);
        room.Step();
        c.Host.Input.Release(key);
        room.Step(3);
    }

    // Typed from the team start's table and the arena's panel table: the panel each character's
    // object is, with the buttons it holds in key order (J, K, U, I, O, P, H, N, G, F, R, Y).
    public static TheoryData<string, string[], string[]> Characters => new()
    {
        { "Kastor", ["stickman"], ["Astick1", "Astick2", "Astick3", "Astick4", "Astick5", "Berubahkastor", "AttackHit"] },
        { "IceUser", ["iceuser"], ["AttackHitwenl", "Awenl1", "Awenl3", "Awenl5"] },
        { "PazzotRider", ["Pazzot"], ["pazzo1", "velmohit", "Arastel2", "Arastel3"] },
        { "Velmo", ["velmo"], ["Avelmo1", "Avelmo2", "Avelmo3", "Avelmo4", "Avelmo5", "velmohit"] },
        // A custom character plays as its base fighter: its key holds two rows, and both panels show (the custom one is empty).
        { "CustomVelmo", ["custom", "velmo"], ["Avelmo1", "Avelmo2", "Avelmo3", "Avelmo4", "Avelmo5", "velmohit"] },
        { "Yellic", ["yellic"], ["LeftG", "RightG", "UpG", "DownG", "DoBlink", "Blink", "BlinkUp", "BlinkDown", "YellicTholl", "YellicShuriken"] },
    };

    static readonly Key[] Keys = [Key.J, Key.K, Key.U, Key.I, Key.O, Key.P, Key.H, Key.N, Key.G, Key.F, Key.R, Key.Y];

    [Theory]
    [MemberData(nameof(Characters))]
    public void NoPanelBeforeTheStartAndTheCharactersOwnPanelAfterIt(string character, string[] panels, string[] buttons)
    {
        using var room = new TeamRoom("1 vs 1on");
        var a = room.Join("Ayu", character);
        var b = room.Join("Bima", "Kastor");
        room.WaitFor(() => a.Fighters().Length == 2 && b.Fighters().Length == 2, "both fighters everywhere");
        room.WaitFor(() => !a.Local!.isDead, "Ayu alive");
        var probe = Probe(a);
        var fired = new List<string>();
        a.Local!.RowFired += r => fired.Add(r.Button);
        int shots = a.Local.CurrentBullets;

        // Before the start: no panel, and no panel key presses a move.
        Assert.Empty(ActivePanels(a));
        foreach (var key in Keys) Tap(room, a, key);
        Assert.Empty(probe.Down);
        Assert.Empty(fired);
        Assert.Equal(shots, a.Local.CurrentBullets);

        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the start on both screens");
        Assert.Equal(panels.Order(StringComparer.Ordinal), ActivePanels(a));
        Assert.Equal(["stickman"], ActivePanels(b));

        // After it: each key presses its button, and the first one's move goes off.
        room.WaitFor(() => !a.Local!.isDead, "Ayu alive after the start");
        room.Seconds(0.5f);
        for (int i = 0; i < buttons.Length; i++)
        {
            // A panel's own behaviour may hide or lock a button for a while (Yellic's walls hide each other).
            string name = buttons[i];
            room.WaitFor(() => a.In(() => GameObject.FindObjectsOfType<PanelButton>().Any(p => p.ButtonName == name && p.GameObject.ActiveInHierarchy
                && p.GetComponent<Button>()!.Interactable)), name + " pressable", seconds: 10);
            probe.Down.Clear();
            Tap(room, a, Keys[i]);
            Assert.True(probe.Down.Contains(buttons[i]), $"{Keys[i]} pressed {string.Join(",", probe.Down)}, not {buttons[i]}");
            if (i == 0) Assert.Contains(buttons[0], fired);
        }
        // A key past the panel's last button presses nothing.
        if (buttons.Length < Keys.Length)
        {
            probe.Down.Clear();
            Tap(room, a, Keys[buttons.Length]);
            Assert.Empty(probe.Down);
        }
    }

    [Fact]
    public void EveryCharacterObjectIsTheArenaPanelOfItsName()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        // Typed from the team start's table; IceUser's object is the panel iceuser, Kastor's stickman.
        string[] objects =
        [
            "lantrow", "vask", "Hulvek", "Porrel", "quobel", "wenlaki", "gandrotrash", "stickman", "dromi", "yellic", "velmo", "sorriko",
            "pirsol", "noffa", "pellar", "ombrel", "qil", "tulb", "fenn", "oska", "tarn", "umbrak", "ulvast",
            "hit", "custom", "rastel", "drumo", "Gallun", "Rhavo", "Pemmick", "Pazzot", "Wirra", "IceUser",
        ];
        a.In(() =>
        {
            var panels = GameObject.FindObjectOfType<BtnController>()!.panels;
            Assert.Equal(objects.Order(StringComparer.Ordinal), a.Match!.characterObjects.Keys.Order(StringComparer.Ordinal));
            foreach (var name in objects)
            {
                var go = a.Match!.characterObjects[name];
                Assert.Contains(go, panels);
                Assert.Equal(name == "IceUser" ? "iceuser" : name, go.Name);
                Assert.False(go.ActiveSelf);
            }
        });
    }

    static TeamBase BlueBase(MatchCopy c) => c.In(() => (TeamBase)basebiru.control!);

    static TeamResult Result(MatchCopy c) => c.In(() => GameObject.FindObjectOfType<TeamResult>()!);

    /// <summary>The red shooter stands before the blue base and fires its first panel key until the base falls.</summary>
    static void ShootTheBlueBaseDown(TeamRoom room, MatchCopy shooter)
    {
        var blue = BlueBase(shooter);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!blue.Broken)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the blue base still stands at {blue.CurrentHealth}");
            shooter.In(() =>
            {
                var pc = shooter.Local!;
                if (pc.isDead) return;
                pc.Transform.Position = new Vector3(17.5f, 1.5f, 0);
                pc.Transform.LocalScale = new Vector3(1, 1, 1);
            });
            Tap(room, shooter, Key.J);
            room.Step(10);
        }
    }

    [Theory]
    [InlineData("1 vs 1on", 2)]
    [InlineData("2 vs 2on", 4)]
    public void ATeamBattlePlaysToTheWinCard(string mode, int players)
    {
        using var room = new TeamRoom(mode);
        var copies = Enumerable.Range(0, players).Select(i => room.Join("P" + i, "Kastor")).ToArray();
        room.WaitFor(() => copies.All(c => c.Fighters().Length == players), "every fighter everywhere");
        for (int i = 0; i < players; i++) Press(copies[i], i % 2 == 0 ? "buttonteammerah" : "buttonteambiru");
        room.WaitFor(() => copies.All(c => c.Match!.ternyangkene), "the start everywhere");
        room.WaitFor(() => copies.All(c => c.In(() => GameObject.FindObjectsOfType<healtcrystal>().Length) == 2), "the crystals everywhere");

        // A red player who is not the master plays where there is one: the base falls by the master's count.
        var shooter = players > 2 ? copies[2] : copies[0];
        ShootTheBlueBaseDown(room, shooter);
        room.WaitFor(() => copies.All(c => BlueBase(c).Broken), "the blue base broken everywhere");
        room.WaitFor(() => copies.All(c => Result(c).Shown == 1), "the result on every screen");
        for (int i = 0; i < players; i++)
        {
            var r = Result(copies[i]);
            bool red = i % 2 == 0;
            Assert.Equal(red, r.win!.ActiveSelf);
            Assert.Equal(!red, r.lose!.ActiveSelf);
        }
    }
}
