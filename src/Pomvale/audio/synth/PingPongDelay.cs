using System.Runtime.CompilerServices;

namespace Pomvale.Audio.Synth;

/// <summary>Echoes that bounce between left and right, each repeat darker than the last.</summary>
internal sealed class PingPongDelay(int delayFrames, float feedback, float damping)
{
    private readonly float[] lineL = new float[delayFrames], lineR = new float[delayFrames];
    private int pos;
    private float lowL, lowR;

    /// <summary>Echoes frames [start, end) of a mono loop into interleaved stereo (added); see <see cref="Reverb.AddTo"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTo(ReadOnlySpan<float> input, Span<float> stereo, float gain, int start, int end, int warmUp)
    {
        var n = input.Length;
        for (var k = start - warmUp; k < start; k++) Tick(input[((k % n) + n) % n], out _, out _);
        for (var i = start; i < end; i++)
        {
            Tick(input[i], out var l, out var r);
            stereo[i * 2] += l * gain;
            stereo[i * 2 + 1] += r * gain;
        }
    }

    private void Tick(float x, out float outL, out float outR)
    {
        outL = lineL[pos];
        outR = lineR[pos];
        lowL += (outL - lowL) * (1f - damping);
        lowR += (outR - lowR) * (1f - damping);
        lineL[pos] = x + lowR * feedback;
        lineR[pos] = lowL * feedback;
        if (++pos == lineL.Length) pos = 0;
    }
}
