using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The game service of the desktop: a local account (a display name, the system user's until the player changes it)
/// whose saved-game slot, leaderboard and achievements are files in the <see cref="CloudFolder"/>. Signing in on a
/// device asks once, on the service's own sign-in screen; later sign-ins on that device are silent.
/// </summary>
public static partial class LocalGameService
{
    /// <summary>Answer codes: success, or the service's failures.</summary>
    public const int Success = 1;
    public const int TimeOut = -2;
    public const int InternalError = -3;
    public const int AuthenticationError = -4;
    public const int BadInputError = -5;

    public const string ConsentKey = "gameServiceConsent";
    public const string AccountFile = "account.json";
    public const string LeaderboardFile = "leaderboard.json";
    public const string AchievementsFile = "achievements.json";
    public const string SaveExtension = ".save";
    public const string MetaExtension = ".meta.json";
    public const int MaxNameLength = 32;

    public static bool IsInitialised { get; private set; }
    public static bool IsAuthenticated { get; private set; }
    public static bool DebugLog { get; set; }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$")]
    private static partial Regex IdPattern();

    public static void Initialise()
    {
        if (IsInitialised) return;
        IsInitialised = true;
        Log.Info("[GameService] local service ready; cloud folder " + CloudFolder.Path);
    }

    // ---- account ----

    /// <summary>The player's display name: the one chosen, else the system user's.</summary>
    public static string DisplayName
    {
        get
        {
            var bytes = CloudFolder.Read(AccountFile, out _);
            if (bytes is not null)
            {
                try
                {
                    if (JsonNode.Parse(bytes)?["displayName"]?.GetValue<string>() is { } n && CleanName(n) is { } clean) return clean;
                }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
                {
                    Log.Warning("[GameService] " + AccountFile + " in the cloud folder is not readable (" + ex.Message + "); using the system user name");
                }
            }
            return CleanName(Environment.UserName) ?? "Player";
        }
    }

    /// <summary>A name of 1 to 32 printable characters with no line breaks; null when there is none.</summary>
    public static string? CleanName(string? name)
    {
        var t = name?.Trim();
        if (string.IsNullOrEmpty(t) || t.Length > MaxNameLength || t.Any(char.IsControl)) return null;
        return t;
    }

    public static int SetDisplayName(string name, out string error)
    {
        error = "";
        if (CleanName(name) is not { } clean)
        {
            error = "a display name has 1 to " + MaxNameLength + " printable characters";
            return BadInputError;
        }
        var json = new JsonObject { ["displayName"] = clean }.ToJsonString();
        return CloudFolder.Write(AccountFile, Encoding.UTF8.GetBytes(json), out error) ? Success : InternalError;
    }

    /// <summary>Whether this device has signed in before (and not signed out): its next sign-in is silent.</summary>
    public static bool DeviceSignedIn => SettingsStore.GetInt(ConsentKey) == 1;

    /// <summary>
    /// Signs the local user in: at once on a device that has signed in before, else on the sign-in screen (none
    /// without a world: the answer is false). The answer comes on the frame thread.
    /// </summary>
    public static void Authenticate(Action<bool> answer)
    {
        if (!IsInitialised) { answer(false); return; }
        if (DeviceSignedIn)
        {
            IsAuthenticated = true;
            answer(true);
            return;
        }
        var name = DisplayName;
        var opened = GameServiceScreen.Open("Sign in",
            "Play as " + name + "?\nProgress, scores and achievements are kept in\n" + CloudFolder.Path, [],
            [("Sign in", () => Answer(true)), ("Not now", () => Answer(false))]);
        if (opened is null) answer(false);

        void Answer(bool yes)
        {
            if (yes) SignInDevice();
            answer(yes);
        }
    }

    /// <summary>Signs this device in without asking (the command line's sign-in).</summary>
    public static void SignInDevice()
    {
        SettingsStore.SetInt(ConsentKey, 1);
        SettingsStore.Save();
        IsAuthenticated = true;
    }

    public static void SignOut()
    {
        IsAuthenticated = false;
        SettingsStore.SetInt(ConsentKey, 0);
        SettingsStore.Save();
    }

    // ---- saved-game slot ----

    /// <summary>Opens a slot by name: Success, or why not (bad name, a cloud folder that is missing, not signed in).</summary>
    public static int OpenSlot(string name, out string error)
    {
        error = "";
        if (!IsAuthenticated) { error = "not signed in"; return AuthenticationError; }
        if (!IdPattern().IsMatch(name ?? "")) { error = "'" + name + "' is not a slot name"; return BadInputError; }
        return CloudFolder.TryPrepare(out _, out error) ? Success : InternalError;
    }

    /// <summary>The slot's bytes (none for a slot never written).</summary>
    public static int ReadSlot(string name, out byte[] bytes, out string error)
    {
        bytes = [];
        var open = OpenSlot(name, out error);
        if (open != Success) return open;
        if (!CloudFolder.Exists(name + SaveExtension)) return Success;
        var read = CloudFolder.Read(name + SaveExtension, out error);
        if (read is null) return InternalError;
        bytes = read;
        return Success;
    }

    /// <summary>Writes the slot's bytes, then its description.</summary>
    public static int CommitSlot(string name, string description, byte[] bytes, out string error) =>
        CommitSlot(name, description, bytes, Clock.Now, out error);

    /// <summary>As <see cref="CommitSlot(string, string, byte[], out string)"/>, modified at <paramref name="at"/>.</summary>
    public static int CommitSlot(string name, string description, byte[] bytes, DateTime at, out string error)
    {
        var open = OpenSlot(name, out error);
        if (open != Success) return open;
        if (!CloudFolder.Write(name + SaveExtension, bytes, out error)) return InternalError;
        var meta = new JsonObject
        {
            ["description"] = description,
            ["modified"] = at.ToString("o", CultureInfo.InvariantCulture),
            ["length"] = bytes.Length,
        };
        return CloudFolder.Write(name + MetaExtension, Encoding.UTF8.GetBytes(meta.ToJsonString()), out error) ? Success : InternalError;
    }

    public static int DeleteSlot(string name, out string error)
    {
        var open = OpenSlot(name, out error);
        if (open != Success) return open;
        return CloudFolder.Delete(name + SaveExtension, out error) && CloudFolder.Delete(name + MetaExtension, out error) ? Success : InternalError;
    }

    /// <summary>The slots in the cloud folder with their descriptions, newest first.</summary>
    public static List<(string name, string description)> ListSlots(int max)
    {
        var list = new List<(string name, string description, DateTime at)>();
        if (!CloudFolder.TryPrepare(out var folder, out _)) return [];
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + SaveExtension))
            {
                var name = Path.GetFileName(file)[..^SaveExtension.Length];
                if (!IdPattern().IsMatch(name)) continue;
                var description = "";
                if (CloudFolder.Read(name + MetaExtension, out _) is { } meta)
                {
                    try { description = JsonNode.Parse(meta)?["description"]?.GetValue<string>() ?? ""; }
                    catch (Exception ex) when (ex is JsonException or InvalidOperationException) { _ = ex; }
                }
                list.Add((name, description, File.GetLastWriteTimeUtc(file)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("[GameService] cannot list " + folder + ": " + ex.Message); }
        return list.OrderByDescending(s => s.at).Take(max).Select(s => (s.name, s.description)).ToList();
    }

    // ---- leaderboard and achievements ----

    public static int ReportScore(string id, long score)
    {
        if (!IsAuthenticated) return AuthenticationError;
        if (!IdPattern().IsMatch(id ?? "")) return BadInputError;
        return Update(LeaderboardFile, root =>
        {
            var board = root[id!] as JsonObject ?? new JsonObject();
            root[id!] = board;
            if (Long(board["best"]) < score) board["best"] = score;
            var days = board["days"] as JsonObject ?? new JsonObject();
            board["days"] = days;
            var today = Clock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (Long(days[today]) < score) days[today] = score;
        });
    }

    /// <summary>The player's best score on a board today and ever (−1 where none).</summary>
    public static (long today, long best) Scores(string id)
    {
        var root = ReadObject(LeaderboardFile);
        var board = root?[id] as JsonObject;
        var today = Clock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return (Long((board?["days"] as JsonObject)?[today], -1), Long(board?["best"], -1));
    }

    public static int IncrementAchievement(string id, int steps) => Achievement(id, a => a["steps"] = Math.Max(0, Long(a["steps"]) + steps));

    public static int UnlockAchievement(string id) => Achievement(id, a => { a["unlocked"] = true; a["revealed"] = true; });

    public static int ReportProgress(string id, double progress) =>
        Achievement(id, a => { a["progress"] = Math.Clamp(progress, 0, 100); if (progress >= 100) a["unlocked"] = true; });

    public static int RevealAchievement(string id) => Achievement(id, a => a["revealed"] = true);

    /// <summary>Every achievement the service holds for the player, by id: steps, unlocked, revealed.</summary>
    public static List<(string id, long steps, bool unlocked, bool revealed)> Achievements()
    {
        var list = new List<(string, long, bool, bool)>();
        if (ReadObject(AchievementsFile) is not { } root) return list;
        foreach (var (id, node) in root)
            if (node is JsonObject a) list.Add((id, Long(a["steps"]), Bool(a["unlocked"]), Bool(a["revealed"])));
        return list;
    }

    private static int Achievement(string id, Action<JsonObject> change)
    {
        if (!IsAuthenticated) return AuthenticationError;
        if (!IdPattern().IsMatch(id ?? "")) return BadInputError;
        return Update(AchievementsFile, root =>
        {
            var a = root[id!] as JsonObject ?? new JsonObject();
            root[id!] = a;
            change(a);
        });
    }

    private static long Long(JsonNode? node, long fallback = 0)
    {
        try { return node is JsonValue v && v.TryGetValue<long>(out var l) ? l : fallback; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { _ = ex; return fallback; }
    }

    private static bool Bool(JsonNode? node) => node is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    private static JsonObject? ReadObject(string file)
    {
        if (!CloudFolder.Exists(file)) return new JsonObject();
        var bytes = CloudFolder.Read(file, out var error);
        if (bytes is null)
        {
            Log.Warning("[GameService] " + error);
            return null;
        }
        try
        {
            return JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException ex)
        {
            Log.Warning("[GameService] " + file + " in the cloud folder is not readable: " + ex.Message);
            return null;
        }
    }

    /// <summary>Read, change and write back a file of the cloud folder; an unreadable one is kept aside and started afresh.</summary>
    private static int Update(string file, Action<JsonObject> change)
    {
        var root = ReadObject(file);
        if (root is null)
        {
            var aside = file + ".unreadable-" + Clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            if (CloudFolder.Read(file, out _) is { } old && CloudFolder.Write(aside, old, out _)) Log.Warning("[GameService] kept the unreadable " + file + " as " + aside);
            else return InternalError;
            root = new JsonObject();
        }
        change(root);
        if (CloudFolder.Write(file, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })), out var error)) return Success;
        Log.Warning("[GameService] " + error);
        return InternalError;
    }

    /// <summary>A fresh process (tests).</summary>
    public static void Reset()
    {
        IsInitialised = false;
        IsAuthenticated = false;
    }
}
