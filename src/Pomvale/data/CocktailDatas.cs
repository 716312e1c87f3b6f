/*
 * Fixes the generic item catalogue to cocktails, adding no members itself.
 */
namespace Pomvale.Data;

public class CocktailDatas : ItemDatas<CocktailData>;
