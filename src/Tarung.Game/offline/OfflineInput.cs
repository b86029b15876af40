/*
 * Names the inputs of the offline battle as string constants and ties them to keys. Bind goes
 * through three tables and two digit loops and adds each name with its key to the InputBindings it
 * is given; the screens then refer to the same names. Several names share a key, such as Enter for
 * Start, Resume, Revive and NewGame, so what a press does depends on which of those names is being
 * read at the time.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Game.Offline;

/// <summary>The named buttons and axes of the offline battle and their keys, added to the one binding table.</summary>
public static class OfflineKeys
{
    public const string Slot = "Offline_Slot";           // + 1..9
    public const string Kind = "Offline_Kind";
    public const string PrevCharacter = "Offline_PrevCharacter";
    public const string NextCharacter = "Offline_NextCharacter";
    public const string Start = "Offline_Start";
    public const string Controls = "Offline_Controls";
    public const string Back = "Offline_Back";
    public const string MoreLives = "Offline_MoreLives";
    public const string FewerLives = "Offline_FewerLives";
    public const string Level = "Offline_Level";          // + 1..5
    public const string Pause = "Offline_Pause";
    public const string Resume = "Offline_Resume";
    public const string Select = "Offline_ToSelect";
    public const string Quit = "Offline_Quit";
    public const string Revive = "Offline_Revive";
    public const string NewGame = "Offline_NewGame";
    public const string Exit = "Offline_Exit";

    /// <summary>The two keyboard fighters: axis keys, jump, down, primary and secondary attack.</summary>
    public static readonly (string Fighter, Key Left, Key Right, Key Jump, Key Down, Key Primary, Key Secondary)[] Fighters =
    [
        ("P0", Key.A, Key.D, Key.W, Key.S, Key.F, Key.G),
        ("P1", Key.Left, Key.Right, Key.Up, Key.Down, Key.RightControl, Key.RightShift),
    ];

    public static void Bind(InputBindings b)
    {
        foreach (var f in Fighters)
        {
            // InputName joins fighter and action into one name. The on-screen pads of the HUD
            // spell out such names as literals, for instance P0_Horizontal, so a change to the
            // fighter or action text has to be made there too.
            b.BindAxis(PlayerMovement.InputName(f.Fighter, "Horizontal"), f.Left, f.Right);
            b.BindButton(PlayerMovement.InputName(f.Fighter, "Jump"), f.Jump);
            b.BindButton(PlayerMovement.InputName(f.Fighter, "Down"), f.Down);
            b.BindButton(PlayerMovement.InputName(f.Fighter, "PrimaryAttack"), f.Primary);
            b.BindButton(PlayerMovement.InputName(f.Fighter, "SecondaryAttack"), f.Secondary);
        }
        // Adding i to Digit0 relies on the digit keys being consecutive in Key. The names count
        // from 1 while slots count from 0, so Offline_Slot1 on key 1 picks slot 0.
        for (int i = 1; i <= 9; i++) b.BindButton(Slot + i, Key.Digit0 + i);
        foreach (var (button, key) in SelectButtons) b.BindButton(button, key);
        // Digits 1 to 5 now carry a slot name and a level name each.
        for (int i = 1; i <= 5; i++) b.BindButton(Level + i, Key.Digit0 + i);
        foreach (var (button, key) in PanelButtons) b.BindButton(button, key);
    }

    /// <summary>The select screen's buttons.</summary>
    static readonly (string Button, Key Key)[] SelectButtons =
    [
        (Kind, Key.Tab), (PrevCharacter, Key.Q), (NextCharacter, Key.E), (Start, Key.Enter), (Controls, Key.C),
        (Back, Key.Escape), (MoreLives, Key.Equals), (FewerLives, Key.Minus),
    ];

    /// <summary>The pause and end panels' buttons.</summary>
    static readonly (string Button, Key Key)[] PanelButtons =
    [
        (Pause, Key.Escape), (Resume, Key.Enter), (Select, Key.C), (Quit, Key.Q),
        (Revive, Key.Enter), (NewGame, Key.Enter), (Exit, Key.Q),
    ];
}
