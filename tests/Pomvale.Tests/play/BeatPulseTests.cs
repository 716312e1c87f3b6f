/*
 * Runs the real play field to check that the music's beats arrive during play and make the fruits
 * and the coin counter grow. The test counts beats through a static event while it samples the
 * scales frame by frame.
 */
using Pomvale.Audio;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Tests.Play;

public class BeatPulseTests
{
    [Fact]
    public void During_play_the_music_beats_and_the_fruits_and_coin_counter_pulse_with_it()
    {
        using var field = new PlayField();
        var beats = 0;
        // Beats in the menu or before play starts are left out, so the count belongs to the eight
        // seconds sampled below.
        Action<float> count = _ => { if (GameStateManager.CurrentState == GameState.Play) beats++; };
        SpectrumExtend.OnRhythmHandle += count;
        try
        {
            Assert.True(field.WaitForMenu());
            GameStateManager.Init();
            Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play, 10));

            float biggestFruit = 0, biggestCoins = 0;
            var coins = field.Scene.Find("HUD/Coins/Icon")!.transform;
            // The condition never holds, so this runs the full eight seconds and serves to keep
            // the largest scale seen, since a pulse may have faded by the end.
            field.RunUntil(() =>
            {
                foreach (var f in FruitManager.instance!.spawnList) biggestFruit = MathF.Max(biggestFruit, f.transform.localScale.X);
                biggestCoins = MathF.Max(biggestCoins, coins.localScale.X);
                return false;
            }, 8);

            // 120 beats a minute: about sixteen in eight seconds, none doubled.
            Assert.InRange(beats, 13, 18);
            Assert.True(biggestFruit > 1.15f, $"fruits grew to {biggestFruit} at most");
            Assert.True(biggestCoins > 1.04f, $"the coin counter grew to {biggestCoins} at most");
        }
        finally
        {
            SpectrumExtend.OnRhythmHandle -= count;
        }
    }
}
