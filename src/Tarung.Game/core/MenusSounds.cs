using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>The one sound the menus play.</summary>
internal static class MenuSounds
{
    public static void Click(Engine.Engine engine)
    {
        _ = engine;
    }
}
