using Pomvale.Engine;

namespace Pomvale.Services;

/// <summary>
/// Whether the device is television-class (a TV box): it reports the leanback or the television system feature.
/// The feature query is the platform's; a desktop has neither feature.
/// </summary>
public static class AndroidTvChecker
{
    public const string LeanbackFeature = "android.software.leanback";
    public const string TelevisionFeature = "android.hardware.type.television";

    private static bool? isTv;

    /// <summary>The platform's system-feature test; a test may install another.</summary>
    public static Func<string, bool> HasSystemFeature { get; set; } = static _ => false;

    public static bool? IsAndroidOrFireTv
    {
        get
        {
            if (isTv is { } known) return known;
            try
            {
                isTv = HasSystemFeature(LeanbackFeature) || HasSystemFeature(TelevisionFeature);
            }
            catch (Exception ex)
            {
                Log.Warning("Couldn't Retrieve IsAndroidOrFireTv " + ex.Message);
                isTv = false;
            }
            return isTv;
        }
    }

    /// <summary>Forgets the cached answer (a test installing another feature query).</summary>
    public static void Reset() => isTv = null;
}
