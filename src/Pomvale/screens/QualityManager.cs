namespace Pomvale.Screens;

/// <summary>The graphics quality level other parts scale their effects by.</summary>
public static class QualityManager
{
    public static Quality Quality { get; set; } = Quality.High;

    public static Quality quality => (Quality)Math.Clamp((int)Quality, 0, 3);
}
