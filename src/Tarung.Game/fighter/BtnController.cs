using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>Switches on the local character's special-move panels when the arena starts.</summary>
public sealed class BtnController : Component
{
    public bool teambattlebro;
    /// <summary>One per row of <see cref="MovePanels.Rows"/>, in order.</summary>
    public GameObject?[] panels = new GameObject?[MovePanels.Rows.Count];

    bool _done;

    public override void OnEnable()
    {
        if (_done) return;
        _done = true;
        string key = MovePanels.PanelKeyFor(Prefs.GetString(PrefKeys.Character));
        var on = MovePanels.Matching(key, teambattlebro);
        for (int i = 0; i < panels.Length && i < MovePanels.Rows.Count; i++)
            if (on.Contains(i)) panels[i]?.SetActive(true);
    }
}
