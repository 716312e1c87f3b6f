using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;

namespace Pomvale.Audio;

/// <summary>Pulses interface elements on the music's beats.</summary>
public sealed class UIOnBeatScale : Behaviour
{
    public Transform? transformOnBeat;
    public Transform[] transformsOnBeat = [];
    public float scaleTo = 1.05f;
    public float timeAnimation = 0.35f;
    public GameState onlyBeatOn = GameState.None;
    public Quality onlyDoThan = Quality.Low;
    public int indexOnBeat;
}
