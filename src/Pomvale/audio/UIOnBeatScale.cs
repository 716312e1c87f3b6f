/*
 * Listens to SpectrumExtend's static beat event and answers beats that pass the game-state and
 * quality gates with a scale animation. The single transform, when set, pulses on each such beat.
 * The array takes turns, one element per beat, with indexOnBeat keeping the place.
 */
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Audio;

/// <summary>Pulses interface elements on the music's beats.</summary>
public sealed class UIOnBeatScale : Behaviour
{
    private const float PulseDelay = 0.01f;

    public Transform? transformOnBeat;
    public Transform[] transformsOnBeat = [];
    public float scaleTo = 1.05f;
    public float timeAnimation = 0.35f;
    public GameState onlyBeatOn = GameState.None;
    public Quality onlyDoThan = Quality.Low;
    public int indexOnBeat;

    protected override void OnEnable() =>
        Subscribe(() => SpectrumExtend.OnRhythmHandle += SpectrumExtend_OnRhythmHandle, () => SpectrumExtend.OnRhythmHandle -= SpectrumExtend_OnRhythmHandle);

    private void SpectrumExtend_OnRhythmHandle(float strength)
    {
        if (onlyBeatOn != GameState.None && onlyBeatOn != GameStateManager.CurrentState) return;
        // The comparison is strict, so the default Low still blocks pulses at Low.
        if (QualityManager.quality <= onlyDoThan) return;
        if (transformOnBeat is not null) TransformExtend.DoScale(transformOnBeat, scaleTo, timeAnimation, PulseDelay, true);
        var count = transformsOnBeat.Length;
        if (count == 0) return;
        var i = indexOnBeat % count;
        // C# remainders keep the sign: -1 with three elements gives -1, then 2.
        if (i < 0) i += count;
        TransformExtend.DoScale(transformsOnBeat[i], scaleTo, timeAnimation, PulseDelay, true);
        indexOnBeat++;
    }
}
