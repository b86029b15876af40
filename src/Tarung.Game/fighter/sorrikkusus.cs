using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>A countdown button; one copy also shows an aerial button while the save record allows it.</summary>
public sealed class sorrikkusus : CountdownButton
{
    public GameObject? go;
    public bool inisorrik;

    public override void OnEnable()
    {
        TakeImage();
        StartCoroutine(Apalah());
    }

    public override void Update()
    {
        if (!inisorrik || go is null) return;
        bool shown = ButtonLock.Save?.howizerbtn ?? false;
        if (go.ActiveSelf != shown) go.SetActive(shown);
    }
}
