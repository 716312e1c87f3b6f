using System.Globalization;

namespace Pomvale.Engine;

/// <summary>
/// Invariant texts of small whole numbers, made once each and then handed out again, so that labels and effects
/// that show scores, coins and levels every frame or every hit build no new strings. Numbers outside the cached
/// range are formatted afresh.
/// </summary>
public static class NumberText
{
    /// <summary>0 to this (exclusive) are cached.</summary>
    public const int Cached = 4096;

    private static readonly string?[] plain = new string?[Cached];
    private static readonly string?[] plus = new string?[Cached];

    /// <summary>"42".</summary>
    public static string Of(int n) =>
        (uint)n < Cached ? plain[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+42", as a gain is shown.</summary>
    public static string Plus(int n) =>
        (uint)n < Cached ? plus[n] ??= "+" + Of(n) : "+" + n.ToString(CultureInfo.InvariantCulture);
}
