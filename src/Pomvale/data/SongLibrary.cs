using System.Security.Cryptography;
using System.Text.Json;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The player's own songs, in the data folder's "songs" folder: each audio file under its id with a JSON file
/// beside it holding its name, artist, tempo, length and beat times. Importing copies the file in (so it survives
/// the original moving), decodes it with the engine's decoders and tracks its beats; a file that cannot serve is
/// refused and nothing is written. The profile is never touched here.
/// </summary>
public static class SongLibrary
{
    public const string FolderName = "songs";
    public const string AudioPathPrefix = "Songs/";
    public const double MinSeconds = 20, MaxSeconds = AudioDecoder.MaxSeconds;
    private const int MaxFileBytes = 512 * 1024 * 1024;
    private static readonly string[] AudioExtensions = [".ogg", ".mp3", ".wav"];
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
    private static readonly object Gate = new();

    private static readonly DataSubfolder Songs = new(FolderName);

    public static string Folder => Songs.Path;

    /// <summary>Raised (on the thread that changed it) when a song was added or removed.</summary>
    public static event Action? OnChanged;

    /// <summary>Every readable song, by name.</summary>
    public static List<SongInfo> List()
    {
        var songs = new List<SongInfo>();
        if (!Directory.Exists(Folder)) return songs;
        foreach (var file in Directory.EnumerateFiles(Folder, "song-*.json"))
            if (Read(file) is { } song) songs.Add(song);
        songs.Sort(static (a, b) => string.Compare(a.name, b.name, StringComparison.CurrentCultureIgnoreCase));
        return songs;
    }

    public static SongInfo? Find(string id)
    {
        if (!IsId(id)) return null;
        var file = Path.Combine(Folder, id + ".json");
        return File.Exists(file) ? Read(file) : null;
    }

    private static bool IsId(string id) => id.Length == 21 && id.StartsWith("song-", StringComparison.Ordinal) && id[5..].All(Uri.IsHexDigit);

    private static SongInfo? Read(string file)
    {
        if (SafeFile.TryReadAll(file, 16 * 1024 * 1024, out var bytes, out var error) != ReadOutcome.Ok)
        {
            Log.Warning("[Songs] cannot read " + file + ": " + error);
            return null;
        }
        try
        {
            var song = JsonSerializer.Deserialize<SongInfo>(bytes, Json);
            if (song is null || !IsId(song.id) || Path.GetFileNameWithoutExtension(file) != song.id
                || Path.GetFileName(song.file) != song.file || !File.Exists(Path.Combine(Folder, song.file)))
            {
                Log.Warning("[Songs] " + file + " does not describe a song in " + Folder + "; left out");
                return null;
            }
            song.beats ??= [];
            return song;
        }
        catch (JsonException ex)
        {
            Log.Warning("[Songs] " + file + " is not a song description: " + ex.Message + "; left out");
            return null;
        }
    }

