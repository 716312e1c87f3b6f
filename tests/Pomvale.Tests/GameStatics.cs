using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Tests;

/// <summary>
/// The one place a test fixture clears what the game keeps in statics (managers' instances, the profile, the
/// session's figures, reports waiting for a screen), so no test sees what another left behind. A static the game
/// adds is reset here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameStatistics.ResetAll();
        GameStateManager.instance = null;
        GameStateManager.isBusy = false;
        DataManager.instance = null;
        DataManager.gameData = null;
        DataManager.CloudSave = null;
        DataManager.BundleVersion = DataManager.AppBuildNumber;
        CocktailManager.cocktailData = null;
        CocktailManager.newUnlocked = null;
        CoinManager.instance = null;
        CameraColor.instance = null;
        FruitManager.instance = null;
        FruitManager.totalFruit = 0;
        WeaponManager.instance = null;
        WeaponManager.CurrentWeapon = null;
        GameManager.instance = null;
        GameLevelManager.instance = null;
        MusicManager.instance = null;
        MusicManager.audioClip = null;
        SpectrumExtend.instance = null;
        SoundManager.instance = null;
        SoundManager.allSounds.Clear();
        SoundManager.soundObjList.Clear();
        UIToggle.instance = null;
    }
}
