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
    public static TimeSpan FlushTimeout { get; internal set; } = TimeSpan.FromSeconds(10);

    /// <summary>Tests hold the writer here, on its thread, before each write (the slot's name or the profile's path).</summary>
    internal static Action<string>? BeforeWrite;

    /// <summary>One save as the frame thread hands it over.</summary>
    public readonly record struct Request(string FileName, string Path, DateTime Now, long StartTimestamp, long ConvertTicks, long Sequence);

    /// <summary>What became of one write: its log lines, made on the writer, and the failure's reason if any.</summary>
    public readonly record struct Outcome(long Sequence, string ConvertLine, string ResultLine, string SaveLine, string? Error);

    /// <summary>The cloud copy's commit, run on the writer with the snapshot's bytes; answers a status and a line to log.</summary>
    public delegate int CloudCommit(string slot, ReadOnlySpan<byte> snapshot, DateTime at, out LogLevel level, out string? line);

    /// <summary>One cloud copy as the frame thread hands it over.</summary>
    public readonly record struct CloudRequest(string Slot, DateTime Now, CloudCommit Commit);

    /// <summary>What became of one cloud commit, and the callbacks of the saves it covered.</summary>
    public readonly record struct CloudOutcome(int Status, LogLevel Level, string? Line, Action<int>? Callbacks);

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
    // The cloud copy's own slot, coalescing the same way; every save it covers hears its status.
    private static byte[] cloudQueuedBytes = [];
    private static byte[] cloudWritingBytes = [];
    private static int cloudQueuedLength;
    private static CloudRequest cloudQueued;
    private static Action<int>? cloudCallbacks;
    private static bool hasCloudQueued;
    private static readonly Queue<CloudOutcome> CloudOutcomes = new();
    private static volatile bool hasOutcome;

    /// <summary>Whether an outcome waits to be taken; read without the lock, once a frame.</summary>
    public static bool HasOutcome => hasOutcome;

    /// <summary>Whether a snapshot is queued or being written.</summary>
    public static bool Busy
    {
        get { lock (Gate) return hasQueued || hasCloudQueued || writing; }
    }

    /// <summary>
    /// How long a handed-over snapshot may wait for the writer to look: the frame thread does not wake it, which
    /// would cost the frame a thread switch. Whoever waits for the writes wakes it.
    /// </summary>
    public static readonly TimeSpan WriterPoll = TimeSpan.FromMilliseconds(50);

    /// <summary>Queues a snapshot (copied: the caller's buffer is free again when this returns).</summary>
    public static void HandOver(in Request request, ReadOnlySpan<byte> bytes)
    {
        lock (Gate)
        {
            // Only the same file's snapshots may coalesce; another file's waits its turn.
            while (hasQueued && !string.Equals(queued.Path, request.Path, StringComparison.Ordinal))
            {
                Monitor.PulseAll(Gate);
                Monitor.Wait(Gate);
            }
            queuedLength = CopyIn(ref queuedBytes, bytes);
            queued = request;
            hasQueued = true;
            StartLocked();
        }
    }

    /// <summary>
    /// Queues a cloud copy of the snapshot (copied); <paramref name="onDone"/> hears the status of the commit that
    /// covers it, on the frame thread. A callback already waiting is not added again.
    /// </summary>
    public static void HandOverCloud(in CloudRequest request, ReadOnlySpan<byte> bytes, Action<int>? onDone)
    {
        lock (Gate)
        {
            cloudQueuedLength = CopyIn(ref cloudQueuedBytes, bytes);
            cloudQueued = request;
            if (onDone is not null && !ReferenceEquals(cloudCallbacks, onDone)) cloudCallbacks += onDone;
            hasCloudQueued = true;
            StartLocked();
        }
    }

    /// <summary>Runs the outcome queues' reads once on queues of their own, so the first save's outcome does not compile them on the frame.</summary>
    internal static void CompileQueues()
    {
        var outcomes = new Queue<Outcome>();
        var cloudOutcomes = new Queue<CloudOutcome>();
        _ = outcomes.TryDequeue(out _);
        _ = cloudOutcomes.TryDequeue(out _);
        _ = outcomes.Count + cloudOutcomes.Count;
    }

    /// <summary>The oldest cloud outcome not yet taken.</summary>
    public static bool TryTakeCloud(out CloudOutcome outcome) => TryTake(CloudOutcomes, out outcome);

    /// <summary>The oldest outcome not yet taken.</summary>
    public static bool TryTake(out Outcome outcome) => TryTake(Outcomes, out outcome);

    private static bool TryTake<T>(Queue<T> from, out T outcome)
    {
        lock (Gate)
        {
            var got = from.TryDequeue(out outcome!);
            hasOutcome = Outcomes.Count > 0 || CloudOutcomes.Count > 0;
            return got;
        }
    }

    // Copies a snapshot into a queue's buffer, growing it when too small; answers the snapshot's length.
    private static int CopyIn(ref byte[] buffer, ReadOnlySpan<byte> bytes)
    {
        if (buffer.Length < bytes.Length) buffer = new byte[Math.Max(bytes.Length, buffer.Length * 2)];
        bytes.CopyTo(buffer);
        return bytes.Length;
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
            if (cloudQueuedBytes.Length < bytes && !hasCloudQueued) cloudQueuedBytes = new byte[bytes];
            if (cloudWritingBytes.Length < bytes && !writing) cloudWritingBytes = new byte[bytes];
        }
    }

    /// <summary>Waits until nothing is queued or being written; false when <paramref name="timeout"/> ran out first.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (Gate)
        {
            Monitor.PulseAll(Gate);
            while (hasQueued || hasCloudQueued || writing)
            {
                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(Gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    private static void Run()
    {
        while (true)
        {
            Request request = default;
            CloudRequest cloud = default;
            Action<int>? callbacks = null;
            int length;
            byte[] bytes;
            bool local;
            lock (Gate)
            {
                while (!hasQueued && !hasCloudQueued) Monitor.Wait(Gate, WriterPoll);
                // The local file first: it is what the next start reads.
                local = hasQueued;
                if (local)
                {
                    (queuedBytes, writingBytes) = (writingBytes, queuedBytes);
                    bytes = writingBytes;
                    length = queuedLength;
                    request = queued;
                    hasQueued = false;
                }
                else
                {
                    (cloudQueuedBytes, cloudWritingBytes) = (cloudWritingBytes, cloudQueuedBytes);
                    bytes = cloudWritingBytes;
                    length = cloudQueuedLength;
                    cloud = cloudQueued;
                    callbacks = cloudCallbacks;
                    cloudCallbacks = null;
                    hasCloudQueued = false;
                }
                writing = true;
                Monitor.PulseAll(Gate);
            }
            var outcome = local ? Write(request, bytes.AsSpan(0, length)) : default;
            var cloudOutcome = local ? default : Commit(cloud, bytes.AsSpan(0, length), callbacks);
            lock (Gate)
            {
                if (local) Outcomes.Enqueue(outcome);
                else CloudOutcomes.Enqueue(cloudOutcome);
                hasOutcome = true;
                writing = false;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static CloudOutcome Commit(in CloudRequest r, ReadOnlySpan<byte> bytes, Action<int>? callbacks)
    {
        try
        {
            BeforeWrite?.Invoke(r.Slot);
            var status = r.Commit(r.Slot, bytes, r.Now, out var level, out var line);
            return new CloudOutcome(status, level, line, callbacks);
        }
        catch (Exception ex)
        {
            return new CloudOutcome((int)FileExtend.Status.Fail, LogLevel.Error, "[PlayServices] SaveCloud: " + ex.Message, callbacks);
        }
    }

    private static Outcome Write(in Request r, ReadOnlySpan<byte> bytes)
    {
        string result;
        string? error = null;
        try
        {
            BeforeWrite?.Invoke(r.Path);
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
