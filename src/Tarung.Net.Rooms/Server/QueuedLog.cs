using System.Collections.Concurrent;

namespace Tarung.Net.Rooms.Server;

/// <summary>
/// A log sink that never holds up the thread that logs: lines wait in a queue that a thread of its
/// own writes out. The room server logs from its transport threads under its one lock, so a sink
/// that blocks (a console or pipe nobody reads) would stop every thread of the server, and every
/// player's connection would time out. Past <see cref="MaxQueued"/> waiting lines new ones are
/// dropped and counted.
/// </summary>
public sealed class QueuedLog : IDisposable
{
    public const int MaxQueued = 10_000;

    private readonly Action<string> _sink;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _writer;
    private volatile bool _closing;
    private int _queued;
    private long _dropped;

    public QueuedLog(Action<string> sink)
    {
        _sink = sink;
        _writer = new Thread(Write) { IsBackground = true, Name = "RoomServer log" };
        _writer.Start();
    }

    /// <summary>Lines dropped because the sink fell behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Queues the line and returns at once.</summary>
    public void Add(string line)
    {
        if (_closing) return;
        if (Interlocked.Increment(ref _queued) > MaxQueued)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }
        _lines.Enqueue(line);
        _wake.Release();
    }

    private void Write()
    {
        long told = 0;
        while (true)
        {
            _wake.Wait();
            while (_lines.TryDequeue(out var line))
            {
                Interlocked.Decrement(ref _queued);
                long dropped = Dropped;
                if (dropped != told)
                {
                    Safe($"{dropped - told} log lines dropped: the log was not being read");
                    told = dropped;
                }
                Safe(line);
            }
            if (_closing && _lines.IsEmpty) return;
        }
    }

    private void Safe(string line)
    {
        try { _sink(line); } catch { /* a broken log sink must not take the server down */ }
    }

    /// <summary>Writes out what waits, for at most <paramref name="waitMs"/> ms (a sink that blocks is left behind).</summary>
    /// <remarks>The wait is long enough for a busy machine to schedule the writer; only a sink that never returns is left behind.</remarks>
    public void Dispose() => Close(5000);

    public void Close(int waitMs)
    {
        if (_closing) return;
        _closing = true;
        _wake.Release();
        _writer.Join(waitMs);
    }
}
