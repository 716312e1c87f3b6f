using System.Globalization;

namespace Pomvale.Engine;

/// <summary>
/// One process at a time in a data folder: an exclusive lock on its "pomvale.lock", held for the life of the
/// process (the system drops it when the process dies, however it dies), with the holder's process id beside
/// it in "pomvale.pid" so a refused instance can say who has the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "pomvale.lock";
    public const string OwnerFileName = "pomvale.pid";

    private readonly FileStream stream;
    private readonly string ownerPath;

    private DataFolderLock(FileStream stream, string ownerPath)
    {
        this.stream = stream;
        this.ownerPath = ownerPath;
    }

    /// <summary>
    /// Takes the folder, trying again for up to <paramref name="wait"/> while another process has it. Otherwise
    /// returns null with the reason in <paramref name="refusal"/>; <paramref name="inUse"/> tells a folder held by
    /// another process from one where no lock can be made at all (a read-only folder, which no one can save into).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, TimeSpan wait, out string refusal, out bool inUse)
    {
        inUse = false;
        var path = Path.Combine(folder, LockFileName);
        var owner = Path.Combine(folder, OwnerFileName);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                // A link or other oddity under the lock's name is ours to replace, never to write through.
                if (SafeFile.KindOf(path, followLinks: false) is FileKind.Link or FileKind.Special) File.Delete(path);
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                try
                {
                    AtomicFile.WriteAllBytes(owner, System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Only the message of a later refused instance suffers; the lock itself holds.
                }
                refusal = "";
                return new DataFolderLock(stream, owner);
            }
            catch (IOException) when (SafeFile.KindOf(path, followLinks: false) == FileKind.Regular)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    inUse = true;
                    refusal = "the data folder " + folder + " is in use by " + Holder(owner);
                    return null;
                }
                Thread.Sleep(100);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                refusal = "cannot lock the data folder " + folder + ": " + ex.Message;
                return null;
            }
        }
    }

    private static string Holder(string ownerPath)
    {
        if (SafeFile.TryReadAll(ownerPath, 64, out var bytes, out _) == ReadOutcome.Ok
            && int.TryParse(System.Text.Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return "process " + pid;
        return "another process";
    }

    public void Dispose()
    {
        try { File.Delete(ownerPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        stream.Dispose();
    }
}
