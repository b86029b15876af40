namespace Tarung.Net.Rooms.Wire;

/// <summary>Who may send a remote call to an object.</summary>
public enum CallSender : byte
{
    /// <summary>The object's controller: its owner, or the room's master for room and scene objects.</summary>
    Owner,
    /// <summary>The room's master client, whatever object the call is for.</summary>
    Master,
    /// <summary>Any player in the room.</summary>
    Anyone,
}

public static class CallSenders
{
    /// <summary>The looser of two rules, for calls that share a name on different objects.</summary>
    public static CallSender Looser(CallSender a, CallSender b) =>
        a == CallSender.Anyone || b == CallSender.Anyone ? CallSender.Anyone
        : a == CallSender.Owner || b == CallSender.Owner ? CallSender.Owner
        : CallSender.Master;
}
