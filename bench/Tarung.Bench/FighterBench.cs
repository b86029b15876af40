
namespace Tarung.Bench;

/// <summary>
/// Nine fighters run and jump on one client while a second client's nine copies follow their
/// stream, through a room server on loopback. Reports engine time per frame and main-thread
/// allocation per steady frame for each side.
/// </summary>
internal static class FighterBench
{
    const string Scene = "FighterBench";

    sealed class Side(string nick) : BenchClient(nick);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        using var server = BenchClient.StartServer();
        if (server is null) return 1;
        using var owner = new Side("owner");
        using var viewer = new Side("viewer");
        owner.LoadField(Scene);
        viewer.LoadField(Scene);
        BenchClient.IntoRoom(owner, viewer, server.Port);

        owner.NineFighters(0, viewer);

        var input = owner.Host.Input;
        var warmUp = new WarmUp(150);
        int warm = 0;
        for (int i = 0, measured = 0; measured < frames; i++)
        {
            // Run one way, then the other, jumping now and then.
            input.SetAxis("Horizontal", (i / 45) % 2 == 0 ? 1f : -1f);
            if (i % 20 == 0) input.HoldButton("Jump");
            else if (i % 20 == 1) input.ReleaseButton("Jump");
            bool measure = warmUp.Done;
            owner.Frame(measure);
            viewer.Frame(measure);
            if (i % 3 == 0) Thread.Sleep(1); // let the packets cross
            if (measure) measured++; else warmUp.Tick();
        }
        warm = warmUp.Frames;

        Console.WriteLine($"fighters: 9 owned on one client, their 9 copies on another, {frames} frames of 1/30 s after {warm} warm-up frames");
        Console.WriteLine(warmUp.Line);
        Console.WriteLine($"  refused on the viewer: {viewer.Net.CallsDropped} calls, {viewer.Net.StreamValuesRefused} streamed values");
        foreach (var s in new[] { owner, viewer })
            Console.WriteLine(s.Report(frames));
        return 0;
    }



}
