using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Services;

namespace Tarung.Game.UI;

/// <summary>
/// A failed save, told on the card the lobby shows "The host left" on, over whatever screen is up
/// (saves happen in matches and menus as well as in the lobby): once per run of failed saves, for at
/// least <see cref="MinSeconds"/> and until the player acts. It is read, not answered: clicks pass through.
/// </summary>
public sealed class SaveFailedNotice : Component
{
    /// <summary>Puts the notice on every save record made from now on (the game's set-up does this once).</summary>
    public static void Install()
    {
        CoreObjects.SaveRecordParts -= Add;
        CoreObjects.SaveRecordParts += Add;
    }

    static void Add(GameObject record) => record.AddComponent<SaveFailedNotice>();

    public const string Text = "Could not save: the disk is full or cannot be written. The next save tries again.";
    public const string CardName = "SaveFailed";
    public const float MinSeconds = 5f;

    private GameObject? _canvas;
    private double _shownAt;
    private bool _acted;

    public override void Update()
    {
        var record = GetComponent<GameControl>();
        if (record is null || record != GameControl.control) return;
        if (_canvas is null)
        {
            if (!record.SaveFailedUnread) return;
            Show();
            return;
        }
        if (Engine.Input.AnyPressThisFrame) _acted = true;
        if (!_acted || Engine.Time.UnscaledTime - _shownAt < MinSeconds) return;
        record.SaveFailedUnread = false;
        GameObject.Destroy(_canvas);
        _canvas = null;
        _acted = false;
    }

    public override void OnDestroy()
    {
        if (_canvas is not null) GameObject.Destroy(_canvas);
    }

    void Show()
    {
        var screen = UIKit.Screen("Save Notice", GameTheme.Lobby, OverlayOrder.Notice);
        GameObject.DontDestroyOnLoad(screen.GameObject);
        var card = MenuWidgets.NoticeCard(screen.Page(), CardName, Text);
        foreach (var g in card.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        card.SetActive(true);
        _canvas = screen.GameObject;
        _shownAt = Engine.Time.UnscaledTime;
    }
}
