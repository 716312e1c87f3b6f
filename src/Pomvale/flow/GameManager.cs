using System.Numerics;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.UI;

namespace Pomvale.Flow;

/// <summary>The conductor of a run: turns state changes and play-field events into actions.</summary>
public sealed class GameManager : GameManagerBase<GameManager>
{
    public bool canPlayOnLoad = true;
    public FruitManager? fruitManager;
    public BlenderManager? blenderManager;
    public CocktailManager? cocktailManager;
    public WeaponManager? weaponManager;
    public Transform? missPos;
    public UITextEffectManager? textEffectManager;
    public Color missColor = new(200 / 255f, 0, 0, 1);
    public Color scoreColor = Color.white;
    public Color coinColor = Color.white;

    public static bool CanPlayOnLoad => instance is not null && instance.canPlayOnLoad;
}
