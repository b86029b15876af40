using Tarung.Engine;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

/// <summary>
/// Makes an object networked: a view id shared by every copy, an owner, remote calls and a stream
/// of observed components. Views of networked creations get their id from the creation; objects
/// placed in scene data get a fixed id with <see cref="SetSceneViewId"/>. A view with no id is a
/// purely local object: it counts as mine and its network operations do nothing.
/// </summary>
public sealed class NetworkView : Component
{
    internal NetworkClient? Client;
    int _viewId;
    internal bool Registered;

    public int ViewId => _viewId;
    /// <summary>Actor number of the owning player; 0 for room and scene objects.</summary>
    public int OwnerActorNumber { get; internal set; }
    public bool IsRoomObject { get; internal set; }
    public bool IsSceneObject => Protocol.IsSceneViewId(_viewId);
    /// <summary>The interest group it was created in (only 0 is used).</summary>
    public byte Group { get; internal set; }
    /// <summary>Template it was created from over the network, if any.</summary>
    public string? TemplateName { get; internal set; }
    public bool IsNetworked => _viewId != 0;

    /// <summary>Components streamed by this view, in this order; each must implement <see cref="INetworkObserved"/>.</summary>
    public List<Component> ObservedComponents { get; } = new();

    internal NetworkClient ClientOrModule => Client ??= NetworkClient.For(Engine);

    /// <summary>The owning player, or the master client for room and scene objects.</summary>
    public NetPlayer? Owner => ClientOrModule.ControllerOf(this);

    /// <summary>
    /// True on the copy that controls the object: the owner's, or the master's for room and scene
    /// objects. Outside a room (and in offline mode) every object is mine.
    /// </summary>
    public bool IsMine => _viewId == 0 || ClientOrModule.IsControlledLocally(this);

    /// <summary>Adds a component to the stream (template build code does this once).</summary>
    public void Observe(Component component)
    {
        if (component is not INetworkObserved)
            throw new ArgumentException($"{component.GetType().Name} does not implement {nameof(INetworkObserved)}.", nameof(component));
        if (!ObservedComponents.Contains(component)) ObservedComponents.Add(component);
    }

    /// <summary>Gives an object placed in scene data its fixed id (900..999), the same on every client.</summary>
    public void SetSceneViewId(int id)
    {
        if (!Protocol.IsSceneViewId(id))
            throw new ArgumentOutOfRangeException(nameof(id), id, $"Scene view ids lie in {Protocol.SceneViewIdStart}..{Protocol.SceneViewIdEnd - 1}.");
        AssignId(id, 0, roomObject: false);
    }

    internal void AssignId(int id, int owner, bool roomObject)
    {
        if (Registered) ClientOrModule.UnregisterView(this);
        _viewId = id;
        OwnerActorNumber = owner;
        IsRoomObject = roomObject;
        if (IsAlive && id != 0) ClientOrModule.RegisterView(this);
    }

    /// <summary>Calls <paramref name="method"/> with these arguments on this object's remotely callable methods.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) => ClientOrModule.SendRpc(this, method, target, args, replace: false);

    /// <summary>
    /// As <see cref="Rpc"/> with a buffered target, but the buffer keeps only this latest call of
    /// this name on this object (for calls that restate state: respawn, team, form).
    /// </summary>
    public void RpcReplacing(string method, RpcTarget target, params object?[] args) => ClientOrModule.SendRpc(this, method, target, args, replace: true);

    public override void OnDestroy()
    {
        if (Registered) ClientOrModule.UnregisterView(this);
    }

    public override string ToString() => $"view {_viewId} on {Name}";
}
