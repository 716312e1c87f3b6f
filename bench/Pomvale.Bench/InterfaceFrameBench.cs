using BenchmarkDotNet.Attributes;
using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Bench;

/// <summary>
/// The shipped play field with the interface over it, on the headless host. <see cref="MainScreenFrame"/>: the
/// main screen shown and idle (the field alive behind it, the beat detector on the menu music).
/// <see cref="HudPlayFrame"/>: a run in play with the HUD counting the score, a point every sixth frame (a fast
/// player's rate), each change pulsing the score label and writing its digits, and every two seconds a coin prize
/// that the coin counter counts up to over the next frames.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBench
{
    private World world = null!;
    private int frame;

    private void Start() => world = BenchContent.StartGame();

    [GlobalSetup(Target = nameof(MainScreenFrame))]
    public void SetupMain()
    {
        Start();
        for (int i = 0; i < 240; i++) Step();
    }

    [GlobalSetup(Target = nameof(HudPlayFrame))]
    public void SetupHud()
    {
        Start();
        GameUIManager.instance!.InitGame();
        for (int i = 0; i < 60 * 10 && (GameStateManager.CurrentState != GameState.Play || FruitManager.instance!.initializing); i++) Step();
        if (GameStateManager.CurrentState != GameState.Play) throw new InvalidOperationException("the run did not start");
        for (int i = 0; i < 240; i++) HudPlayFrame();
    }

    private void Step() => BenchContent.Step(world);

    [Benchmark]
    public void MainScreenFrame() => Step();

    [Benchmark]
    public void HudPlayFrame()
    {
        // Scores of three and four digits, as runs have them; the label is "000"-padded.
        if (frame++ % 6 == 0) GameStatistics.Score = 100 + frame % 1900;
        if (frame % 120 == 0) CoinManager.Add(25, null, null);
        Step();
    }
}
