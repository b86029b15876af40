using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;

namespace Tarung.Game.Scenes;

/// <summary>The main menu's connection status: a line and a retry button in the title bar, and the one-time offline notice.</summary>
public static class MenuStatus
{
    public static void Add(Transform root, float designWidth)
    {
        LobbyScene.EnsureConnectionKeeper();
        var watcherObject = new GameObject("ConnectionStatus");
        watcherObject.SetActive(false);
        var watcher = watcherObject.AddComponent<KususMenuOfflinebattle>();

        watcher.status = MenuScenes.Label(root, "Status", "Status:", designWidth - 560, 24, 420, 28, 16, MenuArt.Cream, TextAnchor.MiddleRight);
        var retry = MenuScenes.FaceButton(root, "Retry", designWidth - 124, 18, 100, 40, MenuArt.Card(100, 40, new Color(0.14f, 0.16f, 0.28f, 1f), MenuArt.Gold, 10, 2));
        MenuScenes.Label(retry.Transform, "Caption", "RETRY", 0, 0, 100, 40, 16, MenuArt.Cream, TextAnchor.MiddleCenter);
        var keeperRetry = retry.GameObject.AddComponent<RetryButton>();
        retry.OnClick.AddPersistentListener(keeperRetry, nameof(RetryButton.retry));
        watcher.rtrbtn = retry.GameObject;

        // One notice per visit while the game has never reached its room server.
        var notice = MenuScenes.Box(root, "OfflineNotice", designWidth / 2 - 280, 250, 560, 150);
        notice.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.97f);
        MenuScenes.Label(notice.Transform, "Text", "You are offline. Online rooms need the room server; press RETRY to connect again.",
            20, 16, 520, 70, 18, MenuArt.Cream, TextAnchor.MiddleCenter).Wrap = true;
        var close = MenuScenes.FaceButton(notice.Transform, "Close", 220, 96, 120, 40, MenuArt.Card(120, 40, new Color(0.14f, 0.16f, 0.28f, 1f), MenuArt.Gold, 10, 2));
        MenuScenes.Label(close.Transform, "Caption", "OK", 0, 0, 120, 40, 16, MenuArt.Cream, TextAnchor.MiddleCenter);
        close.OnClick.AddPersistentListener(watcher, nameof(KususMenuOfflinebattle.closethis));
        notice.GameObject.SetActive(false);
        watcher.panelnotif = notice.GameObject;

        watcherObject.SetActive(true);
    }
}

/// <summary>A retry button outside the lobby: asks the kept connection keeper.</summary>
public sealed class RetryButton : Component
{
    public void retry() => ConnectAndJoinRandom.control?.retrybtn();
}
