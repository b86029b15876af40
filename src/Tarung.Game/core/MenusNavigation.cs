using Tarung.Engine;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>The first screen: a tap anywhere opens the main menu.</summary>
public sealed class SplashScreen : Component
{
    public void TapToStart()
    {
        AudioManager.instance.PlaySound("click");
        Engine.Scenes.Load("Levels");
    }

    public void masa() { }
    public void downloadapk() { }
    public void gotoweb() { }
}

/// <summary>
/// An arena or mode button of the main menu: stores its value for the lobby and opens it.
/// The custom-arena button is guarded: a custom arena without a spawner never reaches the lobby.
/// </summary>
public sealed class PindahLevel : Component
{

    public string valuea = "";
    public bool kususwah;
    public GameObject? panelperingatan;

    public void pindahLevelnya()
    {
        if (kususwah)
        {
            uploadkedata();
            // Read again: only an arena with a spawner may go on, whatever the warning did.
            if (!Engine.Prefs.GetString(PrefKeys.SpawnerPlaced).Contains("iya", StringComparison.Ordinal)) return;
        }
        GameControl.control?.Save();
        Engine.Prefs.SetString(PrefKeys.Arena, valuea);
        Engine.Scenes.Load(SceneNames.Lobby);
        AudioManager.instance.PlaySound("click");
    }

    /// <summary>Shows the no-spawner warning for four seconds; nothing else.</summary>
    public void uploadkedata()
    {
        if (!Engine.Prefs.GetString(PrefKeys.SpawnerPlaced).Contains("tdk", StringComparison.Ordinal)) return;
        if (panelperingatan != null) panelperingatan.SetActive(true);
        Invoke(nameof(udahan), 4f);
    }

    public void udahan()
    {
        if (panelperingatan != null) panelperingatan.SetActive(false);
    }
}

/// <summary>A button that opens a scene at once or a second after its click.</summary>
public sealed class PindahScene : Component
{
    public string scenebrapa = "";
    public bool fast;

    public void pindahsceneclicked()
    {
        AudioManager.instance.PlaySound("click");
        Invoke(nameof(ayo), fast ? 0f : 1f);
    }

    public void ayo() => Engine.Scenes.Load(scenebrapa);
}

public sealed class PindahSceneKusus : Component
{
    public GameObject? panelnya;

    public void jeda()
    {
        if (panelnya != null) panelnya.SetActive(false);
    }

    public void kususkecustom(string namascene) { }
}

public sealed class scenechanger : Component
{
    /// <summary>Leaves the room of an engine's client; the lobby fills it in when the game registers.</summary>
    public static Action<Tarung.Engine.Engine>? LeaveRoom;

    public string namaScene = "";

    public void sceneChanger()
    {
        AudioManager.instance.PlaySound("click");
        Engine.Scenes.Load(namaScene);
    }

    /// <summary>Asks the multiplayer client to leave the room; the match reacts once it has left.</summary>
    public void keluarroom()
    {
        AudioManager.instance.PlaySound("click");
        LeaveRoom?.Invoke(Engine);
    }
}
