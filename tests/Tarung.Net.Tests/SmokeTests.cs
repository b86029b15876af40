namespace Tarung.Net.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(SmokeTests).Assembly);

    /// <summary>The standalone server ships without the engine, so neither it, its HTTP side nor the wire format may reference it.</summary>
    [Fact]
    public void ServerAndWireFormatReferenceOnlyTheTransport()
    {
        static string[] Ours(System.Reflection.Assembly a) => a.GetReferencedAssemblies().Select(n => n.Name!)
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && n is not ("netstandard" or "mscorlib"))
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["LiteNetLib"], Ours(typeof(RoomServer).Assembly));
        Assert.Equal(["Tarung.Net.Rooms", "Tarung.Net.Web"], Ours(typeof(Tarung.Server.Program).Assembly));
        // The HTTP side holds the scores in SQLite and serves them with the web framework's own server, nothing else.
        static bool WebFramework(string n) => n == "Microsoft.AspNetCore" || n.StartsWith("Microsoft.AspNetCore.", StringComparison.Ordinal)
            || n.StartsWith("Microsoft.Extensions.", StringComparison.Ordinal);
        Assert.Equal(["Microsoft.Data.Sqlite"], Ours(typeof(Tarung.Net.Web.HttpSide).Assembly).Where(n => !WebFramework(n)));
    }
}

public class CallbacksBeforeTheClientTests
{
    sealed class Listener : Component, INetworkCallbacks
    {
        public int Failed;
        public void OnConnectionFailed(DisconnectCause cause) => Failed++;
    }

    [Fact]
    public void AComponentMadeBeforeTheClientGetsItsCallbacks()
    {
        using var host = new HeadlessHost();
        Listener listener;
        using (host.Enter()) listener = new GameObject("early").AddComponent<Listener>();
        var net = NetworkClient.For(host.Engine);
        using (host.Enter()) net.Connect("127.0.0.1", 0, "1.0");
        host.Step(2);
        Assert.Equal(1, listener.Failed);
    }
}
