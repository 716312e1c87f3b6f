namespace Pomvale.Engine;

/// <summary>The ear of the running world: master volume and a global pause of every source.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.Current?.Audio.masterVolume ?? 1f;
        set { if (World.Current is { } w) w.Audio.masterVolume = value; }
    }

    public static bool pause
    {
        get => World.Current?.Audio.paused ?? false;
        set { if (World.Current is { } w) w.Audio.paused = value; }
    }
}
