namespace Pomvale.Engine;

/// <summary>The running platform; the host sets it before the first frame.</summary>
public static class Platform
{
    private static IPlatform current = new NullPlatform();

    public static IPlatform Current
    {
        get => current;
        set => current = value ?? new NullPlatform();
    }
}
