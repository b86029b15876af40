using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Offline;

/// <summary>Who plays a slot.</summary>
public enum ControlType
{
    Closed = 0,
    Player = 1,
    AI = 2,
}

/// <summary>One of the nine slots: its kind and the fighter template chosen for it.</summary>
public sealed class ControlSlot
{
    public ControlType controlType;
    public string? chosenCharacter;

    public override string ToString() => "{controlType: " + controlType + ", chosenCharacter: " + chosenCharacter + "}";
}

/// <summary>
/// The nine-slot table and the lives setting, kept across the battle's scenes. The first table wins:
/// a later copy removes itself at once, and everyone reaches the kept one through <see cref="Kept"/>,
/// so the choices survive re-entering the select screen.
/// </summary>
public sealed class ControlSlotsScript : Component
{
    public const int SlotCount = 9;
    static readonly PerEngine<ControlSlotsScript> s_kept = new();

    public static ControlSlotsScript? Kept => s_kept.Get();

    public ControlSlot[] slots = new ControlSlot[SlotCount];
    public int playerLives = 3;

    public override void Awake()
    {
        if (Kept is { } kept && kept != this)
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        for (int i = 0; i < SlotCount; i++) slots[i] = new ControlSlot { controlType = i == 0 ? ControlType.Player : ControlType.AI };
        GameObject.DontDestroyOnLoad(GameObject);
        s_kept.Set(this);
    }

    public int OpenCount()
    {
        int n = 0;
        foreach (var s in slots) if (s.controlType != ControlType.Closed) n++;
        return n;
    }
}

/// <summary>The battle's result record: the winner, kills and falls per slot, start and end times.</summary>
public sealed class Stats : Component
{
    public string winner = "";
    public int[] kills = new int[ControlSlotsScript.SlotCount];
    public int[] falls = new int[ControlSlotsScript.SlotCount];
    public float matchStartTime;
    public float matchEndTime;

    /// <summary>A fighter's slot is the last character of its name ("P0", "AI7"); -1 for any other name.</summary>
    public static int SlotOf(GameObject? player)
    {
        if (player is null) return -1;
        var name = player.Name;
        if (name.Length == 0) return -1;
        int d = name[^1] - '0';
        return d is >= 0 and < ControlSlotsScript.SlotCount ? d : -1;
    }

    public void AddKill(GameObject? player)
    {
        int i = SlotOf(player);
        if (i >= 0) kills[i]++;
    }

    public void AddFall(GameObject? player)
    {
        int i = SlotOf(player);
        if (i >= 0) falls[i]++;
    }
}
