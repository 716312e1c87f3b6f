using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>Chooses each step's recipe from its fruits, creates the cocktail and serves it.</summary>
public sealed class CocktailManager : Behaviour
{
    public CocktailScript? cocktailOriginal;
    public CocktailScript? cocktailTemp;
    public Transform? cocktailPoStart;
    public static CocktailData? cocktailData;
    public static CocktailData? newUnlocked;

    public static event Action<CocktailScript>? OnCocktailAnimationJumpDone;
    public static event Action<CocktailScript>? OnCocktailAnimationMoveDone;

    public CocktailScript? Create(List<FruitScript> fruits) => throw new NotImplementedException();
    public void DoAnimationCocktail() => throw new NotImplementedException();

    private static void Raise() { _ = OnCocktailAnimationJumpDone; _ = OnCocktailAnimationMoveDone; }
}
