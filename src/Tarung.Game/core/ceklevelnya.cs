using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>A stage entry: locked until the stages before it are finished.</summary>
public sealed class ceklevelnya : Component
{
    public int intnya;
    public GameObject? munculkan;
    public GameObject? gameplaypanel;

    public override void Start()
    {
        // playerLevel counts finished stages, so stage N opens once N are done.
        int finished = GameControl.control?.playerLevel ?? 0;
        if (finished >= intnya) return;
        if (munculkan != null) munculkan.SetActive(true);
        if (gameplaypanel != null) gameplaypanel.SetActive(false);
    }
}