    /// <summary>Imports one file; safe off the frame thread. Cancelling leaves nothing behind.</summary>
    public static SongImport Import(string path, IBeatTracker tracker, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var full = Path.GetFullPath(path);
        var shown = Path.GetFileName(full);
        switch (SafeFile.TryReadAll(full, MaxFileBytes, out var bytes, out var error))
        {
            case ReadOutcome.Ok: break;
            case ReadOutcome.Missing: return Refuse(full, shown + " is not there any more");
            case ReadOutcome.NotRegular:
                return Refuse(full, Directory.Exists(full) ? shown + " is a folder, not a song" : shown + " is not a regular file");
            case ReadOutcome.TooLarge: return Refuse(full, shown + " is too large");
            default: return Refuse(full, shown + " cannot be read (" + error + ")");
        }
        if (bytes.Length == 0) return Refuse(full, shown + " is empty");
        var id = "song-" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
        if (Find(id) is { } existing) return new SongImport(existing, null, AlreadyThere: true);
        var clip = AudioDecoder.Decode(id, bytes);
        if (clip is null) return Refuse(full, shown + " is not a song this game can play (OGG, MP3 or WAV, up to 20 minutes)");
        if (clip.length < MinSeconds) return Refuse(full, shown + $" is too short ({clip.length:0.#} s; songs need {MinSeconds:0} s or more)");
        if (clip.length > MaxSeconds) return Refuse(full, shown + " is too long (over 20 minutes)");
        var (title, artist) = AudioTags.Read(bytes);
        var track = tracker.Track(clip, progress, cancel);
        if (track.Beats.Length < 8) return Refuse(full, shown + " has no beat the game can follow");
        var ext = AudioExtension(bytes);
        var song = new SongInfo
        {
            id = id,
            name = title ?? AudioTags.Clean(Path.GetFileNameWithoutExtension(full)) ?? id,
            artist = artist ?? "",
            bpm = Math.Round(track.Bpm, 1),
            length = Math.Round(clip.length, 2),
            file = id + ext,
            beats = [.. track.Beats.Select(static b => Math.Round(b, 4))],
        };
        cancel.ThrowIfCancellationRequested();
        lock (Gate)
        {
            var audio = Path.Combine(Folder, song.file);
            var meta = Path.Combine(Folder, id + ".json");
            try
            {
                // Audio first: a description only ever names audio that is already complete.
                AtomicFile.WriteAllBytes(audio, bytes);
                AtomicFile.WriteAllBytes(meta, JsonSerializer.SerializeToUtf8Bytes(song, Json));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(meta);
                TryDelete(audio);
                return Refuse(full, shown + " cannot be stored in " + Folder + ": " + ex.Message);
            }
        }
        Log.Info($"[Songs] imported {full} as {id} ('{song.name}', {song.bpm:0.#} BPM, {song.length:0.#} s, {song.beats.Length} beats)");
        OnChanged?.Invoke();
        return new SongImport(song, null);
    }

    private static string AudioExtension(ReadOnlySpan<byte> bytes) =>
        bytes[..4].SequenceEqual("RIFF"u8) ? ".wav" : bytes[..4].SequenceEqual("OggS"u8) ? ".ogg" : ".mp3";

    private static SongImport Refuse(string path, string why)
    {
        Log.Warning("[Songs] refused " + path + ": " + why);
        return new SongImport(null, why);
    }

    /// <summary>Deletes the song's files; its best score and counters stay in the profile, unseen, should it come back.</summary>
    public static bool Remove(string id)
    {
        if (Find(id) is not { } song) return false;
        lock (Gate)
        {
            TryDelete(Path.Combine(Folder, id + ".json"));
            TryDelete(Path.Combine(Folder, song.file));
        }
        Log.Info("[Songs] removed " + id + " ('" + song.name + "')");
        OnChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Audio files the player put into the songs folder by hand (not yet under an id): each is imported and, once
    /// stored under its id, the hand-placed copy goes. Refused ones stay where they are.
    /// </summary>
    public static List<string> Unimported()
    {
        var found = new List<string>();
        if (!Directory.Exists(Folder)) return found;
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            var name = Path.GetFileName(file);
            if (!AudioExtensions.Contains(Path.GetExtension(name), StringComparer.OrdinalIgnoreCase)) continue;
            if (IsId(Path.GetFileNameWithoutExtension(name))) continue;
            found.Add(file);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>After a hand-placed file was imported, its copy under the id is the one kept.</summary>
    public static void ForgetPlacedCopy(string path, SongImport result)
    {
        if (result.Song is null) return;
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) == Path.GetFullPath(Folder) && Path.GetFileName(full) != result.Song.file) TryDelete(full);
    }

    /// <summary>Decodes a stored song for the music player, or null with a log line.</summary>
    public static AudioClip? LoadClip(string id)
    {
        if (Find(id) is not { } song) return null;
        var file = Path.Combine(Folder, song.file);
        if (SafeFile.TryReadAll(file, MaxFileBytes, out var bytes, out var error) != ReadOutcome.Ok)
        {
            Log.Warning("[Songs] cannot read " + file + ": " + error);
            return null;
        }
        return AudioDecoder.Decode(id, bytes);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Songs] cannot delete " + path + ": " + ex.Message);
        }
    }
}
