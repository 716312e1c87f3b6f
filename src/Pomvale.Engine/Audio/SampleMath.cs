using System.Numerics;
using System.Runtime.InteropServices;

namespace Pomvale.Engine;

/// <summary>Per-sample arithmetic of the mixer, a vector at a time; each sample gets the very operation a plain loop gives it.</summary>
internal static class SampleMath
{
    /// <summary><c>into[i] += add[i]</c> for every i of <paramref name="into"/>.</summary>
    public static void Add(Span<float> into, ReadOnlySpan<float> add)
    {
        add = add[..into.Length];
        var vi = MemoryMarshal.Cast<float, Vector<float>>(into);
        var va = MemoryMarshal.Cast<float, Vector<float>>(add);
        for (int v = 0; v < vi.Length; v++) vi[v] += va[v];
        for (int i = vi.Length * Vector<float>.Count; i < into.Length; i++) into[i] += add[i];
    }

    /// <summary><c>samples[i] *= factor</c> for every i.</summary>
    public static void Scale(Span<float> samples, float factor)
    {
        var vs = MemoryMarshal.Cast<float, Vector<float>>(samples);
        var f = new Vector<float>(factor);
        for (int v = 0; v < vs.Length; v++) vs[v] *= f;
        for (int i = vs.Length * Vector<float>.Count; i < samples.Length; i++) samples[i] *= factor;
    }
}
