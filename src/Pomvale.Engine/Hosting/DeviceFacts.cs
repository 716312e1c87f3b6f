namespace Pomvale.Engine;

/// <summary>
/// What the device says about itself. Memory figures are in megabytes; −1 where the machine does not tell.
/// </summary>
public sealed record DeviceFacts
{
    public string Model { get; init; } = "";
    public string OperatingSystem { get; init; } = "";
    public int SystemMemoryMB { get; init; } = -1;
    public int GraphicsMemoryMB { get; init; } = -1;
    public string GraphicsName { get; init; } = "";
    public string GraphicsVendor { get; init; } = "";
    public string GraphicsVersion { get; init; } = "";
}
