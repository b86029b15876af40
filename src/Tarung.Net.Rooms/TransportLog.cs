using LiteNetLib;

namespace Tarung.Net.Rooms;

/// <summary>
/// Keeps the transport library's own console output quiet: the failures it reports (a bound port,
/// an unreachable host) reach the game through return values and callbacks already.
/// </summary>
public sealed class TransportLog : INetLogger
{
    static readonly TransportLog s_instance = new();

    public static void Install()
    {
        NetDebug.Logger ??= s_instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args) { }
}
