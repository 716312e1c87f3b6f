using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>
/// Keeps the drink's colour bands shaped to its glass: each glass picture "art/cocktails/glass_X" has band
/// pictures "…_band_top", "…_band_mid" and "…_band_bottom" cut to its inside, so when a recipe gives the glass
/// another picture the bands follow it. A recipe's own drink picture has no bands: its colours are drawn in.
/// </summary>
public sealed class CocktailLook : Behaviour
{
    private static readonly string[] BandSuffixes = ["_band_top", "_band_mid", "_band_bottom"];

    public SpriteRenderer? glass;

    /// <summary>Top, middle and bottom band renderers.</summary>
    public List<SpriteRenderer> bands = [];

    private Sprite? shapedFor;

    // Band pictures by glass picture, made once: changing glasses during play creates nothing.
    private static readonly Dictionary<Sprite, Sprite?[]> BandsByGlass = new(ReferenceEqualityComparer.Instance);

    /// <summary>The top, middle and bottom band pictures cut for <paramref name="glass"/> (null where the glass has none).</summary>
    public static Sprite?[] BandsFor(Sprite glass)
    {
        if (BandsByGlass.TryGetValue(glass, out var bands)) return bands;
        bands = new Sprite?[BandSuffixes.Length];
        for (int i = 0; i < bands.Length; i++)
        {
            // A drink drawn whole has no band pictures, and needs none.
            var path = glass.texturePath + BandSuffixes[i];
            if (Assets.FindFile(path, ".svg", ".png") is null) continue;
            var band = Assets.Load<Sprite>(path);
            // Bands share the glass's frame, so they take its scale and pivot whatever the catalogue chose.
            if (band is not null) bands[i] = new Sprite(band.texturePath, band.rect, glass.pivot, glass.pixelsPerUnit);
        }
        BandsByGlass[glass] = bands;
        return bands;
    }

    protected override void LateUpdate()
    {
        var current = glass?.sprite;
        if (current is null || ReferenceEquals(current, shapedFor)) return;
        shapedFor = current;
        // A picture without bands is a drink drawn whole: bands of another glass would show around it.
        var shaped = BandsFor(current);
        for (int i = 0; i < bands.Count && i < shaped.Length; i++)
            if (bands[i] is not null) bands[i].sprite = shaped[i];
    }
}
