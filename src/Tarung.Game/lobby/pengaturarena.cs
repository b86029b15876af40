/*
 * Keeps the chosen arena as a 1-based position in Entries and its name under PrefKeys.Arena. Start
 * recovers the position from the stored text. After that, pilih moves it one step, stores and
 * shows the new name, then calls pakogah on the relay lobby if there is one.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Lobby;

/// <summary>The lobby's arena selector: two arrows step through the arenas and team modes.</summary>
public sealed class pengaturarena : Component
{
    public static readonly string[] Entries =
    {
        "Arena1", "Arena2", "Arena3", "Arena4", "Arena5", "Arena6", "Arena7", "Arena8", "Arena9",
        "ArenaZ", "1 vs 1", "2 vs 2", "3 vs 3", "CustomArena",
    };

    public Text? label;
    public int arena = 1;
    public GameObject? leftarrow;

    public override void Start()
    {
        var home = Prefs.GetString(PrefKeys.Arena);
        for (int i = 0; i < Entries.Length; i++)
        {
            // A substring test with no early exit: the last matching entry wins, and without a
            // match nothing changes.
            if (!home.Contains(Entries[i], StringComparison.Ordinal)) continue;
            int entry = i + 1;
            if (label is not null) label.Content = Entries[i];
            arena = entry;
            Prefs.SetString(PrefKeys.Arena, Entries[i]);
            if (entry == 1) leftarrow?.SetActive(false);
            else if (entry <= 10) leftarrow?.SetActive(true);
        }
    }

    public void pilih(bool tambah)
    {
        // Stepping up ends at 13, "3 vs 3"; from 14, "CustomArena", up stays put and down gives
        // 13.
        if (tambah) { if (arena < 13) arena++; }
        else if (arena > 1) arena--;
        var value = Entries[Math.Clamp(arena, 1, Entries.Length) - 1];
        Prefs.SetString(PrefKeys.Arena, value);
        if (label is not null) label.Content = value;
        RelayLobby.relayLobby?.pakogah();
        leftarrow?.SetActive(arena != 1);
    }
}
