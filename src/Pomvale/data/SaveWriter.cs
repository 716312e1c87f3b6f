using System.Diagnostics;
using System.Globalization;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The disk side of profile saves, on one background thread. The frame thread hands over a serialised snapshot
/// and plays on; the writer keeps the backup and replaces the file, one save after another in the order they were
/// made. Snapshots that arrive faster than the disk takes them coalesce to the latest, so a newer one never loses
/// to an older one. What became of each write waits here until the frame thread takes it (<see cref="TryTake"/>),
/// so the notices, events and log lines of a save all stay on that thread.
/// </summary>
internal static class SaveWriter
{
    /// <summary>How long a quit or a reader of the profile waits for the writes still under way.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    /// <summary>One save as the frame thread hands it over.</summary>
    public readonly record struct Request(string FileName, string Path, DateTime Now, long StartTimestamp, long ConvertTicks, long Sequence);

    /// <summary>What became of one write: its log lines, made on the writer, and the failure's reason if any.</summary>
    public readonly record struct Outcome(long Sequence, string ConvertLine, string ResultLine, string SaveLine, string? Error);

    private static readonly object Gate = new();
    private static Thread? thread;

    // Guarded by Gate. The queued snapshot and the one being written swap buffers, so a steady run of saves
    // reuses two arrays.
    private static byte[] queuedBytes = [];
    private static byte[] writingBytes = [];
    private static int queuedLength;
    private static Request queued;
    private static bool hasQueued;
    private static bool writing;
    private static readonly Queue<Outcome> Outcomes = new();
    private static volatile bool hasOutcome;

    /// <summary>Whether an outcome waits to be taken; read without the lock, once a frame.</summary>
    public static bool HasOutcome => hasOutcome;

    /// <summary>Whether a snapshot is queued or being written.</summary>
    public static bool Busy
    {
        get { lock (Gate) return hasQueued || writing; }
    }

    /// <summary>Queues a snapshot (copied: the caller's buffer is free again when this returns).</summary>
    public static void HandOver(in Request request, ReadOnlySpan<byte> bytes)
    {
        lock (Gate)
        {
            // Only the same file's snapshots may coalesce; another file's waits its turn.
            while (hasQueued && !string.Equals(queued.Path, request.Path, StringComparison.Ordinal)) Monitor.Wait(Gate);
            if (queuedBytes.Length < bytes.Length) queuedBytes = new byte[Math.Max(bytes.Length, queuedBytes.Length * 2)];
            bytes.CopyTo(queuedBytes);
            queuedLength = bytes.Length;
            queued = request;
            hasQueued = true;
            StartLocked();
            Monitor.PulseAll(Gate);
        }
    }

    private static void StartLocked()
    {
        if (thread is not null) return;
        // A background thread: a process that ends without flushing cannot be held up by the disk; the atomic
        // replace leaves the old or the new profile.
        thread = new Thread(Run) { IsBackground = true, Name = "Profile writer" };
        thread.Start();
    }

    /// <summary>
    /// Makes both snapshot buffers hold <paramref name="bytes"/> and starts the writer, so that handing over a
    /// snapshot that size makes nothing.
    /// </summary>
    public static void Reserve(int bytes)
    {
        lock (Gate)
        {
            StartLocked();
            if (queuedBytes.Length < bytes && !hasQueued) queuedBytes = new byte[bytes];
            if (writingBytes.Length < bytes && !writing) writingBytes = new byte[bytes];
        }
    }

    /// <summary>Waits until nothing is queued or being written; false when <paramref name="timeout"/> ran out first.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (Gate)
        {
            while (hasQueued || writing)
            {
                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(Gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    /// <summary>The oldest outcome not yet taken.</summary>
    public static bool TryTake(out Outcome outcome)
    {
        lock (Gate)
        {
            var got = Outcomes.TryDequeue(out outcome);
            hasOutcome = Outcomes.Count > 0;
            return got;
        }
    }

    private static void Run()
    {
        while (true)
        {
            Request request;
            int length;
            byte[] bytes;
            lock (Gate)
            {
                while (!hasQueued) Monitor.Wait(Gate);
                (queuedBytes, writingBytes) = (writingBytes, queuedBytes);
                bytes = writingBytes;
                length = queuedLength;
                request = queued;
                hasQueued = false;
                writing = true;
                Monitor.PulseAll(Gate);
            }
            var outcome = Write(request, bytes.AsSpan(0, length));
            lock (Gate)
            {
                Outcomes.Enqueue(outcome);
                hasOutcome = true;
                writing = false;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static Outcome Write(in Request r, ReadOnlySpan<byte> bytes)
    {
        string result;
        string? error = null;
        try
        {
            var existed = FileExtend.WriteProfileFile(r.Path, bytes);
            result = FileExtend.DoneLine(r.FileName, r.Path, existed, r.Now);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the writer lives on for the next save and the frame thread hears of it.
            result = FileExtend.ExceptionLine(r.FileName, ex.Message);
            error = ex.Message;
        }
        var total = Stopwatch.GetElapsedTime(r.StartTimestamp);
        return new Outcome(r.Sequence, "ConvertData in " + Ms(r.ConvertTicks) + "ms", result,
            "SaveData in " + ((long)total.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + "ms", error);
    }

    private static string Ms(long ticks) => (ticks * 1000 / Stopwatch.Frequency).ToString(CultureInfo.InvariantCulture);
}
