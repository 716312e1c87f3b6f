namespace Pomvale.Data;

/// <summary>Counter arithmetic that stops at the type's limits instead of wrapping to the other end.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static long Add(long a, long b)
    {
        var sum = unchecked(a + b);
        // Overflow only when both operands share a sign that the sum lost.
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }
}
