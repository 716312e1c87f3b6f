/*
 * Measures filtered power per 100 ms segment in parallel, then joins four neighbouring segments
 * into each overlapping block and averages the blocks that pass two gates. Each chunk owns its
 * filters and writes only its own slots of the power array, so no locking is needed. Frames beyond
 * the last whole segment are not measured.
 */
using System.Runtime.CompilerServices;

namespace Pomvale.Audio.Synth;

/// <summary>
/// Integrated loudness in LUFS (K-weighting, 400 ms blocks every 100 ms, absolute and relative gates) of
/// interleaved stereo at 48 kHz. A loop is measured round its seam: the filters start warmed by its end.
/// </summary>
internal static class LoudnessMeter
{
    /// <summary>
    /// Frames in 100 ms; the filter coefficients below hold only for 48 kHz.
    /// </summary>
    private const int Segment = SoundLibrary.SampleRate / 10;

    public static double Integrated(float[] stereo, bool loop)
    {
        var frames = stereo.Length / 2;
        var segments = frames / Segment;
        if (segments < 4) return double.NegativeInfinity;
        var power = new double[segments];
        const int chunks = 16;
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            var first = c * segments / chunks;
            var last = (c + 1) * segments / chunks;
            // Half a second of run-in settles the filters; only a one-shot's opening starts from
            // rest.
            var warm = loop || first > 0 ? Segment * 5 : 0;
            var state = new Biquad[4];
            for (var ch = 0; ch < 2; ch++)
            {
                state[ch * 2] = new Biquad(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585);
                state[ch * 2 + 1] = new Biquad(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);
            }
            for (var k = first * Segment - warm; k < first * Segment; k++)
            {
                // The double modulo keeps negative positions in range: −1 of 48000 becomes 47999.
                var f = ((k % frames) + frames) % frames;
                for (var ch = 0; ch < 2; ch++) state[ch * 2 + 1].Process(state[ch * 2].Process(stereo[f * 2 + ch]));
            }
            for (var s = first; s < last; s++)
            {
                double sum = 0;
                for (var f = s * Segment; f < (s + 1) * Segment; f++)
                    for (var ch = 0; ch < 2; ch++)
                    {
                        var y = state[ch * 2 + 1].Process(state[ch * 2].Process(stereo[f * 2 + ch]));
                        sum += (double)y * y;
                    }
                // Divided by frames, not samples, so the two channels' powers add.
                power[s] = sum / Segment;
            }
        });

        var blocks = new List<double>(segments);
        // Ten segments give ten blocks in a loop, seven otherwise.
        var count = loop ? segments : segments - 3;
        for (var b = 0; b < count; b++)
            blocks.Add((power[b] + power[(b + 1) % segments] + power[(b + 2) % segments] + power[(b + 3) % segments]) / 4);
        var loud = blocks.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        var relative = Lufs(loud.Average()) - 10;
        // Never empty, since the loudest block is at least the average.
        var gated = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(gated.Average());
    }

    /// <summary>
    /// The floor keeps silence finite, near −200.7.
    /// </summary>
    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-20));
}
