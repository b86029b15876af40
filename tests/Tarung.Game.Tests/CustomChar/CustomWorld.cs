using System.Numerics;
using System.Text;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>A headless game whose web answers come from a fake client; documents and frames are made up per test.</summary>
internal sealed class CustomWorld : IDisposable
{
    public const string Host = "https://cdn.test/";
    public readonly HeadlessHost Game = new();
    public readonly FakeWebClient Web;

    public CustomWorld(WebSettings? settings = null, Func<Engine.Engine, IWebClient>? realWeb = null)
    {
        Web = new FakeWebClient(Game.Engine, settings);
        Game.Engine.AddModule(new WebModule(realWeb?.Invoke(Game.Engine) ?? Web));
        Tarung.Game.Lobby.LobbyNet.Use(Game.Engine, new Match.FakeLobbyClient());
        using (Game.Enter()) GameSetup.Register(Game.Engine);
        Game.Engine.Scenes.Register("CustomTest", _ => KeptServices.EnsureCreated());
        Game.LoadScene("CustomTest");
        Game.FrameTime = 0.05f;
    }

    public Engine.Engine Engine => Game.Engine;

    public T In<T>(Func<T> f)
    {
        using (Game.Enter()) return f();
    }

    public void In(Action f)
    {
        using (Game.Enter()) f();
    }

    public void Pref(string key, string value) => In(() => Prefs.SetString(key, value));
    public void Pref(string key, int value) => In(() => Prefs.SetInt(key, value));

    /// <summary>A PNG of the given size, one colour.</summary>
    public static byte[] Png(int w, int h, byte shade = 200)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = shade; px[i + 1] = 80; px[i + 2] = 40; px[i + 3] = 255; }
        return PngEncoder.Encode(w, h, px);
    }

    public static readonly (string List, string Key, int Frames)[] Lists =
    [
        ("super", "idle", 4), ("run", "run", 6), ("jump", "jump", 2), ("hurt", "hurt", 2), ("die", "die", 3),
        ("land", "land", 1), ("atck1", "atck1", 8), ("atck2", "atck2", 10), ("atck3", "atck3", 10),
        ("atck4", "atck4", 3), ("hit1", "hit1", 6), ("hit2", "hit2", 7), ("hit3", "hit3", 5),
    ];

    /// <summary>The frame URL of one list's frame (from 1).</summary>
    public static string FrameUrl(string list, int frame) => $"{Host}f/{list}{frame}.png";

    /// <summary>A full character document; <paramref name="count"/> may shorten or lengthen a list.</summary>
    public static string Document(Func<string, int, int>? count = null)
    {
        var sb = new StringBuilder("{");
        foreach (var (list, key, n) in Lists)
        {
            int c = count?.Invoke(list, n) ?? n;
            if (c < 0) continue;
            if (sb.Length > 1) sb.Append(',');
            sb.Append('"').Append(list).Append("\":[");
            for (int f = 1; f <= c; f++) sb.Append(f > 1 ? "," : "").Append("{\"").Append(key).Append("\":\"").Append(FrameUrl(list, f)).Append("\"}");
            sb.Append(']');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>Serves every frame of <see cref="Document"/> (and a few spare ones) as 64 x 32 images.</summary>
    public void ServeFrames(int w = 64, int h = 32)
    {
        var png = Png(w, h);
        foreach (var (list, _, n) in Lists)
            for (int f = 1; f <= n + 2; f++) Web.Serve(FrameUrl(list, f), png);
    }

    public GameObject SpawnCustom(string key = "CustomVelmo") =>
        In(() => GameObject.Instantiate(key, new Vector3(0, 2, 0), Quaternion.Identity));

    public void Frames(int n = 1) => Game.Step(n);
    public void Seconds(float s) => Game.StepSeconds(s);

    public void Dispose() => Game.Dispose();
}
