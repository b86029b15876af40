using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Match;

/// <summary>
/// Drops ammunition and health packs at random drop points every <see cref="DropRate"/> seconds.
/// Only the master sends the drop sets, so a room gets one set each time, not one per player.
/// </summary>
public sealed class SupplyManager : NetworkBehaviour
{
    /// <summary>More drops than this in one call is not a drop set of ours.</summary>
    public const int MaxDropsPerCall = 16;

    public Transform? SupplyDropParents;
    public List<Vector2> SupplyDropPositions = new();
    public List<string> SupplyList = new();
    public float DropRate = 5f;
    public float NextDrop;
    public int DropAmount = 3;

    public override void Start()
    {
        SupplyDropPositions.Clear();
        if (SupplyDropParents is null) return;
        foreach (var child in SupplyDropParents.GetChildren())
            SupplyDropPositions.Add(new Vector2(child.Position.X, child.Position.Y));
    }

    public override void Update()
    {
        float now = Engine.Time.TimeSinceStart;
        if (now <= NextDrop && NextDrop > 0) return;
        if (!(Net.IsMasterClient || Net.OfflineMode)) return;
        NextDrop = now + DropRate;
        if (SupplyDropPositions.Count == 0 || SupplyList.Count == 0) return;
        var points = ChoosePoints(SupplyDropPositions, DropAmount, Engine.Random.Range);
        var kinds = new int[points.Length];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = Engine.Random.Range(0, SupplyList.Count);
        View?.Rpc(nameof(DropSupply), RpcTarget.AllViaServer, points, kinds);
    }

    /// <summary>
    /// The drop points of one set: a point drawn twice is taken out and one more draw is taken as it
    /// comes, so a set can still hold a point twice. Never more drops than there are points.
    /// </summary>
    public static Vector2[] ChoosePoints(IReadOnlyList<Vector2> all, int amount, Func<int, int, int> range)
    {
        var copy = new List<Vector2>(all);
        int n = Math.Min(amount, all.Count);
        var chosen = new List<Vector2>(n);
        for (int i = 0; i < n && copy.Count > 0; i++)
        {
            int k = range(0, copy.Count);
            var p = copy[k];
            if (chosen.Contains(p))
            {
                copy.RemoveAt(k);
                if (copy.Count == 0) break;
                p = copy[range(0, copy.Count)];
            }
            chosen.Add(p);
        }
        return chosen.ToArray();
    }

    public void DropSupply(Vector2[] positions, int[] kinds)
    {
        if (!Valid(positions, kinds, SupplyList.Count))
        {
            Engine.Log.Warning("SupplyManager: a malformed drop set was ignored");
            return;
        }
        for (int i = 0; i < positions.Length; i++)
        {
            var go = GameObject.Instantiate(SupplyList[kinds[i]], new Vector3(positions[i], 0), Quaternion.Identity);
            if (go.GetComponent<Supply>() is { } s) s.IncreaseAmount = Supply.DrawAmount(s.type, Engine.Random.Range);
        }
    }

    /// <summary>A drop set from a peer: same lengths, a handful of drops, known templates, real positions.</summary>
    public static bool Valid(Vector2[]? positions, int[]? kinds, int templates)
    {
        if (positions is null || kinds is null || positions.Length != kinds.Length) return false;
        if (positions.Length > MaxDropsPerCall) return false;
        for (int i = 0; i < positions.Length; i++)
        {
            if (kinds[i] < 0 || kinds[i] >= templates) return false;
            if (!float.IsFinite(positions[i].X) || !float.IsFinite(positions[i].Y)) return false;
        }
        return true;
    }
}
