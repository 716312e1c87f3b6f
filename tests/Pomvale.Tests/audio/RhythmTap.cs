using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.Tests.Audio;

/// <summary>Records the detector's static events with the frame they came in, for the life of a test.</summary>
public sealed class RhythmTap : IDisposable
{
    private readonly Action<float> onBeat;
    private readonly Action<float> onTime;

    public List<(int frame, float strength)> Beats { get; } = [];
    public List<(int frame, float seconds)> Times { get; } = [];

    public RhythmTap()
    {
        onBeat = s => Beats.Add((Time.frameCount, s));
        onTime = t => Times.Add((Time.frameCount, t));
        SpectrumExtend.OnRhythmHandle += onBeat;
        SpectrumExtend.OnAudioTimeChanged += onTime;
    }

    public void Dispose()
    {
        SpectrumExtend.OnRhythmHandle -= onBeat;
        SpectrumExtend.OnAudioTimeChanged -= onTime;
    }
}
