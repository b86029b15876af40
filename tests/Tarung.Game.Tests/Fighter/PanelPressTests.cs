/*
 * Presses the panel keys of one character after another button by button on one client, and checks
 * that each fires its move there and that a second client's copy receives the call. HeardCalls
 * sits on that copy and records the move calls that pass the ownership rule. For each button the
 * test looks up the expected call, number and needs in MoveInputTests.Buttons, puts the fighter in
 * a state where the button can be pressed, taps the key, then reads the local list of fired rows
 * and the recorder. The recorder must be attached before the first tap, or early calls would be
 * missed.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.Scenes;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>
/// Notes the move calls a copy of a fighter takes under the move calls' own rule: sent by the client
/// that steers the fighter, naming that client's player as owner.
/// </summary>
internal sealed class HeardCalls : Component
{
    public readonly List<(string Call, object?[] Args)> Seen = new();
    /// <summary>
    /// Registration is static while the recorders belong to single tests, so the lock lets
    /// simultaneous callers of On register the handlers just once.
    /// </summary>
    static readonly object s_gate = new();
    static bool s_registered;

    public static HeardCalls On(FighterWorld w, PlayerController pc)
    {
        lock (s_gate)
        {
            if (!s_registered)
            {
                s_registered = true;
                foreach (var call in MoveCalls.All)
                {
                    var name = call.Name;
                    bool hasOwner = call.HasOwner;
                    RemoteCalls.Register<HeardCalls>(name, MoveCalls.Parameters(call.Args), (c, a, info) =>
                    {
                        // The first NetPlayer argument counts as the owner. A call without one,
                        // without a sender, or with an owner other than its sender is left out of
                        // Seen, so the test waiting for it times out. Calls that carry no owner
                        // skip this check and rest on ownerOnly alone.
                        if (hasOwner && (a.OfType<NetPlayer>().FirstOrDefault() is not { } owner || info.Sender is null || owner != info.Sender)) return;
                        c.Seen.Add((name, a));
                    }, ownerOnly: true);
                }
            }
        }
        return w.In(() => pc.GameObject.AddComponent<HeardCalls>());
    }

    /// <summary>
    /// A negative number accepts the call by name alone; otherwise one of its int arguments must
    /// equal the number. With number 2, a call holding a player and 2 matches, one holding 3 does
    /// not.
    /// </summary>
    public bool Heard(string call, int number) =>
        Seen.Any(s => s.Call == call && (number < 0 || s.Args.OfType<int>().Contains(number)));
}

public class PanelPressTests
{
    public static TheoryData<string> Characters => new()
    {
        "Tarn", "Velmo", "Dromi", "Pirsol", "Noffa", "Quillon", "Fenn", "sorriko", "wenlaki", "Tulb", "Umbrak",
        "Ulvast", "Hit", "Ombrel", "Oska", "Vask", "Kastor", "Pellar", "Rastel", "Drumo", "Gallun", "Rhavo",
        "PazzotRider", "Wirra", "Pemmick", "Quobel", "IceUser", "GandroTrash", "Yellic", "Porrel", "Lantrow", "Hulvek",
    };

    /// <summary>
    /// The names are resolved by reflection on public fields, so renaming one in PlayerController
    /// compiles but makes Ready throw on a null field.
    /// </summary>
    static readonly string[] CooldownFields =
        ["NextFire", "NextTiga", "NextLima", "Nextspuluh", "NextDuapuluh", "nextaha", "nextmama", "nextculun", "nextlainyawow"];

    /// <summary>
    /// Clears what an earlier button left behind, so that no cooldown, empty magazine or
    /// half-finished combo keeps the next one from firing. It runs before each press that has to
    /// count.
    /// </summary>
    static void Ready(PlayerController pc)
    {
        foreach (var f in CooldownFields) typeof(PlayerController).GetField(f)!.SetValue(pc, 0f);
        pc.CurrentBullets = 10;
        pc.canBlink = true;
        // Combos share counters across buttons; each press here expects its first step.
        pc.hit = pc.hitbo = pc.rhavhit = pc.drohit = pc.fennhitsatu = 0;
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void EachPanelKeyFiresItsMoveAndTheSecondClientHearsIt(string key)
    {
        // The columns are picked by position: 1 is the button, 6 the call, 7 its number and 4 the
        // needs. A button listed twice would make ToDictionary throw.
        var expected = MoveInputTests.Buttons.ToDictionary(r => (string)r[1], r => ((string)r[6], (int)r[7], (string)r[4]));
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        // The arena's panels, switched on for this character: its keys press its buttons.
        var controller = a.In(() => { Prefs.SetString("Character", key); return MovePanelHud.Add(UIKit.Screen("Canvas").Page()); });
        var owner = room.Spawn(a, key);
        room.WaitFor(() => room.CopyOf(b, owner) is { m_Player: not null }, "the copy");
        var heard = HeardCalls.On(b, room.CopyOf(b, owner)!);
        var fired = new List<string>();
        owner.RowFired += r => fired.Add(r.Button);
        room.Step(30);

        var buttons = MovePanels.ButtonsOf(key);
        Assert.NotEmpty(buttons);
        // Active objects are listed ahead of the full list, and grouping keeps that order, so
        // First prefers a visible button and falls back to a hidden one when no active object has
        // that name.
        var onScreen = a.In(() => a.Engine.AllObjects.Where(o => o.GetComponent<PanelButton>() is not null && o.ActiveInHierarchy)
            .Concat(a.Engine.AllObjects.Where(o => o.GetComponent<PanelButton>() is not null))
            .GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.First().GetComponent<Button>()!));
        // The key is held for one step and released for another; without the second step a
        // repeated tap would look like one long hold.
        void Tap(Key k)
        {
            a.Input.Hold(k);
            room.Step();
            a.Input.Release(k);
            room.Step();
        }
        bool Pressable(string button) => onScreen[button].IsInteractable();

        // Buttons and keys are paired by position: the button at index i is pressed with
        // PanelKeys[i].
        for (int i = 0; i < buttons.Count; i++)
        {
            string button = buttons[i];
            var (call, number, needs) = expected[button];
            var panelKey = MovePanels.PanelKeys[i];
            // Buttons that open by the panel's own rules: ten charges, the mid-air flag.
            if (button == "Afenn2") for (int n = 0; n < 10 && !Pressable(button); n++) { a.In(() => { Ready(owner); return 0; }); Tap(MovePanels.PanelKeys[buttons.IndexOf("FennCharge")]); }
            a.In(() =>
            {
                Ready(owner);
                if (needs.Contains("airborne")) owner.Transform.Position += new Vector3(0, 3f, 0);
                if (button == "Asorb5" && GameControl.control is { } gc) gc.howizerbtn = true;
                // Pemmick's pro-only buttons: the pack shows them and lets them fire.
                if (MovePanelHud.ProButtons.Contains(button))
                {
                    owner.propack = true;
                    MovePanelHud.ProGroupOf(controller)!.SetActive(true);
                }
                return 0;
            });
            // The fighter was just lifted by 3, and one step lets the game notice that it is in
            // the air before the button is judged.
            if (needs.Contains("airborne")) room.Step();
            if (needs.Contains("grounded")) room.WaitFor(() => owner.m_IsGrounded, key + " back on the ground");
            room.WaitFor(() => Pressable(button), $"{key}: {button} pressable");

            Tap(panelKey);
            Assert.True(fired.Contains(button), $"{key}: {panelKey} did not fire {button}");
            // An empty call name marks a button that sends nothing, so only the local firing is
            // checked for it.
            if (call.Length > 0) room.WaitFor(() => heard.Heard(call, number), $"{key}: {call} taken on the second client from its owner");
            if (button == "zorvik")
            {
                // Leave the mode again, so the buttons it hid come back.
                room.WaitFor(() => Pressable(button), "the mode button again", 12);
                // The first press of the mode button may have started cooldowns, so the fighter is
                // made ready again before the press that leaves the mode.
                a.In(() => { Ready(owner); return 0; });
                Tap(panelKey);
            }
        }
        Assert.DoesNotContain(b.Host.Logs, l => l.Text.Contains("dropped", StringComparison.Ordinal));
    }

    static string KeyName(Key k) => k.ToString();
}
