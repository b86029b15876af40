using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;

namespace Tarung.Game.Scenes;

/// <summary>The lobby "Home1": arena selector, name and room inputs, room list and the room buttons.</summary>
public static class LobbyScene
{
    static readonly Color Card = new(0.15f, 0.18f, 0.25f, 0.96f);
    static readonly Color Gold = new(1f, 0.78f, 0.25f, 1f);
    static readonly Color Notice = new(0.65f, 0.16f, 0.16f, 0.97f);

    public static void Provide()
    {
        SceneCatalog.Provide(SceneNames.Lobby, _ => Build());
        SceneCatalog.ProvideTemplates(RegisterRowTemplate);
    }

    static void RegisterRowTemplate(Engine.Engine engine)
    {
        engine.Templates.Register(RelayLobby.RoomRowTemplate, BuildRow, RelayLobby.RoomRowTemplate);
    }

    /// <summary>A room row: a button whose first child holds the player count and whose second child is the name.</summary>
    static void BuildRow(GameObject row)
    {
        var rt = row.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(540, 44);
        row.AddComponent<Image>().Color = new Color(0.86f, 0.88f, 0.93f, 1f);
        var button = row.AddComponent<Button>();
        var controller = row.AddComponent<RoomToJoinController>();
        button.OnClick.AddListener(controller.JoinRoom);

        var countBox = UIFactory.NewRect("Players", row.Transform, new Vector2(90, 36));
        countBox.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(90, 36));
        var count = UIFactory.Text(countBox.Transform, "Count", "0/0", Vector2.Zero, 18, UIColors.DarkText, TextAnchor.MiddleRight);
        count.RectTransform.Stretch();
        count.RaycastTarget = false;

