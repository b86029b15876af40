using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Scenes;

/// <summary>
/// One scene per character ("Moves KEY", outside the build list): the fighter stands in an arena and
/// sends every move call of its character in turn, so its projectiles, swings and effects can be
/// looked at side by side with the others'.
/// </summary>
public static class MoveShowcase
{
    public const string Prefix = "Moves ";

    public static void Register(Engine.Engine engine)
    {
        foreach (var row in FighterTable.Rows)
        {
            var key = row.Key;
            if (!engine.Scenes.Exists(Prefix + key)) engine.Scenes.Register(Prefix + key, _ => Build(key));
        }
    }

    static void Build(string key)
    {
        KeptServices.EnsureCreated();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(2.5f, 1.8f, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.24f, 1f);
        ArenaWorld.BuildField("Arena1on");

        var fighter = GameObject.Instantiate(key, new Vector3(-1.5f, 0.7f, 0), Quaternion.Identity).GetComponent<PlayerController>()!;
        fighter.GameObject.AddComponent<MoveShowcaseDriver>();

        var canvas = UIFactory.Canvas("Caption");
        var caption = UIFactory.Text(canvas.Transform, "Name", key, new Vector2(600, 60), 40, Color.White, TextAnchor.MiddleCenter);
        caption.RectTransform.AnchoredPosition = new Vector2(0, 300);
    }

}

/// <summary>Sends the character's move calls one after another, the pro-pack ones both ways.</summary>
public sealed class MoveShowcaseDriver : NetworkBehaviour
{
    public float Interval = 0.12f;
    List<MoveTemplates.MoveUse> _uses = new();
    int _next;
    float _due;

    public override void Start()
    {
        var pc = GetComponent<PlayerController>()!;
        _uses = MoveTemplates.UsesOf(pc.characterKey);
        // Every stage of the ladder lit, so a stage shot shows all of its projectiles.
        foreach (var flag in StageLaunches.Flags) pc.WriteFlag(flag, true);
        _due = Time.TimeSinceStart + 0.2f;
    }

    public override void Update()
    {
        if (_uses.Count == 0 || Time.TimeSinceStart < _due) return;
        _due += Interval;
        var pc = GetComponent<PlayerController>()!;
        var use = _uses[_next % _uses.Count];
        pc.FireMove(use.Call.Name, use.Number ?? 0, "None", pro: _next / _uses.Count % 2 == 1);
        _next++;
    }
}
