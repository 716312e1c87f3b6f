/*
 * Shows one overlay screen at a time, held in the static Current. Open closes the previous screen,
 * fills the rows and buttons, builds the widgets and starts the pause through OverlayPause, and
 * Update calls Hold while the component lives. Taps go through Press, which closes the screen
 * before running the action, or PressRow, which leaves it up. Close and OnDestroy can both end the
 * pause, and their check on Current lets only the first of them do so.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// A screen of the local game service (sign-in, achievements, the daily leaderboard, the saved-game selection): a
/// full-window panel over the game with a title, rows (each with an optional action) and buttons. While it is up
/// the app is paused, as the service's own screens pause a phone's app.
/// </summary>
public sealed class GameServiceScreen : Behaviour
{
    public const int Order = 30100;

    private readonly List<(string label, Action? action)> buttons = [];
    private readonly List<(string text, string? actionLabel, Action? action)> rows = [];
    private Text? titleText;
    private Text? bodyText;
    private Transform? content;
    private Action? onClosed;

    public static GameServiceScreen? Current { get; private set; }

    public string Title => titleText?.text ?? "";
    public string Body => bodyText?.text ?? "";
    /// <summary>
    /// Builds a new list on each read, so a caller holds a snapshot and not the screen's own list.
    /// </summary>
    public IReadOnlyList<string> Buttons => buttons.Select(b => b.label).ToList();
    public IReadOnlyList<string> Rows => rows.Select(r => r.text).ToList();

    /// <summary>Opens a screen; a screen already up is closed first (its close action runs).</summary>
    public static GameServiceScreen? Open(string title, string body, IReadOnlyList<(string text, string? actionLabel, Action? action)> rowList,
        IReadOnlyList<(string label, Action? action)> buttonList, Action? closed = null)
    {
        // Without a world no screen is made: the result is null, and the closed action is not run.
        if (World.Current is null) return null;
        Current?.Close();
        var go = OverlayCanvas.Root("GameServiceScreen", Order);
        var screen = go.AddComponent<GameServiceScreen>();
        screen.onClosed = closed;
        // Rows and buttons must be in place before Build, which runs once and sizes the layout
        // from their counts.
        screen.rows.AddRange(rowList);
        screen.buttons.AddRange(buttonList);
        screen.Build(title, body);
        Current = screen;
        OverlayPause.Open();
        return screen;
    }

    protected override void Update() => OverlayPause.Hold();

    /// <summary>Presses a button by its label (the player's tap; tests).</summary>
    public void Press(string label)
    {
        var i = buttons.FindIndex(b => b.label == label);
        if (i < 0) return;
        var action = buttons[i].action;
        // Closing comes first, so a screen opened by the action is not closed again by this press;
        // onClosed has already run by then.
        Close();
        action?.Invoke();
    }

    /// <summary>Presses the action of the row at <paramref name="index"/>; the screen stays up.</summary>
    public void PressRow(int index)
    {
        if (index >= 0 && index < rows.Count) rows[index].action?.Invoke();
    }

    public void Close()
    {
        if (Current != this) return;
        // Cleared before Destroy, so the later OnDestroy sees that this screen is no longer
        // Current and does not end the pause a second time.
        Current = null;
        OverlayPause.Close();
        Destroy(gameObject);
        onClosed?.Invoke();
    }

    /// <summary>
    /// Covers an object destroyed without Close: the pause is still released, but onClosed is not
    /// run.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Current != this) return;
        Current = null;
        OverlayPause.Close();
    }

    private void Build(string title, string body)
    {
        var root = transform;
        OverlayCanvas.Panel("Backdrop", root, Vector2.Zero, Vector2.One, Color.FromHex("#0B1020EE"));
        OverlayCanvas.Panel("Card", root, new Vector2(0.06f, 0.14f), new Vector2(0.94f, 0.86f), Color.FromHex("#F4F1EAFF"), raycast: false);
        OverlayCanvas.Panel("Header", root, new Vector2(0.06f, 0.78f), new Vector2(0.94f, 0.86f), Color.FromHex("#2F7D4FFF"), raycast: false);
        titleText = OverlayCanvas.Label("Title", root, new Vector2(0.1f, 0.78f), new Vector2(0.9f, 0.86f), 34f, Color.white, TextAnchor.MiddleCenter);
        titleText.text = title;
        bodyText = OverlayCanvas.Label("Body", root, new Vector2(0.1f, 0.66f), new Vector2(0.9f, 0.77f), 22f, Color.FromHex("#33384AFF"), TextAnchor.MiddleCenter);
        bodyText.text = body;
        content = OverlayCanvas.Rect("Rows", root, new Vector2(0.1f, 0.28f), new Vector2(0.9f, 0.65f));
        // Dividing by at least five keeps short lists from stretching: three rows take 0.2 each
        // and fill the top 0.6 of the area, while ten rows shrink to 0.1 each.
        var rowHeight = 1f / Math.Max(5, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var top = 1f - i * rowHeight;
            var row = OverlayCanvas.Rect("Row" + i, content, new Vector2(0f, top - rowHeight), new Vector2(1f, top));
            OverlayCanvas.Panel("Back", row, new Vector2(0f, 0.08f), new Vector2(1f, 0.92f), Color.FromHex(i % 2 == 0 ? "#E6E1D6FF" : "#EFEBE2FF"), raycast: false);
            // The text stops at 0.7 when the row has an action label, leaving room for the button
            // that starts at 0.72; otherwise it runs to 0.97.
            OverlayCanvas.Label("Text", row, new Vector2(0.03f, 0f), new Vector2(rows[i].actionLabel is null ? 0.97f : 0.7f, 1f), 20f,
                Color.FromHex("#23283AFF"), TextAnchor.MiddleLeft).text = rows[i].text;
            if (rows[i].actionLabel is { } label)
            {
                // The copy is needed because a for loop has one shared i: captured directly, it
                // would equal rows.Count at the time of a tap, and PressRow would ignore it.
                var index = i;
                AddButton(row, label, new Vector2(0.72f, 0.15f), new Vector2(0.98f, 0.85f), "#C2413AFF", () => PressRow(index), 18f);
            }
        }
        var n = buttons.Count;
        for (int i = 0; i < n; i++)
        {
            var label = buttons[i].label;
            // The buttons share a width of 0.8 equally, with a gap of 0.01 on each side: two of
            // them span 0.11 to 0.49 and 0.51 to 0.89. With no buttons the loop body, and so the
            // division, is not reached.
            var left = 0.1f + i * (0.8f / n);
            AddButton(root, label, new Vector2(left + 0.01f, 0.17f), new Vector2(left + 0.8f / n - 0.01f, 0.25f),
                i == 0 ? "#2F7D4FFF" : "#7A8094FF", () => Press(label), 26f);
        }
    }

    private static void AddButton(Transform parent, string label, Vector2 min, Vector2 max, string color, Action onClick, float size)
    {
        var image = OverlayCanvas.Panel(label, parent, min, max, Color.FromHex(color));
        image.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        OverlayCanvas.Label("Label", image.transform, Vector2.Zero, Vector2.One, size, Color.white, TextAnchor.MiddleCenter).text = label;
    }
}
