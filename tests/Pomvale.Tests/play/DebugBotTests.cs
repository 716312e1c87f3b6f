/*
 * Lets the autoplay bot play the packaged field for up to 36000 steps, ten minutes at 60 frames a
 * second, and reports through the test output. Log messages of warning level and above are passed
 * on as they come. If the bot stalls, the loop prints the state of the run and of each fruit, then
 * ends early; otherwise the last line gives the level reached.
 */
using Pomvale.Bot;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Xunit.Abstractions;

namespace Pomvale.Tests.Play;

public class DebugBotTests(ITestOutputHelper output)
{
    [Fact]
    public void Debug()
    {
        using var field = new PlayField();
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        var lastThrows = 0; var idle = 0;
        Log.Written += (l, m) => { if (l >= LogLevel.Warning) output.WriteLine("LOG " + m); };
        for (int i = 0; i < 60 * 600; i++)
        {
            field.Host.Step();
            if (bot.ThrowsMade != lastThrows) { lastThrows = bot.ThrowsMade; idle = 0; } else idle++;
            // Counts steps in a row in which ThrowsMade stayed the same; a throw sets it back to
            // 0, so this is 1200 quiet steps.
            if (idle == 60 * 20)
            {
                var fm = FruitManager.instance!;
                output.WriteLine($"stuck at {i}: level {DataManager.UserData!.level} state {GameStateManager.CurrentState} step {fm.currentStep}/{fm.stepLevels.Count} shape {fm.shapeManager!.currentShape?.name} rot {fm.shapeManager.currentRotation?.name} fruits {fm.spawnList.Count} pred {AutoplayBot.Predict(Time.deltaTime)} ready {WeaponManager.CurrentWeapon?.IsReady}");
                foreach (var f in fm.spawnList) output.WriteLine($"   {f.id} local {f.transform.localPosition} world {f.transform.position} sliced {f.isSliced} parent {f.transform.parent?.name} scale {f.transform.lossyScale.X}");
                return;
            }
        }
        output.WriteLine($"done level {DataManager.UserData!.level}");
    }
}
