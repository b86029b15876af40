using Tarung.Engine;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>A stage entry: locked until the stages before it are finished.</summary>
public sealed class ceklevelnya : Component
{
    public int intnya;
    public GameObject? munculkan;
    public GameObject? gameplaypanel;

    public override void Start()
    {
        // playerLevel counts finished stages, so stage N opens once N are done.
        int finished = GameControl.control?.playerLevel ?? 0;
        if (finished >= intnya) return;
        if (munculkan != null) munculkan.SetActive(true);
        if (gameplaypanel != null) gameplaypanel.SetActive(false);
    }
}

/// <summary>Shows a panel 15 seconds after the scene starts.</summary>
public sealed class pemunculbutton : Component
{
    public GameObject? panelmuncul;

    public override void Start() => Invoke(nameof(ayolah), 15f);

    public void ayolah()
    {
        if (panelmuncul != null) panelmuncul.SetActive(true);
    }
}

/// <summary>Hides a button shortly after it was used.</summary>
public sealed class autodisable : Component
{
    public GameObject? gobtn;

    public void gojeda() => Invoke(nameof(jeda), 0.4f);

    public void jeda()
    {
        if (gobtn != null) gobtn.SetActive(false);
    }
}

/// <summary>Makes a button usable once.</summary>
public sealed class buttonclick : Component
{
    public Button? akulah;

    public void clickanyame()
    {
        if (akulah != null) akulah.Interactable = false;
    }
}

public sealed class comingson : Component
{
    public GameObject? panel;

    public void panelah() => Show(panel, true);
    public void panelahyo() => Show(panel, false);

    internal static void Show(GameObject? target, bool on)
    {
        if (target != null) target.SetActive(on);
    }
}

public sealed class closethis : Component
{
    public GameObject? ini;

    public void apanya() => comingson.Show(ini, true);
    public void closelah() => comingson.Show(ini, false);
    public void haruskah(string stringapa) => Engine.Prefs.SetString(PrefKeys.PickedFile, stringapa);
}

public sealed class statscript : Component
{
    public GameObject? panelstats;

    public void munculkanyah() => comingson.Show(panelstats, true);
    public void closepanel() => comingson.Show(panelstats, false);

    /// <summary>Velmo's skin choice; only the two exact texts count.</summary>
    public void setsebagai(string siapa)
    {
        switch (siapa)
        {
            case "velmobase": Engine.Prefs.SetString(PrefKeys.VelmoSkin, ""); break;
            case "velmo1": Engine.Prefs.SetString(PrefKeys.VelmoSkin, "velmo1"); break;
        }
    }
}

/// <summary>Reloads the save record when its screen opens; its close button saves it.</summary>
public sealed class pengecekdie : Component
{
    public override void Start() => GameControl.control?.Load();

    public void tutupdankalikan() => GameControl.control?.Save();
}

public sealed class HomeManager : Component
{
    public void PlaySoundClick() => AudioManager.instance.PlaySound("click");
}

public sealed class myusername : Component
{
    static readonly PerEngine<myusername> s_momi = new();

    /// <summary>The last one created.</summary>
    public static myusername? momi => s_momi.Get();

    public override void Awake() => s_momi.Set(this);

    public void panggilkan() { }
}

// Components that only exist as names in scene data.
public sealed class Scriptadaer : Component { }
public sealed class CheckInternet : Component { }
public sealed class notready : Component { }
public sealed class pemunculpetidakmunculcreation : Component { }
public sealed class waitingtoolong : Component { }

public sealed class pengaktivdantdk : Component
{
    public override void Start() { }
}
