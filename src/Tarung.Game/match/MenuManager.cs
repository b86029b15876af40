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
    /// <summary>The SOUND row's caption: it says when the match is muted.</summary>
    public Text? muteCaption;
    public const string SoundOnCaption = "SOUND", SoundOffCaption = "SOUND OFF";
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
            ShowMuteState();
        }
    }

    public void ToggleMute()
    {
        isMuted = !isMuted;
        Listener.MasterVolume = isMuted ? 0f : Engine.Prefs.GetFloat(PrefKeys.Volume);
        ShowMuteState();
    }

    /// <summary>The menu's SOUND row and the HUD's speaker both show whether the match is muted.</summary>
    void ShowMuteState()
    {
        var sprite = isMuted ? mutedButtonSprite : unmutedButtonSprite;
        SetSprite(muteButton, sprite);
        SetSprite(muteButton2, sprite);
        if (muteCaption is not null) muteCaption.Content = isMuted ? SoundOffCaption : SoundOnCaption;
    }

    public void Continue() => menuCanvas?.SetActive(false);

    public void UpdateSoundVolume()
    {
        if (volumeSlider is null) return;
        Listener.MasterVolume = volumeSlider.Value;
        Engine.Prefs.SetFloat(PrefKeys.Volume, volumeSlider.Value);
        isMuted = false;
        ShowMuteState();
    }

    /// <summary>Leaves the room; the room-left handler of the arena takes the player to "Home1".</summary>
    public void ReturnToLoby()
    {
        // The match's own leave: the interstitial, the save and the room-left load.
        if (GameManager.Instance is { } match)
        {
            match.LeaveRoom();
            return;
        }
        var lobby = LobbyNet.For(Engine);
        if (lobby.InRoom) lobby.LeaveRoom();
        // An arena started without a room has nothing to leave.
        else Engine.Scenes.Load("Home1");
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
