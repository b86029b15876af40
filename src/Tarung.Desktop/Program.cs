/*
 * Starts the desktop game: Main checks the options, script and data folder, builds an engine,
 * picks a scene, sets up networking and runs the app. Each check that fails prints to stderr and
 * returns 2; help returns 0, and otherwise the exit code is what the app's Run returns. The scene
 * is chosen after CreateEngine because that is where scenes are registered.
 */
using Tarung.Engine;
using Tarung.Engine.Services;
using Tarung.Net.Client;

namespace Tarung.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Answered before the script or data folder is looked at, so help works even when those
        // are unusable.
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.HelpText(Storage.DefaultDataPath(), NetworkClient.DefaultPort, Tarung.Game.Core.SceneNames.Splash));
            return 0;
        }
        DesktopScript? script = null;
        if (options.Script is { } scriptPath)
        {
            script = DesktopScript.Load(scriptPath, out var scriptError);
            if (script is null)
            {
                Console.Error.WriteLine("error: " + scriptError);
                return 2;
            }
        }
        var dataPath = ChooseDataPath(options.DataPath);
        // ChooseDataPath has already printed the reason.
        if (dataPath is null) return 2;
        // From here on the options carry the folder that passed the check, which may be the
        // temporary one.
        options = options with { DataPath = dataPath };

        using var engine = CreateEngine(options);
        string? scene = ChooseScene(engine, options.Scene);
        if (scene is null)
        {
            Console.Error.WriteLine($"error: no scene named \"{options.Scene}\"; the scenes are: {string.Join(", ", engine.Scenes.BuildList.Select(d => "\"" + d.Name + "\""))}");
            return 2;
        }
        // Null when offline, which using accepts. On the way out the client closes first (the
        // finally below), then this link is disposed, then the engine, the reverse of the order
        // they were set up.
        using var server = NetworkSetup.Apply(engine, options);
        Tarung.Game.Core.LeaderboardService.Start(engine);
        try { return new DesktopApp(engine, options) { Script = script }.Run(scene); }
        finally { NetworkClient.For(engine).Close(); }
    }

    /// <summary>
    /// The data folder to use: a --data folder that cannot hold the game's files is an error (one
    /// line, exit 2); an unusable default falls back to a temporary folder with a warning.
    /// </summary>
    public static string? ChooseDataPath(string? requested)
    {
        // A folder the user named is never swapped for another: saves would land somewhere
        // unexpected. Only the default path may fall back.
        if (requested is not null)
        {
            if (Storage.CheckUsable(requested, out var problem)) return requested;
            Console.Error.WriteLine($"error: --data \"{requested}\" cannot be used as the data folder: {problem}");
            return null;
        }
        var path = Storage.DefaultDataPath();
        if (Storage.CheckUsable(path, out var why)) return path;
        var fallback = Path.Combine(Path.GetTempPath(), "tarung-user", "Tarung");
        Console.Error.WriteLine($"warning: the data folder \"{path}\" cannot be used ({why}); using \"{fallback}\" for this run.");
        if (Storage.CheckUsable(fallback, out why)) return fallback;
        Console.Error.WriteLine($"error: no usable data folder: \"{fallback}\" failed too ({why})");
        return null;
    }

    /// <summary>An engine with the desktop defaults, the game's scenes and the desktop's own test scene.</summary>
    public static Engine.Engine CreateEngine(DesktopOptions options)
    {
        // Main passes a checked DataPath; a caller that leaves it null gets the default folder
        // without the check made in ChooseDataPath.
        var engine = new Engine.Engine(new EngineOptions
        {
            DataPath = options.DataPath ?? Storage.DefaultDataPath(),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        // Stored before the game's setup runs below, so the launch options are already in place by
        // then.
        LaunchOptions.Set(engine, new LaunchOptions { Server = options.Server, Offline = options.Offline, StartScene = options.Scene });
        DefaultBindings.Apply(engine.Input.Bindings);
        RenderModule.For(engine);
        AnimationModule.For(engine);
        AudioModule.For(engine);
        // The real clipboard and link opener instead of the recording stand-in.
        PlatformServices.For(engine).Shell = new SystemShell(text => Raylib_cs.Raylib.SetClipboardText(text), engine.Log);
        using (engine.Enter())
        {
            // A failure here is logged and start-up goes on, so the scenes below are still
            // registered, and "DesktopTest" can be asked for even when the game's own setup broke.
            try { Tarung.Game.GameSetup.Register(engine); }
            catch (Exception ex) { engine.Log.Error($"Game setup failed: {ex}"); }
            DesktopTestScene.Register(engine);
            Tarung.Game.Scenes.WidgetShowcase.Register(engine);
            Tarung.Game.Scenes.MoveShowcase.Register(engine);
        }
        return engine;
    }

    /// <summary>The scene asked for, else the first of the build list.</summary>
    public static string? ChooseScene(Engine.Engine engine, string? requested)
    {
        // An unknown name gives null rather than the first scene, so a mistyped --scene ends in
        // exit code 2 instead of quietly running something else. With no request, an empty build
        // list gives null too.
        if (requested is not null) return engine.Scenes.Exists(requested) ? requested : null;
        return engine.Scenes.BuildList.Count > 0 ? engine.Scenes.BuildList[0].Name : null;
    }
}
