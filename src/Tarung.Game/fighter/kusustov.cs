using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>Shows its button while the save record's flag is set; it sets that flag itself.</summary>
public sealed class kusustov : Component
{
    public GameObject? tovbtn;
    bool _set;

    public override void OnEnable()
    {
        if (_set) return;
        _set = true;
        if (ButtonLock.Save is { } gc) gc.btntov = true;
    }

    public override void Update()
    {
        bool on = ButtonLock.Save?.btntov ?? false;
        if (tovbtn is not null && tovbtn.ActiveSelf != on) tovbtn.SetActive(on);
    }
}
