namespace Pomvale.Bench;

/// <summary>Where the empty MonoGame game (bench/Pomvale.EmptyGame) is, to start it as a process of its own with <c>dotnet</c>.</summary>
internal static class EmptyGameProcess
{
    /// <summary>
    /// Its assembly as the project reference copied it beside this one, with its own runtime configuration, so a
    /// copy of this output folder (<c>--before</c>) carries its floor with it.
    /// </summary>
    public static string Path => typeof(Baseline.EmptyGame).Assembly.Location;
}
