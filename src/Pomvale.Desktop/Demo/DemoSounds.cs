using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>The demo's sound, synthesised: a short bright "pop" (a falling sine blip with a soft click on top).</summary>
public static class DemoSounds
{
    public const string PopPath = "sounds/demo/pop";

    public static void Register() => Assets.RegisterGenerator(PopPath, Pop);

    public static AudioClip Pop()
    {
        const int rate = 48000;
        var n = rate * 120 / 1000;
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            var freq = 1250.0 * Math.Exp(-t * 22.0) + 330.0;  // pitch falls fast, like a cork
            phase += 2 * Math.PI * freq / rate;
            var attack = Math.Min(1.0, t / 0.003);              // 3 ms fade-in: no click at the start
            var env = attack * Math.Exp(-t * 38.0);
            var tail = Math.Min(1.0, (n - 1 - i) / (rate * 0.004)); // and out to silence at the end
            var body = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
            samples[i] = (float)(0.55 * env * tail * body);
        }
        return new AudioClip("pop", samples, 1, rate);
    }
}
