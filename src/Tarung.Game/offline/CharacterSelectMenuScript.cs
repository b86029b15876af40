/*
 * Drives the screens a player passes through before a battle: fighter selection, controls help and
 * level choice. Handlers write straight into the slot table that ControlSlotsScript.Kept holds,
 * then redraw widgets, which are looked up by name at each refresh. That kept table carries the
 * choices between scenes: the start button leads to the level select, where LoadLevel fills in
 * missing fighters before it loads the battle scene. Without a kept table the slot and lives
 * handlers change nothing, and a widget the scene lacks is skipped.
 */
using Tarung.Engine;
using Tarung.Engine.Json;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Offline;

/// <summary>
/// The select screen: each slot's kind by a drop-down, each slot's fighter by the character buttons,
/// a portrait per slot, and a start button usable while at least two slots are open.
/// </summary>
public sealed class CharacterSelectMenuScript : Component
{
    public const string StartButtonName = "StartGameButton";

    /// <summary>The kept table's nine slots, for the battle and the results screen.</summary>
    public static ControlSlot[]? controlSlots => ControlSlotsScript.Kept?.slots;

    /// <summary>
    /// Index into the slot table, starting at slot 0. PlayerSelected stores only indexes inside the
    /// table, and CharacterButtonClicked and StepCharacter rely on that, since they index with it
    /// unchecked.
    /// </summary>
    public int selectingPlayer;

    // Drop-down order: closed, bot, human.
    public static ControlType FromDropdown(int value) => value switch { 1 => ControlType.AI, 2 => ControlType.Player, _ => ControlType.Closed };
    /// <summary>
    /// The inverse of FromDropdown; the two must agree, and NextKind's modulo 3 must match their
    /// number of entries.
    /// </summary>
    public static int ToDropdown(ControlType type) => type switch { ControlType.AI => 1, ControlType.Player => 2, _ => 0 };

    public override void Start()
    {
        RefreshPortraits();
        var slots = controlSlots;
        if (slots is null) return;
        for (int i = 0; i < slots.Length; i++)
            if (GameObject.Find("P" + i + "Control")?.GetComponent<Dropdown>() is { } dropdown) dropdown.Value = ToDropdown(slots[i].controlType);
        // The start button is worked out now, not left as the scene built it.
        RefreshStartButton();
        ShowSelection();
    }

    /// <summary>
    /// These wrappers fix the slot index, so that a handler taking only the drop-down's entry can
    /// reach ControlChange.
    /// </summary>
    public void ControlChange0(int value) => ControlChange(0, value);
    public void ControlChange1(int value) => ControlChange(1, value);
    public void ControlChange2(int value) => ControlChange(2, value);
    public void ControlChange3(int value) => ControlChange(3, value);
    public void ControlChange4(int value) => ControlChange(4, value);
    public void ControlChange5(int value) => ControlChange(5, value);
    public void ControlChange6(int value) => ControlChange(6, value);
    public void ControlChange7(int value) => ControlChange(7, value);
    public void ControlChange8(int value) => ControlChange(8, value);

    public void ControlChange(int slot, int value)
    {
        var slots = controlSlots;
        if (slots is null || slot < 0 || slot >= slots.Length) return;
        var type = FromDropdown(value);
        Engine.Log.Info("Set player in slot " + slot + " as control type " + type);
        slots[slot].controlType = type;
        // Both depend on the kind: a closed slot shows the empty portrait, and the number of open
        // slots decides whether the battle can start. The chosen fighter is left in the slot, so
        // reopening it brings the same portrait back.
        RefreshPortraits();
        RefreshStartButton();
    }

    public void PlayerSelected(int playerNumber)
    {
        var slots = controlSlots;
        if (slots is null || playerNumber < 0 || playerNumber >= slots.Length) return;
        // A closed slot cannot be picked, but a selected slot that is closed later stays selected,
        // so NextKind can still open it again.
        if (slots[playerNumber].controlType == ControlType.Closed) return;
        selectingPlayer = playerNumber;
        ShowSelection();
    }