        var name = UIFactory.Text(row.Transform, "Name", "", Vector2.Zero, 18, UIColors.DarkText, TextAnchor.MiddleLeft);
        name.RectTransform.Stretch(14, 0, 110, 0);
        name.RaycastTarget = false;
    }

    static void Build()
    {
        KeptServices.EnsureCreated();
        EnsureConnectionKeeper();
        MenuScenes.MainCamera();
        var canvas = UIFactory.Canvas("Canvas");
        var root = canvas.Transform;
        MenuScenes.Backdrop(root, "lobby", new Color(0.06f, 0.12f, 0.2f, 1f), new Color(0.12f, 0.22f, 0.3f, 1f));
        MenuScenes.TopBar(root, "LOBBY", centred: true);
        var back = MenuScenes.FaceButton(root, "BackButton", 24, 16, 120, 44, MenuArt.Card(120, 44, new Color(0.14f, 0.16f, 0.28f, 1f), MenuArt.Gold, 10, 2));
        MenuScenes.Label(back.Transform, "Caption", "< BACK", 0, 0, 120, 44, 18, MenuArt.Cream, TextAnchor.MiddleCenter);
        var changer = back.GameObject.AddComponent<scenechanger>();
        changer.namaScene = SceneNames.Levels;
        back.OnClick.AddPersistentListener(changer, nameof(scenechanger.sceneChanger));

        var lobbyObject = new GameObject("Lobby");
        lobbyObject.SetActive(false); // wake once every reference is set
        var lobby = lobbyObject.AddComponent<RelayLobby>();
        lobbyObject.AddComponent<Backandquit>().stringBack = SceneNames.Levels;

        // The chosen arena under the title bar.
        var level = UIFactory.Text(root, "Level", "", new Vector2(600, 50), 36, Gold, TextAnchor.MiddleCenter);
        Place(level.RectTransform, 0, 238, 600, 50);
        lobby.levelnyalah = level;

        // Left card: selector, name, room and the room buttons.
        var left = UIFactory.Panel(root, "Controls", new Vector2(520, 520), Card);
        Place(left.RectTransform, -330, -60, 520, 520);
        var lt = left.Transform;

        var selectorObject = UIFactory.NewRect("ArenaSelector", lt, new Vector2(480, 56));
        Place(selectorObject, 0, 200, 480, 56);
        var selector = selectorObject.GameObject.AddComponent<pengaturarena>();
        var leftArrow = UIFactory.Button(selectorObject.Transform, "Left", "<", new Vector2(64, 52), 30);
        Place(leftArrow.RectTransform, -200, 0, 64, 52);
        var rightArrow = UIFactory.Button(selectorObject.Transform, "Right", ">", new Vector2(64, 52), 30);
        Place(rightArrow.RectTransform, 200, 0, 64, 52);
        var selLabel = UIFactory.Text(selectorObject.Transform, "Label", "Arena1", new Vector2(300, 52), 28, UIColors.LightText, TextAnchor.MiddleCenter);
        Place(selLabel.RectTransform, 0, 0, 300, 52);
        selector.label = selLabel;
        selector.leftarrow = leftArrow.GameObject;
        leftArrow.OnClick.AddListener(() => selector.pilih(false));
        rightArrow.OnClick.AddListener(() => selector.pilih(true));

        Label(lt, "NameLabel", "Your name", 152);
        var nameField = UIFactory.InputField(lt, "PlayerName", new Vector2(440, 44), "Type your name", 20);
        Place(nameField.RectTransform, 0, 118, 440, 44);
        nameField.CharacterLimit = LobbyText.MaxNickName;
        nameField.SetTextWithoutNotify(RelayLobby.StoredName());
        // The name counts as it is typed: Create and Join appear with the first letter.
        nameField.OnValueChanged.AddListener(_ => lobby.UpdatePlayerName());
        nameField.OnEndEdit.AddListener(_ => lobby.UpdatePlayerName());
        lobby.playerNameInputField = nameField;

        var hint = UIFactory.Text(lt, "NameHint", "Type a name to create or join a room", new Vector2(440, 30), 17, Gold, TextAnchor.MiddleCenter);
        Place(hint.RectTransform, 0, 80, 440, 30);
        lobby.petunjuktext = hint.GameObject;

        // Everything below needs a nickname.
        var needsName = UIFactory.NewRect("NeedsName", lt, new Vector2(520, 320));
        Place(needsName, 0, -80, 520, 320);
        var nt = needsName.Transform;
        lobby.smuaobject = needsName.GameObject;

        Label(nt, "RoomLabel", "Room name (empty: quick join)", 140);
        var roomField = UIFactory.InputField(nt, "RoomName", new Vector2(440, 44), "Room name", 20);
        Place(roomField.RectTransform, 0, 106, 440, 44);
        roomField.CharacterLimit = LobbyText.MaxRoomName;
        lobby.roomNameInputField = roomField;

        var create = Big(nt, "CreateRoom", "Create Room", -112, 48, 210);
        create.OnClick.AddListener(lobby.CreateGameRoom);
        var hell = Big(nt, "HellMode", "Hell Mode", 112, 48, 210);
        hell.OnClick.AddListener(lobby.CreateGameRoomHell);

        Label(nt, "PrivateLabel", "Join a room by its name", -4);
        var privateField = UIFactory.InputField(nt, "PrivateRoom", new Vector2(300, 44), "Exact room name", 20);
        Place(privateField.RectTransform, -70, -38, 300, 44);
        privateField.CharacterLimit = LobbyText.MaxRoomName;
        lobby.privateroomNameInputField = privateField;
        var join = UIFactory.Button(nt, "JoinPrivate", "Join", new Vector2(120, 44), 20);
        Place(join.RectTransform, 160, -38, 120, 44);
        join.OnClick.AddListener(lobby.CreatePrivateRoom);

        var offline = Big(nt, "Offline", "Play Offline", 0, -106, 440);
        offline.OnClick.AddListener(lobby.CreateGameoffline);
        lobby.btnoffline = offline.GameObject;

        bool named = !string.IsNullOrEmpty(nameField.Text);
        needsName.GameObject.SetActive(named);
        hint.GameObject.SetActive(!named);

        // Status line with the retry button.
        var statusObject = UIFactory.NewRect("Status", lt, new Vector2(480, 40));
        Place(statusObject, 0, -230, 480, 40);
        var statusText = UIFactory.Text(statusObject.Transform, "Text", "Status:", new Vector2(330, 40), 17, UIColors.LightText);
        Place(statusText.RectTransform, -70, 0, 330, 40);
        var retry = UIFactory.Button(statusObject.Transform, "Retry", "Retry", new Vector2(120, 38), 18);
        Place(retry.RectTransform, 175, 0, 120, 38);
        retry.OnClick.AddListener(lobby.woywoy);

        // Right card: the rooms of the lobby.
        var right = UIFactory.Panel(root, "Rooms", new Vector2(600, 520), Card);
        Place(right.RectTransform, 300, -60, 600, 520);
        var roomsTitle = UIFactory.Text(right.Transform, "Title", "Rooms", new Vector2(560, 36), 24, UIColors.LightText);
        Place(roomsTitle.RectTransform, 0, 224, 560, 36);
        var scroll = UIFactory.ScrollView(right.Transform, "RoomList", new Vector2(560, 360));
        Place(scroll.RectTransform, 0, 14, 560, 360);
        UIFactory.Grid(scroll.Content!, new Vector2(540, 44), new Vector2(0, 6), fitHeight: true);
        lobby.RoomListHolder = scroll.Content!.GameObject;
        var feedback = UIFactory.Text(right.Transform, "Feedback", "", new Vector2(560, 76), 17, UIColors.LightText, TextAnchor.UpperLeft);
        Place(feedback.RectTransform, 0, -212, 560, 76);
        lobby.feedbackText = feedback;

        var status = lobbyObject.AddComponent<ShowStatus>();
        status.status = statusText;
        status.rtrbtn = retry.GameObject;
        status.allbadstuf = scroll.GameObject;

        // Failure notices, hidden until a request fails.
        lobby.failedtxt = NoticePanel(root, "JoinFailed", "Could not join: the room is missing or full.");
        lobby.failedtocreate = NoticePanel(root, "CreateFailed", "Could not create: a room of that name exists.");

        lobbyObject.SetActive(true);
    }

    /// <summary>The kept connection keeper, made here too when the lobby is the first scene started.</summary>
    public static void EnsureConnectionKeeper()
    {
        if (ConnectAndJoinRandom.control == null) new GameObject("ConnectAndJoinRandom").AddComponent<ConnectAndJoinRandom>();
    }

    static GameObject NoticePanel(Transform root, string name, string text)
    {
        var panel = UIFactory.Panel(root, name, new Vector2(560, 90), Notice);
        Place(panel.RectTransform, 0, 0, 560, 90);
        var t = UIFactory.Text(panel.Transform, "Text", text, Vector2.Zero, 22, UIColors.LightText, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch(10, 6, 10, 6);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    static void Label(Transform parent, string name, string text, float y)
    {
        var t = UIFactory.Text(parent, name, text, new Vector2(440, 26), 17, UIColors.Hint);
        Place(t.RectTransform, 0, y, 440, 26);
    }

    static Button Big(Transform parent, string name, string label, float x, float y, float width)
    {
        var b = UIFactory.Button(parent, name, label, new Vector2(width, 52), 22);
        Place(b.RectTransform, x, y, width, 52);
        if (b.GameObject.GetComponent<Image>() is { } img) img.Color = UIColors.Accent;
        return b;
    }

    /// <summary>Centre-anchored placement: offset from the parent's centre, in design units.</summary>
    internal static void Place(RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
}
