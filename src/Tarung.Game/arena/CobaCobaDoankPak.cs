using System.Numerics;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>
/// The spawn points of a custom arena: the spawner tiles under <see cref="SpawnPointsParents"/>. Every
/// frame it tells the menu whether the arena has a spawner and keeps the save record's spawner count,
/// on which the editor's limit of six rests. In a match the arena may arrive after it starts, so the
/// points are read from the container whenever one is asked for.
/// </summary>
public sealed class CobaCobaDoankPak : Component
{
    public const int MaxSpawners = 6;

    static readonly PerEngine<CobaCobaDoankPak> s_ccdp = new();

    /// <summary>The live registry of the scene; empty when the scene has none.</summary>
    public static CobaCobaDoankPak? ccdp => s_ccdp.Get();

    public GameObject? SpawnPointsParents;
    public List<Vector2> PlayerSpawnPositions = new();

    /// <summary>Lets the fighter reach the spawners without knowing the arena.</summary>
    public static void Install() => SpawnHooks.CustomArena = () => ccdp?.GetPlayerSpawnPoint();

    public override void Awake() => s_ccdp.Set(this);

    public override void Start()
    {
        Record();
        // Spawners are spawn points in a custom-arena match, not scenery.
        if (SpawnPointsParents != null && SpawnHooks.PlaysCustomArena?.Invoke() == true)
            foreach (var r in SpawnPointsParents.GetComponentsInChildren<SpriteRenderer>(true)) r.Enabled = false;
    }

    // Without a container the registry keeps the points it was given.
    void Record()
    {
        if (SpawnPointsParents == null) return;
        PlayerSpawnPositions.Clear();
        foreach (var child in SpawnPointsParents.Transform.GetChildren())
        {
            if (!child.GameObject.IsAlive) continue;
            var p = child.Position;
            PlayerSpawnPositions.Add(new Vector2(p.X, p.Y));
        }
    }

    public override void Update()
    {
        int count = SpawnerCount;
        if (count == MaxSpawners) Engine.Log.Info("udahenam");
        Engine.Prefs.SetString(PrefKeys.SpawnerPlaced, "iya");
        var record = GameControl.control;
        if (record != null)
        {
            record.hitung = count;
            // Follows the count, so taking one of six away lets one back.
            record.udahenam = count >= MaxSpawners;
        }
        if (count == 0) Engine.Prefs.SetString(PrefKeys.SpawnerPlaced, "tdk");
    }

    /// <summary>Spawner objects under the container now.</summary>
    public int SpawnerCount
    {
        get
        {
            if (SpawnPointsParents == null) return 0;
            int n = 0;
            foreach (var child in SpawnPointsParents.Transform.GetChildren())
                if (child.GameObject.IsAlive) n++;
            return n;
        }
    }

    /// <summary>
    /// One spawner of the container now, each with equal chance; while the container is empty, one of
    /// the match's own spawn points (none without a match manager).
    /// </summary>
    public Vector2? GetPlayerSpawnPoint()
    {
        Record();
        if (PlayerSpawnPositions.Count == 0) return SpawnHooks.Match?.Invoke();
        return PlayerSpawnPositions[Engine.Random.Range(0, PlayerSpawnPositions.Count)];
    }
}
