/*
 * Publishes the latest awakened instance through a PerEngine slot, so a later Awake replaces the
 * earlier one; panggilkan does nothing when called.
 */
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

public sealed class myusername : Component
{
    static readonly PerEngine<myusername> s_momi = new();

    /// <summary>The last one created.</summary>
    public static myusername? momi => s_momi.Get();

    public override void Awake() => s_momi.Set(this);

    public void panggilkan() { }
}
