using System.Diagnostics;
using System.Globalization;

namespace Pomvale.TestSupport;

/// <summary>
/// A test run started as a background job (a script's <c>&amp;</c>, some CI runners) inherits SIGINT ignored, and
/// so would every game it starts: Ctrl+C would then be lost through no fault of the game, which rightly keeps a
/// disposition it was started with. Such a child gets the default back, as a terminal gives it.
/// </summary>
internal static class InterruptDefault
{
    private static readonly bool Ignored = InterruptIgnoredHere();

    /// <summary>Call once the program and its arguments are set: it then runs through <c>env --default-signal=INT</c>.</summary>
    public static void Restore(ProcessStartInfo psi)
    {
        if (!Ignored) return;
        var args = psi.ArgumentList.ToArray();
        psi.ArgumentList.Clear();
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add(psi.FileName);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.FileName = "env";
    }

    private static bool InterruptIgnoredHere()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                    return (ulong.Parse(line.AsSpan(7).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (2 - 1))) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        return false;
    }
}
