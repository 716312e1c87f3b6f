/*
 * Leaves a run at four awkward moments and checks that nothing of it turns up later. Each case
 * waits for the menu, starts a run and steps until its moment is reached: two come from
 * FruitManager's static events, two are set up by hand. It then goes to Idle, watches the state
 * changes for four seconds, and starts a second run that must begin at step 0 with fruits. Both
 * sets of static handlers come off in finally blocks, so a failed case does not leave them behind
 * for later tests.
 */
using Pomvale.Bot;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Tests.Play;

/// <summary>Going back to the main screen in the middle of a run ends that run for good.</summary>
public class LeavingARunTests
{
    public enum Moment { StepCocktail, LastCocktail, FirstLayout, JustPaused }

    [Theory]
    [InlineData(Moment.StepCocktail)]
    [InlineData(Moment.LastCocktail)]
    [InlineData(Moment.FirstLayout)]
    [InlineData(Moment.JustPaused)]
    public void No_state_of_the_abandoned_run_arrives_and_the_next_run_starts_whole(Moment moment)
    {
        using var field = new PlayField();
        Assert.True(field.WaitForMenu(), $"no menu; state {GameStateManager.CurrentState}");
        var levelBefore = DataManager.UserData!.level;

        var reached = false;
        // Only a step with another one after it counts: with three steps, an event seen at
        // currentStep 0 or 1 sets the flag, one seen at 2 does not.
        Action step = () => reached |= moment == Moment.StepCocktail && FruitManager.instance!.currentStep < FruitManager.instance.stepLevels.Count - 1;
        Action level = () => reached |= moment == Moment.LastCocktail;
        FruitManager.OnLevelStepCompleted += step;
        FruitManager.OnLevelCompleted += level;
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        try
        {
            GameStateManager.Init();
            if (moment == Moment.FirstLayout)
            {
                field.Host.Step();
                Assert.True(FruitManager.instance!.initializing, "the first step is being laid out");
                reached = true;
            }
            if (moment == Moment.JustPaused)
            {
                Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play, 10));
                // The pause panel's back, while time is still slowing down to the pause.
                GameStateManager.Pause();
                reached = true;
            }
            // For FirstLayout and JustPaused the flag is already set, and RunUntil tests its
            // condition before stepping, so no frame passes here.
            Assert.True(field.RunUntil(() => reached, 120), $"moment not reached; state {GameStateManager.CurrentState}");
            // Into the blender's mixing (it serves after 1 s), or a few frames into the layout.
            field.RunUntil(() => false, moment is Moment.FirstLayout or Moment.JustPaused ? 0.05 : 0.4);
        }
        finally
        {
            FruitManager.OnLevelStepCompleted -= step;
            FruitManager.OnLevelCompleted -= level;
            // The bot goes before the run is left, so it cannot throw in the wait below or in the
            // next run.
            SceneObject.DestroyImmediate(bot.gameObject);
        }

        var seen = new List<GameState>();
        Action<GameState, GameState> record = (current, _) => seen.Add(current);
        GameStateManager.OnStateChanged += record;
        try
        {
            GameStateManager.Idle();
            field.RunUntil(() => false, 4);
            // Idle must be the only change in those four seconds; a late Complete or Play from the
            // old run would add a second entry.
            Assert.Equal([GameState.Idle], seen);
            Assert.Equal(1f, Time.timeScale);
            // The last cocktail has already raised the level when the run is left, so a run begun
            // at level 3 ends at 4 there and stays at 3 in the other cases.
            Assert.Equal(moment == Moment.LastCocktail ? levelBefore + 1 : levelBefore, DataManager.UserData.level);

            seen.Clear();
            GameStateManager.Init();
            Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play, 10), $"no new run; states {string.Join(",", seen)}");
            Assert.Equal(0, FruitManager.instance!.currentStep);
            Assert.True(FruitManager.totalFruit > 0, "the new run's first step has fruits");
        }
        finally
        {
            GameStateManager.OnStateChanged -= record;
        }
    }
}
