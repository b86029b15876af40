/*
 * Times the two costs of a character described by a JSON document: reading the text, and fetching
 * and decoding its PNG frames. Run reads a document padded to the size limit, then calls Frames
 * for each image size and Bomb last. Lists drives both the document text and the files that Frames
 * writes, so their names and counts agree. The order inside Frames matters: the server's port must
 * be known before the document is written, and the document's address set before the fighter is
 * created.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.CustomChar;

namespace Tarung.Bench;

/// <summary>
/// The document character: thirteen readings of a 32 KB document (one per animation, as every client
/// does), and its 67 frames at 256 and 512 px over loopback HTTP: total time, worst frame, memory.
/// </summary>
internal static class CustomCharBench
{
    /// <summary>
    /// The counts add up to 67, which the report repeats as a literal, and the 13 readings in Run
    /// match the number of rows; a change here has to be carried over to both.
    /// </summary>
    static readonly (string List, string Key, int Frames)[] Lists =
    [
        ("super", "idle", 4), ("run", "run", 6), ("jump", "jump", 2), ("hurt", "hurt", 2), ("die", "die", 3),
        ("land", "land", 1), ("atck1", "atck1", 8), ("atck2", "atck2", 10), ("atck3", "atck3", 10),
        ("atck4", "atck4", 3), ("hit1", "hit1", 6), ("hit2", "hit2", 7), ("hit3", "hit3", 5),
    ];

    /// <summary>
    /// Writes one array per row, with entries such as {"run":"...run1.png"}, then grows playerName
    /// by one-byte letters until the text is two bytes short of padTo, so that the closing quote
    /// and brace land exactly on it. A padTo of 0 adds no letters and leaves the name empty.
    /// </summary>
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
                // One sample covers 13 readings together, and the first ten samples are dropped as
                // warm-up, so 100 runs take 110 turns.
                long t0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < 13; k++) CustomLimits.ReadDocument(doc, "bench");
                if (i >= 10) reads.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }
        double readMs = Stats.Median(reads);
        Console.WriteLine($"13 readings of a {Encoding.UTF8.GetByteCount(doc):N0}-byte document: median {readMs:F2} ms, p95 {Stats.Percentile(reads, 95):F2} ms; target 33 ms, ratio {readMs / 33:F2}");

        foreach (int size in new[] { 256, 512 }) Frames(size);
        Bomb();
        return 0;
    }

    /// <summary>A 512 x 512 PNG whose data inflates to 1 GiB: how long the decoder takes to give up, and what it allocates.</summary>
    static void Bomb()
    {
        using var packed = new MemoryStream();
        // Disposing the compressor writes out the end of its stream, so this block must close
        // before packed is read.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // 1024 writes of 1 MiB make 1 GiB, while 512 x 512 pixels of four bytes come to just 1
            // MiB.
            for (int i = 0; i < 1024; i++) z.Write(zeros);
        }
        var good = PngEncoder.Encode(512, 512, new byte[512 * 512 * 4]);
        // The encoder's IHDR and IEND around the bomb's data.
        int idat = 8 + 25;
        // These 33 bytes are the 8-byte signature and the 25-byte IHDR chunk (length 4, type 4,
        // data 13, checksum 4); the last 12 bytes, taken further down, are the empty IEND chunk.
        var head = good[..idat];
        var data = packed.ToArray();
        var chunk = new byte[12 + data.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        "IDAT"u8.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        byte[] bomb = [.. head, .. chunk, .. good[^12..]];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        bool decoded = Tarung.Engine.Rendering.ImageDecoder.TryDecode(bomb, out _, out _, out _, maxDimension: 512);
        double ms = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"inflate bomb ({bomb.Length / 1048576.0:F1} MB file, 512 x 512 header, 1 GiB of data): {(decoded ? "decoded" : "refused")} in {ms:F0} ms, {allocated / 1048576.0:F1} MB allocated");
    }

    /// <summary>
    /// The 67 frames served over loopback HTTP by the game's own HTTP side and fetched by the real web
    /// client, as a room's clients fetch them: the worst frame is the longest engine step while they arrive.
    /// </summary>
    static void Frames(int size)
    {
        var totals = new List<double>();
        var worst = new List<double>();
        long before = 0, with = 0, after = 0;
        var folder = Directory.CreateTempSubdirectory("tarung-bench-char");
        try
        {
            var rng = new Random(size);
            foreach (var (list, _, n) in Lists)
                for (int f = 1; f <= n; f++)
                {
                    var px = new byte[size * size * 4];
                    rng.NextBytes(px);   // noise: the decoder gets no easy rows
                    for (int i = 3; i < px.Length; i += 4) px[i] = 255;
                    File.WriteAllBytes(Path.Combine(folder.FullName, $"{list}{f}.png"), PngEncoder.Encode(size, size, px));
                }
            using var http = new Tarung.Net.Web.HttpSide(Tarung.Net.Web.ContentRoutes.Map(new Tarung.Net.Web.RouteTable(), folder.FullName));
            if (!http.StartLocal(0)) throw new InvalidOperationException("no free port");
            string host = $"http://127.0.0.1:{http.Port}/{Tarung.Net.Web.ContentRoutes.Prefix}/";
            File.WriteAllText(Path.Combine(folder.FullName, "char.json"), Document(host, 0));
            // Each run gets a fresh host and web client while the server stays up. The first run
            // is left out of the timings, so the medians rest on five; the memory figures are
            // overwritten every time, so the report shows the last run's.
            for (int run = 0; run < 6; run++)
            {
                using var h = new HeadlessHost();
                var web = new HttpWebClient(h.Engine, new WebSettings { AllowLoopback = true, AllowPrivateNetworks = true });
                h.Engine.AddModule(new WebModule(web));
                using (h.Enter()) Tarung.Game.GameSetup.Register(h.Engine);
                h.Engine.Scenes.Register("Bench", _ => { });
                h.LoadScene("Bench");
                using (h.Enter()) Prefs.SetString(PrefKeys.CharacterDocument, host + "char.json");
                GC.Collect();
                GC.WaitForPendingFinalizers();
                before = GC.GetTotalMemory(true);
                GameObject go;
                using (h.Enter()) go = GameObject.Instantiate(CustomTemplates.DocumentCharacter, Vector3.Zero, Quaternion.Identity);
                var groups = go.GetComponents<JsonFrameGroup>();
                double worstFrame = 0;
                long start = Stopwatch.GetTimestamp();
                // Ends once the groups together hold every frame, or after 60 s with whatever has
                // arrived. The 1 ms sleep leaves time for the transfers; it counts in the total
                // but not in the worst frame.
                while (groups.Sum(g => g.Textures.Count) < FrameTable.TotalFrames && Stats.Ms(Stopwatch.GetTimestamp() - start) < 60_000)
                {
                    long f0 = Stopwatch.GetTimestamp();
                    h.Step();
                    worstFrame = Math.Max(worstFrame, Stats.Ms(Stopwatch.GetTimestamp() - f0));
                    Thread.Sleep(1);
                }
                h.Step();
                if (run > 0)   // the first run warms the client, the server and the decoder up
                {
                    totals.Add(Stats.Ms(Stopwatch.GetTimestamp() - start));
                    worst.Add(worstFrame);
                }
                with = GC.GetTotalMemory(true);
                using (h.Enter()) GameObject.Destroy(go);
                h.Step(2);
                // Clears the locals so that they do not keep the destroyed fighter reachable when
                // memory is read again below.
                go = null!;
                groups = null!;
                web.Dispose();
                after = GC.GetTotalMemory(true);
            }
        }
        finally
        {
            // The HTTP side is declared inside the try, so it is disposed before the folder it
            // serves is deleted, even when a run throws.
            folder.Delete(recursive: true);
        }
        double total = Stats.Median(totals), w = Stats.Median(worst);
        Console.WriteLine($"67 frames of {size} x {size} px over loopback HTTP: total median {total:F0} ms, worst frame median {w:F1} ms (max {worst.Max():F1}); target 33 ms, ratio {w / 33:F2}");
        // The pixel figure is a yardstick for the growth between the first two readings: 67 frames
        // at four bytes a pixel are 16.75 MB at 256 px and 67 MB at 512 px.
        Console.WriteLine($"  managed memory: {before / 1048576.0:F1} MB before, {with / 1048576.0:F1} MB with the fighter, {after / 1048576.0:F1} MB after it is gone (frame pixels {67.0 * size * size * 4 / 1048576:F1} MB)");
    }
}
