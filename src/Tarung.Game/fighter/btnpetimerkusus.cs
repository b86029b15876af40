/*
 * Calls the inherited akakak on the frame the "zorvik" button goes down; each enable also starts
 * the Apalah coroutine and clears the save record's zorvik flag.
 */
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>A countdown button that also starts on the intangible-mode button.</summary>
public sealed class btnpetimerkusus : CountdownButton
{
    public override void OnEnable()
    {
        TakeImage();
        StartCoroutine(Apalah());
        if (ButtonLock.Save is { } gc) gc.zorvik = false;
    }

    public override void Update()
    {
        if (Engine.Input.GetButtonDown("zorvik")) akakak();
    }
}
