/*
 * Checks that the stored Vibrate setting decides whether a miss vibrates, and that turning the
 * switch on vibrates once by itself. Each test replaces the settings store first, then makes the
 * fake platform and the game field, and reads the platform's count after calling the miss handler
 * or setting the switch.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Tests.Flow;

namespace Pomvale.Tests.Screens;

public class VibrationTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_miss_vibrates_only_with_the_switch_on(int stored, int vibrations)
    {
        var settings = SettingsFile.InMemory();
        settings.SetInt("Vibrate", stored);
        SettingsStore.Instance = settings;
        using var platform = new FakePlatform();
        using var f = new GameManagerField();
        var go = new GameObject("Vibrate");
        // Kept inactive until both components are attached, so the switch wakes with its toggle
        // beside it.
        go.SetActive(false);
        go.AddComponent<Toggle>();
        go.AddComponent<UIVibrate>();
        go.SetActive(true);
        f.Step(GameManagerField.Frame);
        GameStateManager.Ready();

        f.game.WeaponManager_OnMiss(0, Vector3.Zero);

        Assert.Equal(vibrations, platform.Vibrations);
    }

    [Fact]
    public void Switching_vibration_on_vibrates_once_as_feedback_and_off_does_not()
    {
        SettingsStore.Instance = SettingsFile.InMemory();
        using var platform = new FakePlatform();
        using var f = new GameManagerField();
        var go = new GameObject("Vibrate");
        go.AddComponent<Toggle>();
        var sw = go.AddComponent<UIVibrate>();
        f.Step(GameManagerField.Frame);

        // Turned off first so that the next assignment is a real change from off to on.
        sw.isOn = false;
        Assert.Equal(0, platform.Vibrations);
        sw.isOn = true;
        Assert.Equal(1, platform.Vibrations);
        Assert.Equal(1, SettingsStore.GetInt("Vibrate", -1));
    }
}
