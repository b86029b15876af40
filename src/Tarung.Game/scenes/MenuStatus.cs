using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>The main menu's connection status: a line and a retry button in the title bar, and the one-time offline notice.</summary>
public static class MenuStatus
{
    /// <summary>The status line and retry button at the right of the title bar; the notice over the whole screen.</summary>
    public static void Add(UINode bar, UINode screen)
    {
        ConnectAndJoinRandom.EnsureCreated();
        var watcherObject = new GameObject("ConnectionStatus");
        watcherObject.SetActive(false);
        var watcher = watcherObject.AddComponent<KususMenuOfflinebattle>();

        var status = bar.Label("Status", "Status:", new TextStyle(16, MenuArt.Cream, TextAnchor.MiddleRight)).At(Anchor.TopRight, 420, 28, -140, 24).Text;
        status.Wrap = false;
        status.ShrinkToFit = true;
        // A portrait bar also holds the character picker's portrait between the title and the status.
        bar.OnTurn(upright => new UINode(status.RectTransform, bar.Theme).At(Anchor.TopRight, upright ? 270 : 420, 28, -140, 24));
        watcher.status = status;
        var retry = bar.Button("Retry", "RETRY", 100, 40, key: ScreenKeys.Retry).At(Anchor.TopRight, 100, 40, -24, 18);
        var keeperRetry = retry.GameObject.AddComponent<RetryButton>();
        retry.AsButton.OnClick.AddPersistentListener(keeperRetry, nameof(RetryButton.retry));
        watcher.rtrbtn = retry.GameObject;

        // One notice per visit while the game has never reached its room server; it takes the keys while it shows.
        var notice = screen.Panel("OfflineNotice", new Color(0.1f, 0.12f, 0.2f, 0.97f)).At(Anchor.Center, 560, 150, 0, -35);
        notice.GameObject.AddComponent<ModalPanel>();
        notice.Label("Text", "You are offline. Online rooms need the room server; press RETRY to connect again.",
            new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, 520, 70, 0, 16).Text.Wrap = true;
        var close = notice.Button("Close", "OK", 120, 40, key: ScreenKeys.CloseDialog).At(Anchor.Top, 120, 40, 0, 96);
        close.AsButton.OnClick.AddPersistentListener(watcher, nameof(KususMenuOfflinebattle.closethis));
        notice.Hidden();
        watcher.panelnotif = notice.GameObject;

        watcherObject.SetActive(true);
    }
}

/// <summary>A retry button outside the lobby: asks the kept connection keeper.</summary>
public sealed class RetryButton : Component
{
    public void retry() => ConnectAndJoinRandom.control?.retrybtn();
}
