using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>A mode button: the save record's mode flag is cleared the first time it shows.</summary>
public abstract class ModeToggle : Component
{
    public bool zorviked;
    public GameObject? lainya;
    bool _cleared;

    public override void OnEnable()
    {
        if (_cleared) return;
        _cleared = true;
        if (ButtonLock.Save is { } gc) gc.zorvik = false;
    }

    protected void SetMode(bool on)
    {
        zorviked = on;
        if (ButtonLock.Save is { } gc) gc.zorvik = on;
    }
}
