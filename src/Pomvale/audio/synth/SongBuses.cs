namespace Pomvale.Audio.Synth;

/// <summary>Where the song's voices are mixed: a dry stereo bus and mono sends to the reverb and the echo.</summary>
internal sealed class SongBuses
{
    public SongBuses(int frames, int beatFrames)
    {
        Frames = frames;
        Dry = new float[frames * 2];
        ReverbSend = new float[frames];
        DelaySend = new float[frames];
        Duck = new float[beatFrames];
        // The kick's side-chain as a fixed shape a beat long: 1 = fully ducked. It falls to 0 exactly at the next beat.
        var floor = MathF.Exp(-(float)beatFrames / Signal.Rate / 0.11f);
        for (var i = 0; i < beatFrames; i++)
        {
            var t = Signal.Time(i);
            Duck[i] = Env.Rise(t / 0.004f) * (MathF.Exp(-t / 0.11f) - floor) / (1f - floor);
        }
    }

    public int Frames { get; }
    public float[] Dry { get; }
    public float[] ReverbSend { get; }
    public float[] DelaySend { get; }
    public float[] Duck { get; }
}
