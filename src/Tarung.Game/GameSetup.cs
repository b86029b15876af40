using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.Scenes;
using Tarung.Game.UI;

namespace Tarung.Game;

/// <summary>Everything the game registers with a fresh engine: layers, templates and the build list.</summary>
public static class GameSetup
{
    private static readonly object s_gate = new();
    private static bool s_provided;

    private static bool s_callsChecked;

    /// <summary>Installs the game's call table once per process; a call without a row stops the start.</summary>
    static void CheckCallTable()
    {
        lock (s_gate)
        {
            if (s_callsChecked) return;
            RemoteCallTable.Install();
            s_callsChecked = true;
        }
    }

    public static void Register(Engine.Engine engine)
    {
        // Scene contents are code, the same for every engine: collect them once.
        lock (s_gate)
        {
            if (!s_provided)
            {
                Lobby.LobbyNet.Install();
                UI.SaveFailedNotice.Install();
                Arena.CobaCobaDoankPak.Install();
                Match.GameManager.InstallHooks();
                MenuScenes.Provide();
                LobbyScene.Provide();
                ArenaScenes.Provide();
                SceneCatalog.ProvideTemplates(Match.MatchTemplates.Register);
                SceneCatalog.ProvideTemplates(FighterTemplates.Register);
                SceneCatalog.ProvideTemplates(CustomChar.CustomTemplates.Register);
                CustomChar.CharacterEditorScene.Provide();
                CustomChar.BodyPartEditorScene.Provide();
                SceneCatalog.ProvideTemplates(Match.Objects.ArenaObjects.Register);
                Offline.OfflineScenes.Provide();
                Arena.ArenaEditorScene.Provide();
                Arena.ArenaListScene.Provide();
                LetterDuel.LetterDuelScene.Provide();
                Platformer.StageScene.Provide();
                Platformer.KeyboardCharacterScene.Provide();
                TitleBackground.Provide();
                LeaderboardPanel.Provide();
                GuideScene.Provide();
                s_provided = true;
            }
        }
        ScreenKeys.Bind(engine.Input.Bindings);
        CoinsMenu.Bind(engine.Input.Bindings);
        Match.UIManager.Bind(engine.Input.Bindings);
        ProPackOffer.Bind(engine.Input.Bindings);
        CharacterPicker.Bind(engine.Input.Bindings);
        InMatchMenu.Bind(engine.Input.Bindings);
        MovePanels.Bind(engine.Input.Bindings);
        SceneCatalog.Register(engine);
        // The game's own server moves a room only to these (the standalone one reads scenes.txt).
        Tarung.Net.Client.NetworkClient.For(engine).AllowRoomScenes(SceneNames.RoomScenes());
        Arena.ArenaBackgrounds.Ensure(engine);
        FighterTemplates.Check(engine);
        CheckCallTable();
        // Opens the local fighter's chat line.
        engine.Input.Bindings.BindButton("Chat", Key.T);
    }
}