    public void CharacterButtonClicked(string name)
    {
        var slots = controlSlots;
        if (slots is null) return;
        Engine.Log.Info("Selected character " + name + " for player " + selectingPlayer);
        slots[selectingPlayer].chosenCharacter = name;
        RefreshPortraits();
    }

    /// <summary>The kind key: the selected slot's drop-down moves to its next entry.</summary>
    public void NextKind()
    {
        // The entries wrap: closed (0) goes to bot (1), then human (2), and (2 + 1) % 3 gives
        // closed again. Only the drop-down is set here; the table itself is written in
        // ControlChange.
        if (GameObject.Find("P" + selectingPlayer + "Control")?.GetComponent<Dropdown>() is { } dropdown)
            dropdown.Value = (dropdown.Value + 1) % 3;
    }

    /// <summary>The character keys: the selected slot's fighter steps through the roster.</summary>
    public void PreviousCharacter() => StepCharacter(-1);
    public void NextCharacter() => StepCharacter(1);

    void StepCharacter(int step)
    {
        var slots = controlSlots;
        if (slots is null) return;
        var options = LevelSelectScript.characterOptions;
        int at = Array.IndexOf(options, slots[selectingPlayer].chosenCharacter);
        // Adding the length keeps the remainder from going negative: with 11 fighters, stepping
        // back from 0 gives (0 - 1 + 11) % 11 = 10, and stepping on from 10 gives 0. A slot
        // without a known fighter has index -1 and starts at the first entry going forward or the
        // last going back.
        int next = at < 0 ? (step > 0 ? 0 : options.Length - 1) : (at + step + options.Length) % options.Length;
        CharacterButtonClicked(options[next]);
    }

    /// <summary>
    /// The two-slot rule is kept by the button's Interactable state from RefreshStartButton, not by
    /// a check here.
    /// </summary>
    public void StartButtonClicked()
    {
        Engine.Log.Info("Characters selected are: " + JsonMapper.ToJson(SlotsRecord.Of(controlSlots)));
        Engine.Scenes.Load("LevelSelect");
        GameControl.control?.Save();
    }

    public void ControlsButtonClicked() => Engine.Scenes.Load("Controls");

    public void resetyo() => GameControl.control?.Save();
    public void tutupdankalikan() => GameControl.control?.Save();
    public void jeda() { }

    void RefreshStartButton()
    {
        var slots = controlSlots;
        // A non-null controlSlots means Kept is non-null too, which is what makes the ! below
        // valid.
        if (GameObject.Find(StartButtonName)?.GetComponent<Button>() is { } start && slots is not null)
            start.Interactable = ControlSlotsScript.Kept!.OpenCount() > 1;
    }

    void ShowSelection()
    {
        // Every mark is set, not just the new one, so the previous selection's mark goes off in
        // the same pass.
        for (int i = 0; i < ControlSlotsScript.SlotCount; i++)
            if (GameObject.Find("P" + i + "Selecting")?.GetComponent<Image>() is { } mark) mark.Enabled = i == selectingPlayer;
    }

    /// <summary>
    /// The kind is tested before the fighter, because a closed slot may still hold an earlier
    /// choice. An open slot without a fighter shows the random picture, since LoadLevel will draw
    /// one for it.
    /// </summary>
    public static string PortraitPath(ControlSlot slot) =>
        slot.controlType == ControlType.Closed ? "CharacterImages/EmptySlot"
        : string.IsNullOrEmpty(slot.chosenCharacter) ? "CharacterImages/RandomWhiteBackground"
        : "CharacterImages/" + slot.chosenCharacter;

    void RefreshPortraits()
    {
        var slots = controlSlots;
        if (slots is null) return;
        for (int i = 0; i < slots.Length; i++)
        {
            var path = PortraitPath(slots[i]);
            var sprite = SpriteResources.Load(path);
            if (sprite is null)
            {
                // A missing picture leaves that slot's old sprite in place and does not stop the
                // slots after it.
                Engine.Log.Error("Couldn't load image for " + path + " (slot " + i + ")");
                continue;
            }
            if (GameObject.Find("P" + i + "Image")?.GetComponent<Image>() is { } image) image.Sprite = sprite;
        }
    }
}

