using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Game.CustomChar;
using Tarung.Game.Core;

namespace Tarung.Bench;

/// <summary>
/// The document character: thirteen readings of a 32 KB document (one per animation, as every client
/// does), and its 67 frames at 256 and 512 px from instant answers: total time, worst frame, memory.
/// </summary>
internal static class CustomCharBench
{
    static readonly (string List, string Key, int Frames)[] Lists =
    [
        ("super", "idle", 4), ("run", "run", 6), ("jump", "jump", 2), ("hurt", "hurt", 2), ("die", "die", 3),
        ("land", "land", 1), ("atck1", "atck1", 8), ("atck2", "atck2", 10), ("atck3", "atck3", 10),
        ("atck4", "atck4", 3), ("hit1", "hit1", 6), ("hit2", "hit2", 7), ("hit3", "hit3", 5),
    ];

    static string Document(string host, int padTo)
    {
        var sb = new StringBuilder("{");
        foreach (var (list, key, n) in Lists)
        {
            sb.Append('"').Append(list).Append("\":[");
            for (int f = 1; f <= n; f++) sb.Append(f > 1 ? "," : "").Append($"{{\"{key}\":\"{host}{list}{f}.png\"}}");
            sb.Append("],");
        }
        sb.Append("\"playerName\":\"");
        while (Encoding.UTF8.GetByteCount(sb.ToString()) < padTo - 2) sb.Append('p');
        return sb.Append("\"}").ToString();
    }

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 100;
        const string host = "https://cdn.bench/";
        string doc = Document(host, CustomLimits.MaxDocumentBytes);
        var reads = new List<double>();
        using (var h = new HeadlessHost())
        using (h.Enter())
            for (int i = 0; i < runs + 10; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < 13; k++) CustomLimits.ReadDocument(doc, "bench");
                if (i >= 10) reads.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }
        double readMs = Stats.Median(reads);
        Console.WriteLine($"13 readings of a {Encoding.UTF8.GetByteCount(doc):N0}-byte document: median {readMs:F2} ms, p95 {Stats.Percentile(reads, 95):F2} ms; target 33 ms, ratio {readMs / 33:F2}");

        foreach (int size in new[] { 256, 512 }) Frames(size, host, Document(host, 0));
        return 0;
    }

    static void Frames(int size, string host, string doc)
    {
        var totals = new List<double>();
        var worst = new List<double>();
        long before = 0, with = 0, after = 0;
        for (int run = 0; run < 5; run++)
        {
            using var h = new HeadlessHost();
            var web = new FakeWebClient(h.Engine);
            h.Engine.AddModule(new WebModule(web));
            using (h.Enter()) Tarung.Game.GameSetup.Register(h.Engine);
            h.Engine.Scenes.Register("Bench", _ => { });
            h.LoadScene("Bench");
            web.Serve(host + "char.json", doc);
            var rng = new Random(size + run);
            foreach (var (list, _, n) in Lists)
                for (int f = 1; f <= n; f++)
                {
                    var px = new byte[size * size * 4];
                    rng.NextBytes(px);   // noise: the decoder gets no easy rows
                    for (int i = 3; i < px.Length; i += 4) px[i] = 255;
                    web.Serve($"{host}{list}{f}.png", PngEncoder.Encode(size, size, px));
                }
            using (h.Enter()) Prefs.SetString(PrefKeys.CharacterDocument, host + "char.json");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            before = GC.GetTotalMemory(true);
            GameObject go;
            using (h.Enter()) go = GameObject.Instantiate(CustomTemplates.DocumentCharacter, Vector3.Zero, Quaternion.Identity);
            var groups = go.GetComponents<JsonFrameGroup>();
            double worstFrame = 0;
            long start = Stopwatch.GetTimestamp();
            int steps = 0;
            while (groups.Sum(g => g.Textures.Count) < FrameTable.TotalFrames && steps++ < 2000)
            {
                long f0 = Stopwatch.GetTimestamp();
                h.Step();
                worstFrame = Math.Max(worstFrame, Stats.Ms(Stopwatch.GetTimestamp() - f0));
            }
            h.Step();
            totals.Add(Stats.Ms(Stopwatch.GetTimestamp() - start));
            worst.Add(worstFrame);
            with = GC.GetTotalMemory(true);
            using (h.Enter()) GameObject.Destroy(go);
            h.Step(2);
            go = null!;
            groups = null!;
            after = GC.GetTotalMemory(true);
        }
        double total = Stats.Median(totals), w = Stats.Median(worst);
        Console.WriteLine($"67 frames of {size} x {size} px from instant answers: total median {total:F0} ms, worst frame median {w:F1} ms (max {worst.Max():F1}); target 33 ms, ratio {w / 33:F2}");
        Console.WriteLine($"  managed memory: {before / 1048576.0:F1} MB before, {with / 1048576.0:F1} MB with the fighter, {after / 1048576.0:F1} MB after it is gone (frame pixels {67.0 * size * size * 4 / 1048576:F1} MB)");
    }
}
