/*
 * Connects the game to LocalGameService through static methods, while the one live component, held
 * in instance, supplies the slot name and the panel's widgets. Initialisation must succeed before
 * sign-in, and SignIn runs it on demand. A successful sign-in is remembered in the settings store
 * and can go on to load the cloud slot. Awake registers the component with DataManager, which
 * reaches the slot through ICloudSave. A save is serialised by the caller and committed on the
 * profile writer; a load runs at once and announces its result through OnLoaded. The service's
 * screens all pass through SignIn before they open.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Data;

/// <summary>
/// The game service's wrapper: sign-in (with its panel on the settings screen), the cloud saved-game slot that
/// mirrors the profile, the leaderboard, the achievements and the service's own screens.
/// </summary>
public sealed class PlayServicesManager : Behaviour, ICloudSave
{
    /// <summary>
    /// Settings key holding 1 after a successful sign-in and 0 after a sign-out, so the choice
    /// outlives the process.
    /// </summary>
    public const string AuthenticatedKey = "authenticated";
    public const string SignInText = "Sign in to save or backup your process on cloud";

    /// <summary>
    /// Name of the cloud slot used for saving, loading and deleting; under another name, progress
    /// already in the old slot would not be found.
    /// </summary>
    public string fileName = "com.quellaro";
    public bool initAtStart;
    public bool signInOnInitDone;
    public Text? status;
    public Button? signInButton;
    public Text? signInButtonContent;
    /// <summary>
    /// Board shown when ShowLeaderboardUI is given a null or empty id.
    /// </summary>
    public string defaultLeaderBoard = "";
    /// <summary>When the scene gives no panel, one is made as a row of the settings screen.</summary>
    public bool panelOnSettings = true;

    public static bool isInit { get; private set; }
    /// <summary>
    /// Set by a sign-in that succeeded in this process, unlike isAuthenticated, which also trusts
    /// the stored flag. While it is true, SignIn answers at once without authenticating again.
    /// </summary>
    public static bool isSignIn { get; private set; }
    public static PlayServicesManager? instance { get; private set; }
    /// <summary>
    /// Raised when the slot could be read, with null when it was empty or did not parse. Being
    /// static, it keeps its subscribers when the component is destroyed, so they must unsubscribe
    /// themselves.
    /// </summary>
    public static event Action<GameData?>? OnLoaded;

    /// <summary>
    /// Forwards to the static event, so subscribers through the interface and through the class
    /// share one list.
    /// </summary>
    event Action<GameData?> ICloudSave.OnLoaded
    {
        add => OnLoaded += value;
        remove => OnLoaded -= value;
    }

    public static string userName => LocalGameService.DisplayName;

    /// <summary>
    /// True for a live session or for a sign-in remembered from an earlier run. The remembered one
    /// is enough for the panel to offer "Sign out", but not for cloud saves, which need the live
    /// session as well.
    /// </summary>
    public static bool isAuthenticated => LocalGameService.IsAuthenticated || SettingsStore.GetInt(AuthenticatedKey) == 1;

    protected override void Awake()
    {
        instance = this;
        DataManager.CloudSave = this;
    }

    protected override void OnDestroy()
    {
        // A newer component may already have taken over; only the current one may clear the shared
        // references.
        if (instance != this) return;
        instance = null;
        if (ReferenceEquals(DataManager.CloudSave, this)) DataManager.CloudSave = null;
    }

    protected override void Start()
    {
        if (initAtStart)
        {
            Init(ok =>
            {
                // Signing in at start passes false for loadData, so it does not fetch the cloud
                // profile by itself.
                if (ok && signInOnInitDone) SignIn(null, false);
            });
        }
        else ShowPanelState();
        // PanelRow attaches the same listener to a button it builds. Adding it twice would make
        // one click run the handler twice.
        if (!panelBuilt) signInButton?.onClick.AddListener(OnSignInButton);
    }

    /// <summary>
    /// True once PanelRow has made the widgets; it stops a second row and a second click listener.
    /// </summary>
    private bool panelBuilt;

    private void OnSignInButton()
    {
        // Tests the same property as ShowPanelState, so the click does what the label offers.
        if (isAuthenticated) SignOut(null);
        else SignIn(ok => Log.Info("[PlayServices] SignIn: " + ok), true);
    }

    private void ShowPanelState()
    {
        if (isAuthenticated) SetPanel("Hi " + userName + "!", "Sign out");
        else SetPanel(SignInText, "Sign in");
    }

    /// <summary>
    /// A null argument leaves that text as it is; SetStatus relies on this to change the message
    /// and keep the button's label.
    /// </summary>
    private void SetPanel(string? text, string? label)
    {
        if (status is not null && text is not null) status.text = text;
        if (signInButtonContent is not null && label is not null) signInButtonContent.text = label;
    }

    private static void SetStatus(string text) => instance?.SetPanel(text, null);

    /// <summary>
    /// Calls back before returning, with true also when initialisation was done earlier. A failure
    /// is logged and leaves isInit false, so the next call tries again.
    /// </summary>
    public static void Init(Action<bool>? onDone)
    {
        if (!isInit)
        {
            try
            {
                LocalGameService.DebugLog = SettingsStore.GetInt("isDebugMode") == 1;
                LocalGameService.Initialise();
                isInit = true;
            }
            catch (Exception ex)
            {
                Log.Error("[PlayServices] Init: " + ex.Message);
            }
        }
        onDone?.Invoke(isInit);
    }

    /// <summary>
    /// Initialises first if needed, answers true at once when already signed in, and otherwise asks
    /// the service. The result reaches onSuccess from within the service's callback.
    /// </summary>
    public static void SignIn(Action<bool>? onSuccess, bool loadData)
    {
        if (!isInit)
        {
            Init(ok =>
            {
                // Init has already set isInit when it reports true, so this second call goes past
                // the first check and cannot loop.
                if (ok) SignIn(onSuccess, false);
                else onSuccess?.Invoke(false);
            });
            return;
        }
        if (isSignIn)
        {
            onSuccess?.Invoke(true);
            return;
        }
        try
        {
            // Raised before the request because authenticating may open a screen that pauses the
            // app. NotifiHelper, for one, skips its scheduling on a pause while this flag is set.
            GameStateManager.isBusy = true;
            var m = instance;
            // Blocks a second click from starting another request while this one is pending.
            if (m?.signInButton is { } b) b.interactable = false;
            SetStatus("Authenticating...");
            LocalGameService.Authenticate(ok =>
            {
                // A silent answer opened no screen, so no resume will clear the flag; a real pause must still save.
                if (World.Current is not { IsPaused: true }) GameStateManager.isBusy = false;
                if (ok)
                {
                    // Reads instance afresh instead of using m, since the component may have been
                    // destroyed or replaced before the answer came.
                    instance?.SetPanel("Welcome " + userName, "Sign out");
                    // The stored flag and isSignIn are both set before onSuccess runs, so a
                    // callback that asks for either sees the signed-in state.
                    SettingsStore.SetInt(AuthenticatedKey, 1);
                    SettingsStore.Save();
                    isSignIn = true;
                    if (loadData) LoadCloud(null);
                }
                else SetStatus("Authentication failed! Please try again!");
                onSuccess?.Invoke(ok);
                if (instance?.signInButton is { } button) button.interactable = true;
            });
        }
        catch (Exception ex)
        {
            Log.Error("[PlayServices] SignIn: " + ex.Message);
            SetStatus(ex.Message);
        }
    }

    public static void SignOut(Action<bool>? onSuccess)
    {
        // Before initialisation there is no session to end: the caller hears false and the stored
        // flag stays untouched.
        if (!isInit)
        {
            onSuccess?.Invoke(false);
            return;
        }
        SetStatus("Signing out...");
        LocalGameService.SignOut();
        instance?.SetPanel(SignInText, "Sign in");
        onSuccess?.Invoke(true);
        // Left at 1, this would keep isAuthenticated true and let CheckAuthenticatedToSignIn sign
        // the player in again.
        SettingsStore.SetInt(AuthenticatedKey, 0);
        SettingsStore.Save();
        isSignIn = false;
    }

    public static void CheckAuthenticatedToSignIn()
    {
        if (isAuthenticated) SignIn(null, false);
    }

    // ---- the cloud slot ----

    /// <summary>
    /// Queues the cloud copy on the profile writer: the frame thread takes a snapshot (the one the local save just
    /// made, when this is its copy), and the slot is written in the background; <paramref name="onDone"/> hears the
    /// commit's status on the frame thread (<see cref="DataManager.FlushSaves"/> waits for it).
    /// </summary>
    public static void SaveCloud(GameData data, Action<int>? onDone)
    {
        var m = instance;
        // The remembered flag alone is not enough here: without a live session, a component and a
        // finished Init, the save is refused with -1.
        if (m is null || !isInit || !isAuthenticated || !LocalGameService.IsAuthenticated)
        {
            onDone?.Invoke(-1);
            return;
        }
        // SerialisedBytes, handed over below, must hold this very profile. If the latest snapshot
        // was made from the same object its bytes are reused; otherwise the profile is serialised
        // now, and a failure ends in -1.
        if (!ReferenceEquals(FileExtend.FreshSnapshot, data) && !FileExtend.TrySerialise(m.fileName, data, out _))
        {
            onDone?.Invoke(-1);
            return;
        }
        // Slot name and time are fixed here, so the background commit reads neither the component
        // nor the clock.
        SaveWriter.HandOverCloud(new SaveWriter.CloudRequest(m.fileName, Clock.Now, CommitCloud), FileExtend.SerialisedBytes, onDone);
    }

    /// <summary>
    /// Commit is static and gets what it needs as arguments, so one delegate serves each request.
    /// </summary>
    private static readonly SaveWriter.CloudCommit CommitCloud = Commit;

    /// <summary>On the profile writer: the snapshot as the slot's JSON document, then its description.</summary>
    private static int Commit(string slot, ReadOnlySpan<byte> snapshot, DateTime at, out LogLevel level, out string? line)
    {
        // Commit does not log; it hands back a level and a line. A null line, as after success,
        // means there is nothing to report.
        level = LogLevel.Warning;
        line = null;
        var open = LocalGameService.OpenSlot(slot, out var error);
        if (open != LocalGameService.Success)
        {
            line = "[PlayServices] SaveCloud: cannot open the slot: " + error;
            return -1;
        }
        // The profile is rebuilt from the snapshot's bytes, not taken from the live object, which
        // the frame thread may be changing meanwhile. The rebuilt copy is then written as JSON.
        if (!Nrbf.TryRead<GameData>(snapshot.ToArray(), out var data, out error) || data is null)
        {
            level = LogLevel.Error;
            line = "[PlayServices] SaveCloud: " + error;
            return -1;
        }
        // LoadCloud decodes the slot as ASCII too; the two encodings must change together.
        var bytes = Encoding.ASCII.GetBytes(GameDataJson.ToJson(data));
        // Players see this text under the slot's name on the saved-game screen, hence the current
        // culture's date format.
        var description = "Saved game at " + at.ToString(CultureInfo.CurrentCulture);
        var committed = LocalGameService.CommitSlot(slot, description, bytes, at, out error);
        if (committed != LocalGameService.Success) line = "[PlayServices] SaveCloud: " + error;
        return committed;
    }

    /// <summary>
    /// Runs to the end before returning. onDone hears 1 when the slot was read, even with null data
    /// for an empty or unparsable slot; the service's own status when opening or reading failed;
    /// and -1 without a component or after an exception. Callers must therefore check the data as
    /// well as the status.
    /// </summary>
    public static void LoadCloud(Action<int, GameData?>? onDone)
    {
        var m = instance;
        if (m is null)
        {
            onDone?.Invoke(-1, null);
            return;
        }
        SetStatus("Checking backup your process on cloud");
        try
        {
            var open = LocalGameService.OpenSlot(m.fileName, out var error);
            if (open != LocalGameService.Success)
            {
                Log.Warning("[PlayServices] LoadCloud: cannot open the slot: " + error);
                onDone?.Invoke(open, null);
                return;
            }
            var read = LocalGameService.ReadSlot(m.fileName, out var bytes, out error);
            if (read != LocalGameService.Success)
            {
                Log.Warning("[PlayServices] LoadCloud: " + error);
                onDone?.Invoke(read, null);
                return;
            }
            GameData? data = null;
            // An empty slot skips the parser and counts as a successful load with no saved game.
            if (bytes.Length > 0 && !GameDataJson.TryParse(Encoding.ASCII.GetString(bytes), out data, out var parseError))
            {
                Log.Warning("[PlayServices] LoadCloud: the cloud slot is not a saved game (" + parseError + "); it is left as it is");
                data = null;
            }
            // Subscribers hear the profile before the caller does. One that throws lands in the
            // catch below, and onDone then gets -1 in place of 1.
            OnLoaded?.Invoke(data);
            onDone?.Invoke(1, data);
            SetStatus("Evething is Ok! Les't play " + userName + "!");
        }
        catch (Exception ex)
        {
            Log.Error("[PlayServices] LoadCloud: " + ex.Message);
            onDone?.Invoke(-1, null);
        }
    }

    public static void DeleteGameData(Action<int>? onDone)
    {
        try
        {
            var name = instance?.fileName ?? "";
            var open = LocalGameService.OpenSlot(name, out _);
            if (open == LocalGameService.Success) LocalGameService.DeleteSlot(name, out _);
            onDone?.Invoke(open);
        }
        catch (Exception ex)
        {
            Log.Error("[PlayServices] DeleteGameData: " + ex.Message);
            onDone?.Invoke(-1);
        }
    }

    /// <summary>
    /// Uses the strict test, matching the conditions under which SaveCloud accepts a profile.
    /// </summary>
    bool ICloudSave.IsSignedIn => Ready;

    void ICloudSave.Save(GameData data, Action<int> onDone) => SaveCloud(data, onDone);

    void ICloudSave.Load(Action<int, GameData?> onDone) => LoadCloud(onDone);

    // ---- leaderboard and achievements ----

    private static bool Ready => isInit && isAuthenticated && LocalGameService.IsAuthenticated;

    /// <summary>
    /// requireSignIn decides what happens while the service is not ready: true goes through sign-in
    /// first, false drops the score. When it is dropped, or when there is no component, onDone is
    /// not called, so nothing should wait for it.
    /// </summary>
    public static void LeaderBoardSet(string id, long score, bool requireSignIn, Action<bool>? onDone)
    {
        if (instance is null) return;
        if (requireSignIn && !Ready)
        {
            ReportAfterSignIn(id, score, onDone);
            return;
        }
        if (!Ready) return;
        onDone?.Invoke(LocalGameService.ReportScore(id, score) == LocalGameService.Success);
    }

    // The sign-in callbacks live in methods of their own: a lambda's captures would otherwise be allocated at
    // every report, signed in or not.
    private static void ReportAfterSignIn(string id, long score, Action<bool>? onDone) =>
        SignIn(_ => onDone?.Invoke(LocalGameService.ReportScore(id, score) == LocalGameService.Success), false);

    private static void IncrementAfterSignIn(string id, int steps) =>
        SignIn(_ => LocalGameService.IncrementAchievement(id, steps), false);

    public static void AchievementIncrement(string id, int steps, bool requireSignIn, Action<bool>? isUnlocked)
    {
        _ = isUnlocked;
        if (instance is null) return;
        if (requireSignIn && !Ready)
        {
            IncrementAfterSignIn(id, steps);
            return;
        }
        // Not ready and no sign-in asked for: the steps are dropped, not kept for later.
        if (Ready) LocalGameService.IncrementAchievement(id, steps);
    }

    public static void UnlockAchievement(string id, double progress, Action<bool>? success) =>
        success?.Invoke(LocalGameService.ReportProgress(id, progress) == LocalGameService.Success);

    public static void UnlockAchievement(string id, Action<bool>? success) =>
        success?.Invoke(LocalGameService.UnlockAchievement(id) == LocalGameService.Success);

    public static void IncrementAchievement(string id, int steps, Action<bool>? success) =>
        success?.Invoke(LocalGameService.IncrementAchievement(id, steps) == LocalGameService.Success);

    public static void ResetArchivement(string id) => LocalGameService.RevealAchievement(id);

    public static void ResetAllArchivement()
    {
        foreach (var a in LocalGameService.Achievements()) LocalGameService.RevealAchievement(a.id);
    }

    public static void GetUserStats(Action<int, GameServiceStats?>? result)
    {
        if (!Ready) { result?.Invoke(LocalGameService.AuthenticationError, null); return; }
        var all = LocalGameService.Achievements();
        // The figures are achievements in total, those unlocked, and saved slots; int.MaxValue
        // lifts the limit on the slot list so that it does not cut the count.
        result?.Invoke(LocalGameService.Success, new GameServiceStats(all.Count, all.Count(a => a.unlocked), LocalGameService.ListSlots(int.MaxValue).Count));
    }

    public static void GetLeaderboard(string id)
    {
        var (today, best) = LocalGameService.Scores(id);
        Log.Info("[PlayServices] leaderboard " + id + ": today " + today + ", best " + best);
    }

    public static void GetScores(string id, int rowCount, bool collectionPublic, bool daily)
    {
        var (today, best) = LocalGameService.Scores(id);
        Log.Info("[PlayServices] scores " + id + " (" + rowCount + " rows, " + (daily ? "daily" : "all time") + "): " + userName + " " + (daily ? today : best));
    }

    public static void GetScoresNextPage(string id, int rowCount) => Log.Info("[PlayServices] scores " + id + ": no further page (" + rowCount + " rows asked)");

    public static void GetFriends() => Log.Info("[PlayServices] friends: the local account has none");

    // ---- the service's screens ----

    public static void ShowAchievementsUI() => SignIn(ok =>
    {
        if (!ok) return;
        // SignIn's callback may just have lowered the flag, so it is raised again for the screen
        // about to cover the game.
        GameStateManager.isBusy = true;
        // An unlocked achievement with 1 step reads "★ id  ·  1 step", a locked one with 3 reads
        // "☆ id  ·  3 steps". The two nulls leave the row without a button label and action.
        var rows = LocalGameService.Achievements()
            .Select(a => ((a.unlocked ? "★ " : "☆ ") + a.id + "  ·  " + a.steps + " step" + (a.steps == 1 ? "" : "s"), (string?)null, (Action?)null))
            .ToList();
        GameServiceScreen.Open("Achievements", rows.Count == 0 ? "No achievement yet: finish a level to earn the first." : userName, rows, [("Close", null)]);
    }, false);

    public static void ShowLeaderboardUI(string id)
    {
        // The board is settled before signing in, so the callback does not depend on the component
        // still being there.
        var board = string.IsNullOrEmpty(id) ? instance?.defaultLeaderBoard ?? "" : id;
        SignIn(ok =>
        {
            if (!ok) return;
            GameStateManager.isBusy = true;
            var (today, best) = LocalGameService.Scores(board);
            var rows = new List<(string, string?, Action?)>();
            // A score of 0 counts; a negative one means none. With today -1 and best 50 there is
            // no row, and the heading reads "No score today yet." followed by "Best ever: 50".
            if (today >= 0) rows.Add(("1.  " + userName + "  ·  " + today, null, null));
            GameServiceScreen.Open("Today's leaderboard",
                (rows.Count == 0 ? "No score today yet." : board) + (best >= 0 ? "\nBest ever: " + best : ""), rows, [("Close", null)]);
        }, false);
    }

    public static void ShowSelectSave() => SignIn(ok =>
    {
        if (!ok) return;
        GameStateManager.isBusy = true;
        OpenSelectSave();
    }, false);

    private static void OpenSelectSave()
    {
        var rows = new List<(string, string?, Action?)>();
        // Lists at most five slots.
        foreach (var (name, description) in LocalGameService.ListSlots(5))
        {
            var slot = name;
            rows.Add((name + "\n" + description, "Delete", () =>
            {
                LocalGameService.DeleteSlot(slot, out var error);
                if (error.Length > 0) Log.Warning("[PlayServices] " + error);
                GameStateManager.isBusy = true;
                // The rows were built from the slots as they stood at opening, so the screen is
                // opened anew to show the list without the deleted one.
                OpenSelectSave();
            }));
        }
        GameServiceScreen.Open("Select saved game", rows.Count == 0 ? "No saved game in " + CloudFolder.Path : CloudFolder.Path, rows, [("Close", null)]);
    }

    // ---- the panel ----

    /// <summary>The sign-in panel as a row for the settings screen, when the scene gave none (else null).</summary>
    public GameObject? PanelRow()
    {
        // Gives a row at most once per component, and none when the scene already supplied a
        // status text or a button, so the two kinds of panel are not mixed.
        if (panelBuilt || status is not null || signInButton is not null || !panelOnSettings) return null;
        panelBuilt = true;
        // Made without a parent; the caller has to place it in the settings screen.
        var row = new GameObject("CloudSignIn", null, rect: true);
        ((RectTransform)row.transform).sizeDelta = new Vector2(480f, 96f);
        // The text spans the left 64% of the row and the button runs from 67% to the right edge.
        // At 480 wide that is about 307 for the text, a gap of 14 and 158 for the button.
        var text = new GameObject("Status", row.transform, rect: true);
        ((RectTransform)text.transform).SetLayout(Vector2.Zero, new Vector2(0.64f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        status = text.AddComponent<Text>();
        status.fontSize = 20f;
        // The settings panel's ink: the text default, white, is lost on the panel's pale face.
        status.color = new Color(0x4A / 255f, 0x3F / 255f, 0x7A / 255f, 1f);
        status.alignment = TextAnchor.MiddleLeft;
        status.raycastTarget = false;
        var button = new GameObject("SignIn", row.transform, rect: true);
        ((RectTransform)button.transform).SetLayout(new Vector2(0.67f, 0.15f), new Vector2(1f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = button.AddComponent<Image>();
        image.sprite = Assets.Load<Sprite>("art/ui/button_green");
        // Slicing keeps the sprite's borders undistorted when it is stretched to the button's
        // size.
        image.type = Image.Type.Sliced;
        signInButton = button.AddComponent<Button>();
        var label = new GameObject("Label", button.transform, rect: true);
        ((RectTransform)label.transform).SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        signInButtonContent = label.AddComponent<Text>();
        signInButtonContent.fontSize = 22f;
        signInButtonContent.alignment = TextAnchor.MiddleCenter;
        signInButtonContent.color = Color.white;
        // The label covers the whole button, so it must let clicks through.
        signInButtonContent.raycastTarget = false;
        // This is the built button's only listener: Start adds none when the row exists already,
        // and finds no button when it runs first.
        signInButton.onClick.AddListener(OnSignInButton);
        // Has to follow the creation of both texts, because SetPanel skips a widget that is still
        // null.
        ShowPanelState();
        return row;
    }

    /// <summary>A fresh process (tests).</summary>
    public static void ResetStatics()
    {
        // Clears only what lives in memory here; instance and the stored sign-in flag stay, so
        // isAuthenticated can still be true afterwards.
        isInit = false;
        isSignIn = false;
        OnLoaded = null;
    }
}
