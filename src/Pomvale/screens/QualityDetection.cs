using Pomvale.Engine;

namespace Pomvale.Screens;

/// <summary>The first-start guess of the graphics quality from the machine's memory.</summary>
public static class QualityDetection
{
    /// <summary>
    /// Assumed graphics memory when the driver does not report it: a shared-memory integrated adapter typically
    /// reserves about this much, and the game's 2D effects run well on it.
    /// </summary>
    public const int UnknownGraphicsMemoryMB = 512;

    /// <summary>Assumed system memory when the machine does not report it: the least a desktop running the game has.</summary>
    public const int UnknownSystemMemoryMB = 2048;

    public static Quality FromFacts(DeviceFacts facts) => FromMemory(
        facts.SystemMemoryMB >= 0 ? facts.SystemMemoryMB : UnknownSystemMemoryMB,
        facts.GraphicsMemoryMB >= 0 ? facts.GraphicsMemoryMB : UnknownGraphicsMemoryMB);

    /// <summary>Desktop thresholds, in megabytes of system and graphics memory.</summary>
    public static Quality FromMemory(int systemMB, int graphicsMB)
    {
        if (systemMB >= 2048 && graphicsMB >= 512) return Quality.Ultra;
        if (systemMB < 1024 || graphicsMB < 256)
            return systemMB >= 512 && graphicsMB >= 128 ? Quality.Normal : Quality.Low;
        return Quality.High;
    }
}