/// <summary>The slot table as the JSON mapper writes it into the log.</summary>
public sealed class SlotsRecord
{
    public SlotRecord[] slots = [];

    public sealed class SlotRecord
    {
        public string controlType = "";
        public string? chosenCharacter;
    }

    /// <summary>
    /// Copies the table into plain strings, so the log shows a kind by its name. A null table
    /// becomes an empty list.
    /// </summary>
    public static SlotsRecord Of(ControlSlot[]? table) => new()
    {
        slots = (table ?? []).Select(s => new SlotRecord { controlType = s.controlType.ToString(), chosenCharacter = s.chosenCharacter }).ToArray(),
    };
}

/// <summary>The controls help screen: only a way back.</summary>
public sealed class ControlScene : Component
{
    public void BackButtonClicked() => Engine.Scenes.Load("CharacterSelectMenu");
}

/// <summary>The level select: the lives setting, random fighters for slots without one, and the five levels.</summary>
public sealed class LevelSelectScript : Component
{
    public const int MinLives = 1, MaxLives = 99;

    /// <summary>
    /// Each name is also the picture's file name in PortraitPath, and the order is the one the
    /// character keys step through.
    /// </summary>
    public static readonly string[] characterOptions =
    [
        "Cappesto", "Hurlen", "Quelks", "Korvs", "Tembril", "Vennoct", "Tipplen", "Dromise", "Velmosago", "Muvvelng", "Orvikunci",
    ];

    /// <summary>
    /// Scene names by position: the level buttons below pick them by index, so reordering this list
    /// changes which level a button opens.
    /// </summary>
    public static readonly string[] Levels = ["FlatLevel", "MushroomsLevel", "PlatformsLevel", "offlevel4", "offlevel5"];

    static ControlSlotsScript? Table => ControlSlotsScript.Kept;

    public override void Start() => ShowLives();

    public void IncreaseLivesButtonClicked()
    {
        // The last step allowed is 98 to 99; at 99 the count stays. The decrease likewise stops at
        // 1.
        if (Table is { } t && t.playerLives <= MaxLives - 1) t.playerLives++;
        ShowLives();
    }

    public void DecreaseLivesButtonClicked()
    {
        if (Table is { } t && t.playerLives > MinLives) t.playerLives--;
        ShowLives();
    }

    public void Level1Clicked() => LoadLevel(Levels[0]);
    public void Level2Clicked() => LoadLevel(Levels[1]);
    public void Level3Clicked() => LoadLevel(Levels[2]);
    public void Level4Clicked() => LoadLevel(Levels[3]);
    public void Level5Clicked() => LoadLevel(Levels[4]);

    public void BackButtonClicked() => Engine.Scenes.Load("CharacterSelectMenu");

    public void LoadLevel(string name)
    {
        // Each draw is independent, so two slots can get the same fighter. The result is stored in
        // the kept table, so a slot filled once counts as chosen and is not drawn again on a later
        // call.
        if (Table is { } t)
            foreach (var slot in t.slots)
                if (slot.controlType != ControlType.Closed && string.IsNullOrEmpty(slot.chosenCharacter))
                    slot.chosenCharacter = characterOptions[Engine.Random.Range(0, characterOptions.Length)];
        // Logged after the draw, so the record shows the fighters that will actually play.
        Engine.Log.Info("Level chosen. Final players: " + JsonMapper.ToJson(SlotsRecord.Of(Table?.slots)));
        Engine.Scenes.Load(name);
    }

    void ShowLives()
    {
        if (GameObject.Find("LivesText")?.GetComponent<Text>() is { } text && Table is { } t) text.Content = "Lives: " + t.playerLives;
    }
}
