using Pomvale.Engine;

namespace Pomvale.Tests.Field;

/// <summary>Frame stepping the play-field fixtures share: whole frames of a fixed dt on a hand-stepped world.</summary>
internal static class FieldStepping
{
    public static void Run(World world, float seconds, float dt)
    {
        for (float t = 0f; t < seconds - 1e-6f; t += dt) world.Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public static bool RunUntil(World world, Func<bool> done, float maxSeconds, float dt)
    {
        for (float t = 0f; t < maxSeconds; t += dt)
        {
            if (done()) return true;
            world.Step(dt);
        }
        return done();
    }
}
