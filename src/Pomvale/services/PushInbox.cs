using Pomvale.Engine;

namespace Pomvale.Services;

/// <summary>
/// Push messages on this machine: JSON files dropped into the data folder's inbox folder (by the <c>push</c> verb
/// or by hand). A message that is read is removed; one that cannot be read (malformed, too big, a link, not a
/// regular file) is moved to inbox/rejected with a log line, so it is looked at once and never lost silently.
/// Names starting with a dot are files still being written and are left alone.
/// </summary>
public static class PushInbox
{
    public const string FolderName = "inbox";
    public const string RejectedFolderName = "rejected";

    private static readonly Pomvale.Data.DataSubfolder Inbox = new(FolderName);

    public static string Folder => Inbox.Path;

    // The folder is listed only when its write time moved since the last look, was recent then (a drop within the
    // clock's granularity of a look would not move it), or when the last look left entries behind; the game polls
    // every second and an idle inbox then costs one status call and nothing allocated.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);
    private static string? lookedFolder;
    private static DateTime lookedWritten;
    private static bool lookAgain;

    /// <summary>Reads every waiting message in name order (drops are named by time) and hands each to <paramref name="deliver"/>.</summary>
    public static int Collect(Action<RemoteMessage> deliver)
    {
        var folder = Folder;
        if (!Changed(folder)) return 0;
        string[] entries;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            if (new DirectoryInfo(folder).LinkTarget is not null)
            {
                Log.Warning("[RemoteServiceHelper] the push inbox " + folder + " is a link; it is not read");
                return 0;
            }
            entries = Directory.GetFileSystemEntries(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[RemoteServiceHelper] cannot read the push inbox " + folder + ": " + ex.Message);
            return 0;
        }
        Array.Sort(entries, StringComparer.Ordinal);
        var count = 0;
        foreach (var entry in entries)
        {
            var name = Path.GetFileName(entry);
            if (name == RejectedFolderName) continue;
            if (name.StartsWith('.'))
            {
                lookAgain = true;
                continue;
            }
            if (Read(entry, out var message, out var error))
            {
                if (!TryDelete(entry))
                {
                    lookAgain = true;
                    continue;
                }
                count++;
                deliver(message!);
            }
            else Reject(entry, error);
        }
        return count;
    }

    private static bool Changed(string folder)
    {
        DateTime written;
        try
        {
            // A missing folder reads as a fixed early time, so its creation counts as a change.
            written = Directory.GetLastWriteTimeUtc(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        var again = lookAgain;
        lookAgain = false;
        if (!again && ReferenceEquals(folder, lookedFolder) && written == lookedWritten && DateTime.UtcNow - written > Settle) return false;
        (lookedFolder, lookedWritten) = (folder, written);
        return true;
    }

    private static bool Read(string path, out RemoteMessage? message, out string error)
    {
        message = null;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) { error = "it is a link"; return false; }
            if ((info.Attributes & FileAttributes.Directory) != 0) { error = "it is a folder"; return false; }
            if (!info.Exists) { error = "it is not a regular file"; return false; }
            // Pipes, sockets and devices report no length: refused before opening, which could wait on them forever.
            if (info.Length == 0) { error = "it is empty or not a regular file"; return false; }
            if (info.Length > RemoteMessage.MaxBytes) { error = "it is " + info.Length + " bytes, more than " + RemoteMessage.MaxBytes; return false; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[RemoteMessage.MaxBytes + 1];
            var n = 0;
            int r;
            while (n < bytes.Length && (r = stream.Read(bytes, n, bytes.Length - n)) > 0) n += r;
            return RemoteMessage.TryParse(bytes.AsSpan(0, n), out message, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static void Reject(string path, string reason)
    {
        var name = Path.GetFileName(path);
        var rejected = Path.Combine(Folder, RejectedFolderName);
        try
        {
            Directory.CreateDirectory(rejected);
            var target = Path.Combine(rejected, name);
            if (File.Exists(target) || Directory.Exists(target)) target = Path.Combine(rejected, Guid.NewGuid().ToString("N")[..8] + "-" + name);
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, target);
            else File.Move(path, target);
            Log.Warning("[RemoteServiceHelper] push message " + name + " rejected: " + reason + "; moved to " + target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[RemoteServiceHelper] push message " + name + " rejected: " + reason + "; it could not be moved aside (" + ex.Message + ")");
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[RemoteServiceHelper] push message " + Path.GetFileName(path) + " cannot be removed from the inbox, so it is not delivered: " + ex.Message);
            return false;
        }
    }

    /// <summary>Puts a message into the inbox at once: written under a dot name, then renamed into place.</summary>
    public static string Drop(RemoteMessage message)
    {
        var folder = Folder;
        Directory.CreateDirectory(folder);
        var id = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmssfffffff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        var temp = Path.Combine(folder, "." + id + ".tmp");
        var final = Path.Combine(folder, id + ".json");
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                s.Write(message.ToJson());
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, final);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return final;
    }
}
