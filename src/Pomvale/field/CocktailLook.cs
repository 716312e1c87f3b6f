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

    protected override void LateUpdate()
    {
        var current = glass?.sprite;
        if (current is null || ReferenceEquals(current, shapedFor)) return;
        shapedFor = current;
        for (int i = 0; i < bands.Count && i < BandSuffixes.Length; i++)
        {
            if (bands[i] is null) continue;
            var band = Assets.Load<Sprite>(current.texturePath + BandSuffixes[i]);
            // Bands share the glass's frame, so they take its scale and pivot whatever the catalogue chose. A
            // picture without bands is a drink drawn whole: bands of another glass would show around it.
            bands[i].sprite = band is null ? null : new Sprite(band.texturePath, band.rect, current.pivot, current.pixelsPerUnit);
        }
    }
}
