using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>Chooses each step's recipe from its fruits, creates the cocktail and serves it.</summary>
public sealed class CocktailManager : Behaviour
{
    public const float JumpDoneTime = 1.25f;

    public CocktailScript? cocktailOriginal;
    public CocktailScript? cocktailTemp;
    public Transform? cocktailPoStart;
    public static CocktailData? cocktailData;
    public static CocktailData? newUnlocked;

    public static event Action<CocktailScript>? OnCocktailAnimationJumpDone;
    public static event Action<CocktailScript>? OnCocktailAnimationMoveDone;

    /// <summary>The field's cocktail manager while it exists.</summary>
    public static CocktailManager? instance { get; private set; }

    private readonly List<string> ids = [];
    private readonly List<Color> colors = [];
    private readonly List<CocktailData> candidates = [];
    private static readonly Action<CocktailScript> RelayJumpDone = static c => OnCocktailAnimationJumpDone?.Invoke(c);
    private static readonly Action<CocktailScript> RelayMoveDone = static c => OnCocktailAnimationMoveDone?.Invoke(c);

    protected override void Awake() => instance = this;

    private const int CopiesAhead = 4;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The glass and every recipe's picture, for the host to rasterise before a level shows them.</summary>
    public void PreparePictures(RenderRegistry rendering)
    {
        if (cocktailOriginal is null) return;
        rendering.Prepare(cocktailOriginal.gameObject);
        var look = cocktailOriginal.spriteRenderer;
        var scale = look is null ? 1f : MathF.Max(1f, MathF.Max(MathF.Abs(look.transform.lossyScale.X), MathF.Abs(look.transform.lossyScale.Y)));
        if (DataManager.CocktailDatas?.list is { } list)
            foreach (var c in list)
            {
                if (c?.mainSprite is not { } glass) continue;
                rendering.Prepare(glass, scale);
                foreach (var band in CocktailLook.BandsFor(glass)) rendering.Prepare(band, scale);
            }
    }

    /// <summary>Finds every recipe's glass bands now, so that a glass first shown in play loads nothing.</summary>
    public static void PrepareBands()
    {
        // Copies are made before play: a step's cocktail may still be on its way out when the next ones come, and a
        // copy made then would be a whole hierarchy copied in play. The copies are counted again at every level: a step
        // that ends in a miss keeps its unserved copy out of the pool for good, while a served one comes back.
        if (instance is { cocktailOriginal: { } template } m)
            ObjectPool.For(template.gameObject).Prewarm(CopiesAhead - m.ServedOnTheirWay());
        if (DataManager.CocktailDatas?.list is not { } list) return;
        foreach (var c in list)
            if (c?.mainSprite is { } glass) CocktailLook.BandsFor(glass);
    }

    // Served copies still flying out: each is back in the pool when its animation ends.
    private int ServedOnTheirWay()
    {
        int n = 0;
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).GetComponent<CocktailScript>() is { IsServed: true }) n++;
        return n;
    }

    /// <summary>
    /// Picks the smallest recipe naming every fruit kind of the step (catalogue order breaks ties) and creates its
    /// cocktail, banded with the first and last distinct blender colours.
    /// </summary>
    public CocktailScript? Create(List<FruitScript> fruits)
    {
        var catalogue = DataManager.CocktailDatas?.list;
        cocktailData = catalogue is { Count: > 0 } ? catalogue[0] : null;
        if (cocktailData is null) Log.Warning("[CocktailManager] the cocktail catalogue is empty");

        ids.Clear();
        colors.Clear();
        if (fruits is not null)
            foreach (var f in fruits)
            {
                if (!f) continue;
                if (!ids.Contains(f.id)) ids.Add(f.id);
                if (!colors.Contains(f.colorOnBlender)) colors.Add(f.colorOnBlender);
            }

        var chosen = Choose(catalogue);
        if (chosen is not null && newUnlocked is null) cocktailData = chosen;

        if (cocktailOriginal is null)
        {
            Log.Error("[CocktailManager] no cocktail template");
            return null;
        }
        var copy = ObjectPool.For(cocktailOriginal.gameObject).Spawn(transform).GetComponent<CocktailScript>()!;
        copy.transform.localPosition = cocktailOriginal.transform.localPosition;
        copy.transform.localEulerAngles = cocktailOriginal.transform.localEulerAngles;
        cocktailTemp = copy;
        Color top = Color.clear, bottom = Color.clear;
        if (colors.Count >= 2)
        {
            top = colors[0];
            bottom = colors[^1];
        }
        copy.SetData(cocktailData, top, bottom, 1f);
        // A copy from the pool is already listened to; listening once more would report twice.
        copy.OnAnimationJumpDone -= RelayJumpDone;
        copy.OnAnimationJumpDone += RelayJumpDone;
        copy.OnAnimationMoveDone -= RelayMoveDone;
        copy.OnAnimationMoveDone += RelayMoveDone;
        return copy;
    }

    /// <summary>Serves the step's cocktail: it jumps out at the serving marker and counts as mixed.</summary>
    public void DoAnimationCocktail()
    {
        // A served copy has gone back to its pool: it is not served twice.
        if (cocktailPoStart is null || !cocktailTemp || !cocktailTemp!.gameObject.activeSelf) return;
        cocktailTemp!.transform.position = cocktailPoStart.position;
        cocktailTemp.DoAnimation(JumpDoneTime);
        if (cocktailData is null) return;
        cocktailData.count++;
        if (!cocktailData.isUnlocked) newUnlocked = cocktailData;
    }

    private CocktailData? Choose(List<CocktailData>? catalogue)
    {
        if (catalogue is null) return null;
        candidates.Clear();
        foreach (var c in catalogue) if (c is not null) candidates.Add(c);
        // By hand rather than RemoveAll with a lambda: that would make a closure per kind, every step.
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var list = candidates[i].fruitIdList ?? "";
            foreach (var id in ids)
                if (!list.Contains(id, StringComparison.Ordinal)) { candidates.RemoveAt(i); break; }
        }
        CocktailData? chosen = null;
        foreach (var c in candidates)
            if (chosen is null || Length(c) < Length(chosen)) chosen = c;
        return chosen;

        static int Length(CocktailData c) => c.fruitIdList?.Length ?? 0;
    }
}
