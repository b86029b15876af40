using System.Globalization;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Fighter;

/// <summary>
/// The local fighter's skill operations by name, for automated runs until the move buttons call them:
/// "LeftG", "GrapplePress 3 4" (a world point), "BerubahKastorPress"...
/// </summary>
public static class SkillOps
{
    static readonly Dictionary<string, Action<PlayerController, float[]>> s_ops = new(StringComparer.Ordinal)
    {
        ["LeftG"] = (p, _) => p.LeftG(),
        ["RightG"] = (p, _) => p.RightG(),
        ["UpG"] = (p, _) => p.UpG(),
        ["DownG"] = (p, _) => p.DownG(),
        ["BlinkPress"] = (p, _) => p.BlinkPress(),
        ["DoBlink"] = (p, _) => p.DoBlink(),
        ["GrapplePress"] = (p, a) => p.GrapplePress(new Vector2(a[0], a[1])),
        ["GrappleToward"] = (p, a) => p.GrapplePress(new Vector2(p.Transform.Position.X + a[0], p.Transform.Position.Y + a[1])),
        ["GrappleRelease"] = (p, _) => p.GrappleRelease(),
        // Puts the fighter at a world point, so that two windows can frame both fighters.
        ["PlaceAt"] = (p, a) => { p.Transform.Position = new Vector3(a[0], a[1], 0); if (p.m_Body is { } b) b.Velocity = Vector2.Zero; },
        ["ZorvikPress"] = (p, _) => p.ZorvikPress(),
        ["WardrelPress"] = (p, _) => p.WardrelPress(),
        ["FennChargePress"] = (p, _) => p.FennChargePress(),
        ["BerubahKastorPress"] = (p, _) => p.BerubahKastorPress(),
        ["BerubahTarnPress"] = (p, _) => p.BerubahTarnPress(),
    };

    static readonly Dictionary<string, int> s_argCounts = new(StringComparer.Ordinal) { ["GrapplePress"] = 2, ["GrappleToward"] = 2, ["PlaceAt"] = 2 };

    public static IReadOnlyCollection<string> Names => s_ops.Keys;

    /// <summary>Runs "NAME [NUMBERS]" on the local fighter; false (with the reason) when it cannot.</summary>
    public static bool Run(Engine.Engine engine, string line, out string? error)
    {
        error = null;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !s_ops.TryGetValue(parts[0], out var op))
        {
            error = "no skill operation named \"" + line + "\"";
            return false;
        }
        int want = s_argCounts.GetValueOrDefault(parts[0]);
        var args = new float[want];
        for (int i = 0; i < want; i++)
            if (i + 1 >= parts.Length || !float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out args[i]) || !float.IsFinite(args[i]))
            {
                error = $"\"{parts[0]}\" wants {want} numbers";
                return false;
            }
        using (engine.Enter())
        {
            if (PlayerController.Local is not { } pc)
            {
                error = "there is no local fighter";
                return false;
            }
            op(pc, args);
        }
        return true;
    }
}
