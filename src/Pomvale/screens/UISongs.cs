/*
 * Builds the list of songs from the stage catalogue and carries the player's choice or removal
 * back into it. Opening, choosing, removing and an import that arrives while the panel is active
 * all end in Rebuild, which throws the rows away and makes new ones, so no row is ever updated in
 * place. Data is therefore changed and saved first and shown afterwards. The import progress line
 * is separate: Update polls it every frame.
 */
using System.Globalization;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The song chooser: the packaged song first, then the imported ones, each with name, artist, tempo and the
/// player's best score; choosing one makes it the current stage (kept in the profile), and an imported one can be
/// removed. Its opening button joins the main screen and its calibration row the settings list at start, so the
/// screens that own those lists stay as they are.
/// </summary>
public sealed class UISongs : Behaviour
{
    public UIAnimation? anim;
    public RectTransform? content;
    public GameObject? rowTemplate;
    public Text? status;
    public GameObject? openButton;
    public Transform? mainScreen;
    public GameObject? calibrationRow;
    public UISettings? settings;

    /// <summary>
    /// Holds only the clones made by Rebuild, so clearing the list leaves the template and anything
    /// else under content alone.
    /// </summary>
    [NotCopied] private readonly List<GameObject> rows = [];
    [NotCopied] private Action<SongImport>? onImported;

    protected override void Start()
    {
        // False keeps the button's local placement, so it is laid out relative to its new parent
        // instead of holding its old world position.
        if (openButton is not null && mainScreen is not null) openButton.transform.SetParent(mainScreen, false);
        if (calibrationRow is not null && settings is not null) settings.AddRow(calibrationRow);
        rowTemplate?.SetActive(false);
    }

    protected override void OnEnable()
    {
        // The delegate is made once and kept, because OnDisable must remove the same instance that
        // was added. An import that arrives while the panel is inactive needs no rebuild, since
        // Open does one before showing it.
        onImported ??= _ => { if (anim is { gameObject.activeInHierarchy: true }) Rebuild(); };
        SongImports.OnImported += onImported;
    }

    protected override void OnDisable() => SongImports.OnImported -= onImported;

    public void Open()
    {
        Rebuild();
        anim?.Show();
    }

    public void Close() => anim?.Hide();

    protected override void Update()
    {
        if (status is null) return;
        // A Progress of 0.5 with two files waiting ends in "50% (+2)"; the cast cuts off decimals,
        // so 0.999 still reads 99%.
        status.text = SongImports.instance is { Current: { } file } imports
            ? LocalText.Of("base_FindingBeats") + " " + file + " " + (int)(imports.Progress * 100) + "%"
              + (imports.Waiting > 0 ? " (+" + imports.Waiting + ")" : "")
            : "";
    }

    /// <summary>One row a stage: packaged stages in catalogue order, then imported songs.</summary>
    public void Rebuild()
    {
        foreach (var row in rows) SceneObject.Destroy(row);
        rows.Clear();
        // The old rows are already gone here, so a missing catalogue leaves an empty list rather
        // than a stale one.
        if (rowTemplate is null || content is null || DataManager.StageDatas?.list is not { } list) return;
        var current = DataManager.CurrentStage;
        // OrderBy is stable: the 0 or 1 key only moves songs behind packaged stages, and each
        // group keeps its catalogue order.
        foreach (var stage in list.Where(s => s is { isUnlocked: true }).OrderBy(s => SongStages.IsSong(s) ? 1 : 0))
        {
            var song = SongStages.IsSong(stage) ? SongLibrary.Find(stage.id!) : null;
            // A song stage without a library entry has no tempo or artist to show, so it gets no
            // row but stays in the catalogue.
            if (SongStages.IsSong(stage) && song is null) continue;
            var row = SceneObject.Instantiate(rowTemplate, content);
            row.name = stage.id ?? "stage";
            row.SetActive(true);
            SetText(row, "Name", stage.name ?? "");
            SetText(row, "Detail", Detail(stage, song));
            row.transform.Find("Selected")?.gameObject.SetActive(ReferenceEquals(stage, current));
            var chosen = stage;
            row.GetComponent<Button>()?.onClick.AddListener(() => Choose(chosen));
            if (row.transform.Find("Remove") is { } remove)
            {
                remove.gameObject.SetActive(song is not null);
                remove.GetComponent<Button>()?.onClick.AddListener(() => Remove(chosen));
            }
            rows.Add(row);
        }
    }

    private static string Detail(StageData stage, SongInfo? song)
    {
        var best = LocalText.Of("base_Best") + " " + stage.score.ToString(CultureInfo.InvariantCulture);
        if (song is null) return (stage.description ?? "") + " · " + best;
        var artist = song.artist.Length > 0 ? song.artist + " · " : "";
        // An empty artist takes its separator with it, and the tempo is rounded to a whole number:
        // 127.6 gives "128 BPM".
        return artist + song.bpm.ToString("0", CultureInfo.InvariantCulture) + " BPM · " + best;
    }

    private static void SetText(GameObject row, string child, string value)
    {
        if (row.transform.Find(child)?.GetComponent<Text>() is { } t) t.text = value;
    }

    private void Choose(StageData stage)
    {
        if (DataManager.StageDatas is { } stages) stages.Current = stage;
        DataManager.Save(false);
        Rebuild();
    }

    private void Remove(StageData stage)
    {
        if (stage.id is not { } id) return;
        // Both records must go: with only the library entry removed, the stage would stay in the
        // saved catalogue as one that Rebuild skips.
        SongStages.RemoveFrom(DataManager.StageDatas, id);
        SongLibrary.Remove(id);
        DataManager.Save(false);
        Rebuild();
    }
}
