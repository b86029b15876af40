namespace Tarung.Engine.Art;

/// <summary>Placeholder animation clips: two frames of a character pose picked from the state's name.</summary>
public static class PlaceholderClips
{
    /// <summary>The pose a state name suggests (jump, attack, hurt, dead, walk/run; idle otherwise).</summary>
    public static CharacterPose PoseFor(string stateName)
    {
        var n = stateName.ToLowerInvariant();
        if (n.Contains("dead") || n.Contains("die")) return CharacterPose.Dead;
        if (n.Contains("hurt") || n.Contains("hit") || n.Contains("kesentuh")) return CharacterPose.Hurt;
        if (n.Contains("jump") || n.Contains("fall")) return CharacterPose.Jump;
        if (n.Contains("atck") || n.Contains("attack") || n.Contains("shot") || n.Contains("fire")) return CharacterPose.Attack;
        if (n.Contains("walk") || n.Contains("run") || n.Contains("jalan") || n.Contains("moving")) return CharacterPose.Walk;
        return CharacterPose.Idle;
    }

    /// <summary>
    /// A clip for a character's state: the pose's sprite alternating with the idle one (or with itself
    /// for idle), so a state change shows at a glance. Loops unless the state is a one-off (attack, hurt, dead).
    /// </summary>
    public static AnimationClip For(string characterKey, string stateName, int size = 64, float pixelsPerUnit = 64f)
    {
        var pose = PoseFor(stateName);
        var main = PlaceholderArt.CharacterSprite(characterKey, pose, size, pixelsPerUnit);
        var second = pose is CharacterPose.Walk ? PlaceholderArt.CharacterSprite(characterKey, CharacterPose.Idle, size, pixelsPerUnit) : main;
        bool loop = pose is CharacterPose.Idle or CharacterPose.Walk or CharacterPose.Jump;
        return new AnimationClip(stateName, 0.5f, loop).AddSpriteFrames(4f, main, second);
    }
}
