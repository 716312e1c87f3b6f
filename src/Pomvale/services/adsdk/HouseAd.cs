using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Services.Adsdk;

/// <summary>What an advert shows: one of the game's own weapons, fruits or cocktails, with its picture and name.</summary>
public sealed record HouseAd(string Kind, string Name, Sprite? Picture, string Tagline)
{
    public static readonly HouseAd Game = new("game", "Pomvale: Edge Prodigy", null, "Slice to the beat");

    /// <summary>A random item of the catalogues that has a picture; the game itself when none is loaded.</summary>
    public static HouseAd Pick(Random rng)
    {
        var choices = new List<HouseAd>();
        Add(choices, DataManager.WeaponDatas?.list, "weapon", "A new blade waits in the shop");
        Add(choices, DataManager.SkinDatas?.list, "fruit", "Find it in the gallery");
        Add(choices, DataManager.CocktailDatas?.list, "cocktail", "Mix it in your next run");
        return choices.Count == 0 ? Game : choices[rng.Next(choices.Count)];
    }

    private static void Add<T>(List<HouseAd> to, List<T>? items, string kind, string tagline) where T : ItemData
    {
        if (items is null) return;
        foreach (var item in items)
        {
            var picture = item switch
            {
                WeaponData w => w.mainSprite,
                SkinData s => s.mainSprite,
                CocktailData c => c.mainSprite,
                _ => null,
            };
            if (picture is not null && !string.IsNullOrEmpty(item.name)) to.Add(new HouseAd(kind, item.name!, picture, tagline));
        }
    }
}
