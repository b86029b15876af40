namespace Tarung.Game.Fighter.Moves;

/// <summary>One ladder stage: the trigger that plays its clip, its charge bool, its event and the owner's run speed.</summary>
internal readonly record struct LadderStage(string Trigger, string Charge, string Event, float Speed);

/// <summary>The transformation ladder's stages, from the base form up.</summary>
internal static class LadderStages
{
    /// <summary>The eight stages in order; the ladder's press k uses row k.</summary>
    internal static readonly LadderStage[] All =
    [
        new("tarntoqrv", "tarncharge", nameof(PlayerController.tarntoqrvsprite), 6f),
        new("qrvtoqrv2", "qrvcharge", nameof(PlayerController.qrvtoqrv2sprite), 7f),
        new("qrv2toqrv3", "qrv2charge", nameof(PlayerController.qrv2toqrv3sprite), 8f),
        new("qrv3toqrv4", "qrv3charge", nameof(PlayerController.qrv3toqrv4sprite), 9f),
        new("qrv4toqrvg", "qrv4charge", nameof(PlayerController.qrv4toqrvgsprite), 10f),
        new("qrvgtoqrvb", "qrvgcharge", nameof(PlayerController.qrvgtoqrvbsprite), 10f),
        new("qrvbtoeq", "qrvbcharge", nameof(PlayerController.qrvbtoeqsprite), 11f),
        new("eqtomeq", "eqcharge", nameof(PlayerController.eqtomeqsprite), 12f),
    ];

    /// <summary>The ninth press only charges; its charge bool has no stage row.</summary>
    internal const string NinthCharge = "meqcharge";
}
