namespace Tarung.Game.Fighter.Moves;

/// <summary>
/// The names a fighter's moves reach things by: object slots (a hitbox the fighter reuses, or a
/// projectile template it copies) and spawn points. The move calls may name only these.
/// </summary>
public static class FighterSlots
{
    /// <summary>The object slots the moves use, in declared order.</summary>
    public static readonly string[] SlotNames =
    [
        "bmido1", "bmido2", "bkashit1", "bkashit2", "bkashit3", "bkashit4", "bkashit5", "bkashit6",
        "bbro1", "bbro2", "bbro3", "bbro4", "bbro5", "bbro6", "bbro7",
        "bqil1", "bqil2", "bqil3", "bqil4", "bqil5", "bqil6", "bqil7",
        "apiwenlrok", "apiwenlrokPro", "bvelhit1", "bvelhit2", "bvelhit3", "bja1", "bja2", "bja3", "bdarrowel",
        "bnoffa3", "bnoffa4", "bnoffa5", "bnoffa7", "bnoffa8", "bnoffa10", "bostrin1", "bostrin2", "bostrin3", "bostrin4",
        "bvhit1", "bvhit3", "bk1", "bk2", "bk3", "bk4", "bk5", "bkjump", "bpell", "bterrin", "bwater", "bpell1", "bpell2",
        "bdarroweljump", "btameng", "velmoaerlin", "bsorrjump", "sorrik1", "sorrik2", "sorrik3", "sorrik4", "sorrik5",
        "bAvelmo1", "bAvelmo3", "dromisparrek", "dromiembrel", "dromhit1", "dromhit2", "dromhit3",
        "BulletIce", "BulletIcePro", "IceDanApi", "IceDanApiPro", "firetwow", "firetwowPro", "icespawn", "icespawnPro", "dromibullet",
    ];

    /// <summary>The spawn points, in declared order: points that move with the fighter.</summary>
    public static readonly string[] SpawnPointNames =
    [
        "BulletSpawnPosition", "spawnarca", "spawnpontic", "spawned4", "jesk2spawn", "spawnair",
        "spawndarro", "spawndarrojump", "spawntameng", "spawnfrella", "firetwo", "spawndromi",
    ];
}
