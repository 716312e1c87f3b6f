using System.Runtime.CompilerServices;

namespace Pomvale.Audio.Synth;

/// <summary>
/// Schroeder–Moorer reverb (damped parallel combs, serial all-passes), left and right with staggered lengths so the
/// tail spreads across the stereo field.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;
    private const float InputGain = 0.03f;

    private readonly Channel left, right;

    /// <param name="size">0…1, the room's decay</param>
    /// <param name="damping">0…1, how quickly the highs die</param>
    public Reverb(float size, float damping)
    {
        var scale = Signal.Rate / 44100f;
        var feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        left = new Channel(scale, 0, feedback, damping);
        right = new Channel(scale, StereoSpread, feedback, damping);
    }

    /// <summary>
    /// Reverberates frames [<paramref name="start"/>, <paramref name="end"/>) of a mono input and adds them to an
    /// interleaved stereo output. The input is a loop: the <paramref name="warmUp"/> frames before
    /// <paramref name="start"/> (wrapping round the end) are played through first, so a chunk's tail is the one
    /// that leads into it, and chunks rendered apart join as if played in one pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTo(ReadOnlySpan<float> input, Span<float> stereo, float gain, int start, int end, int warmUp)
    {
        var n = input.Length;
        for (var k = start - warmUp; k < start; k++)
        {
            var x = input[((k % n) + n) % n] * InputGain;
            left.Tick(x);
            right.Tick(x);
        }
        for (var i = start; i < end; i++)
        {
            var x = input[i] * InputGain;
            stereo[i * 2] += left.Tick(x) * gain;
            stereo[i * 2 + 1] += right.Tick(x) * gain;
        }
    }

    private sealed class Channel
    {
        private readonly float[][] combs;
        private readonly int[] combPos;
        private readonly float[] combLow;
        private readonly float[][] allPasses;
        private readonly int[] allPassPos;
        private readonly float feedback, damping;

        public Channel(float scale, int spread, float feedback, float damping)
        {
            combs = [.. CombTunings.Select(t => new float[(int)((t + spread) * scale)])];
            combPos = new int[combs.Length];
            combLow = new float[combs.Length];
            allPasses = [.. AllPassTunings.Select(t => new float[(int)((t + spread) * scale)])];
            allPassPos = new int[allPasses.Length];
            this.feedback = feedback;
            this.damping = damping;
        }

        public float Tick(float x)
        {
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                var p = combPos[c];
                var y = line[p];
                combLow[c] = y * (1f - damping) + combLow[c] * damping;
                line[p] = x + combLow[c] * feedback;
                combPos[c] = p + 1 == line.Length ? 0 : p + 1;
                sum += y;
            }
            for (var a = 0; a < allPasses.Length; a++)
            {
                var line = allPasses[a];
                var p = allPassPos[a];
                var buffered = line[p];
                line[p] = sum + buffered * 0.5f;
                sum = buffered - sum;
                allPassPos[a] = p + 1 == line.Length ? 0 : p + 1;
            }
            return sum;
        }
    }
}
