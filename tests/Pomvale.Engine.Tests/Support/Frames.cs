namespace Pomvale.Engine.Tests;

/// <summary>Steps a world through a span of game time in frames short enough not to be clipped.</summary>
internal static class Frames
{
    public const double Dt = 0.25;

    public static void Run(this World world, double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= Dt) world.Step(Math.Min(Dt, left));
    }
}
