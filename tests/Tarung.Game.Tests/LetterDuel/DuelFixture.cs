using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.LetterDuel;

namespace Tarung.Game.Tests.LetterDuel;

/// <summary>A room the tests script: its size, who is master and which objects belong to other clients.</summary>
public sealed class ScriptedDuelNet : IDuelNet
{
    public int PlayerCount { get; set; } = 2;
    // Not the master unless a test says so: the master's top-up drops pickups at random places.
    public bool IsMasterClient { get; set; }
    public string LocalNickName { get; set; } = "Ayu";
    public readonly HashSet<GameObject> Others = new();
    public readonly List<(string Template, float Time)> Created = new();
    public readonly List<string> Calls = new();
    public int Refused;

    public bool IsMine(GameObject go) => !Others.Contains(go);

    public GameObject? Instantiate(string template, Vector3 position)
    {
        var engine = Engine.Engine.Current;
        Created.Add((template, engine.Time.TimeSinceStart));
        return engine.Templates.Instantiate(engine.Templates.Get(template), position, Quaternion.Identity);
    }

    public void Destroy(GameObject go)
    {
        if (!IsMine(go))
        {
            Refused++;
            return;
        }
        GameObject.Destroy(go);
    }

    public void CallAll(GameObject go, string method)
    {
        Calls.Add(method);
        if (method == nameof(PlayerManager.FadePlayers)) go.GetComponent<PlayerManager>()?.FadePlayers();
    }

    public int CreatedCount(string template) => Created.Count(c => c.Template == template);
}

/// <summary>The duel's templates and result panels on a headless engine, in a scripted room.</summary>
public sealed class DuelFixture : IDisposable
{
    private readonly IDisposable _enter;

    public DuelFixture()
    {
        Host = new HeadlessHost();
        _enter = Host.Enter();
        Net = new ScriptedDuelNet();
        DuelNet.Use(Host.Engine, Net);
        Tarung.Game.GameSetup.Register(Host.Engine);
        LetterDuelScene.BuildResultPanels(UIKit.Screen("Canvas"));
    }

    public HeadlessHost Host { get; }
    public ScriptedDuelNet Net { get; }
    public ScriptedInput Keys => Host.Input;

    /// <summary>A player object, set up by one frame; <paramref name="mine"/> false makes it another client's copy.</summary>
    public GameObject Player(Vector2 at, bool mine = true)
    {
        var go = Host.Engine.Templates.Instantiate(Host.Engine.Templates.Get("DuelPlayer"), new Vector3(at, 0), Quaternion.Identity);
        if (!mine) Net.Others.Add(go);
        return go;
    }

    public GameObject Make(string template, Vector2 at, bool mine = true)
    {
        var go = Host.Engine.Templates.Instantiate(Host.Engine.Templates.Get(template), new Vector3(at, 0), Quaternion.Identity);
        if (!mine) Net.Others.Add(go);
        return go;
    }

    public GameObject Panel(int child) => GameObject.FindWithTag("WinPanel")!.Transform.GetChild(child).GameObject;
    public string PanelText(int child) => Panel(child).GetComponentInChildren<Text>(includeInactive: true)!.Content;

    public int Count(string tag) => GameObject.FindGameObjectsWithTag(tag).Length;

    public void Dispose()
    {
        _enter.Dispose();
        Host.Dispose();
    }
}

internal static class DuelObjects
{
    public static PlayerInfo Info(this GameObject go) => go.GetComponent<PlayerInfo>()!;
    public static PlayerManager Manager(this GameObject go) => go.GetComponent<PlayerManager>()!;
    public static Rigidbody2D Body(this GameObject go) => go.GetComponent<Rigidbody2D>()!;

    /// <summary>Letters whose icon is shown in one row of the canvas, slot by slot ('.' where none is, '?' where several are).</summary>
    public static string Row(this GameObject go, int row)
    {
        var canvas = go.Transform.GetChild(0);
        var letters = new char[canvas.ChildCount];
        for (int slot = 0; slot < canvas.ChildCount; slot++)
        {
            var icons = canvas.GetChild(slot).GetChild(row);
            letters[slot] = '.';
            for (int i = 0; i < icons.ChildCount; i++)
                if (icons.GetChild(i).GameObject.ActiveSelf) letters[slot] = letters[slot] == '.' ? icons.GetChild(i).GameObject.Name[0] : '?';
        }
        return new string(letters);
    }
}
