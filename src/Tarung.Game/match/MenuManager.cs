using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;

namespace Tarung.Game.Match;

/// <summary>
/// The in-match menu: Escape opens and closes it; mute, master volume (kept in "volume"), continue,
/// back to the lobby and quit.
/// </summary>
public sealed class MenuManager : Component
{
    public const float DefaultVolume = 0.5f;

    public GameObject? menuCanvas;
    public Image? muteButton, muteButton2;
    public Sprite? mutedButtonSprite, unmutedButtonSprite;
    public Slider? volumeSlider;
    public bool isMuted;

    public override void Start()
    {
        isMuted = false;
        if (!Engine.Prefs.HasKey(PrefKeys.Volume))
        {
            Engine.Prefs.SetFloat(PrefKeys.Volume, DefaultVolume);
            Listener.MasterVolume = DefaultVolume;
            if (volumeSlider is not null) volumeSlider.Value = DefaultVolume;
        }
        else
        {
            float stored = Engine.Prefs.GetFloat(PrefKeys.Volume);
            if (volumeSlider is not null) volumeSlider.Value = stored;
            // The slider may already hold that value and raise no change: the listener follows the key anyway.
            Listener.MasterVolume = stored;
        }
    }

    public override void Update()
    {
        if (!Engine.Input.GetKeyDown(Key.Escape) || menuCanvas is null) return;
        if (menuCanvas.ActiveSelf) menuCanvas.SetActive(false);
        else
        {
            menuCanvas.SetActive(true);
            SetSprite(muteButton, isMuted ? mutedButtonSprite : unmutedButtonSprite);
        }
    }

    public void ToggleMute()
    {
        if (isMuted)
        {
            SetSprite(muteButton, unmutedButtonSprite);
            SetSprite(muteButton2, unmutedButtonSprite);
            Listener.MasterVolume = Engine.Prefs.GetFloat(PrefKeys.Volume);
            isMuted = false;
        }
        else
        {
            SetSprite(muteButton, mutedButtonSprite);
            SetSprite(muteButton2, mutedButtonSprite);
            Listener.MasterVolume = 0f;
            isMuted = true;
        }
    }

    public void Continue() => menuCanvas?.SetActive(false);

    public void UpdateSoundVolume()
    {
        if (volumeSlider is null) return;
        Listener.MasterVolume = volumeSlider.Value;
        Engine.Prefs.SetFloat(PrefKeys.Volume, volumeSlider.Value);
        SetSprite(muteButton, unmutedButtonSprite);
        isMuted = false;
    }

    /// <summary>Leaves the room; the room-left handler of the arena takes the player to "Home1".</summary>
    public void ReturnToLoby()
    {
        // The match's own leave: the interstitial, the save and the room-left load.
        if (GameManager.instance is { } match)
        {
            match.LeaveRoom();
            return;
        }
        var lobby = LobbyNet.For(Engine);
        if (lobby.InRoom) lobby.LeaveRoom();
        // An arena started without a room has nothing to leave.
        else Engine.Scenes.Load(SceneNames.Lobby);
    }

    public void QuitToDesktop()
    {
        GameControl.control?.Save();
        Engine.Quit();
    }

    // Mute belongs to this menu: leaving the match muted must not leave the menus silent.
    public override void OnDestroy()
    {
        if (isMuted) Listener.MasterVolume = Engine.Prefs.GetFloat(PrefKeys.Volume);
    }

    AudioModule Listener => AudioModule.For(Engine);

    static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image is not null && sprite is not null) image.Sprite = sprite;
    }
}
