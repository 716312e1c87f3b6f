/*
 * Holds a game object and an audio source as one fixed pair, set once through the constructor.
 */
using Pomvale.Engine;

namespace Pomvale.Audio;

/// <summary>One pooled or temporary effect source.</summary>
public sealed class SoundObj
{
    public SoundObj(GameObject gameObject, AudioSource aSource)
    {
        this.gameObject = gameObject;
        this.aSource = aSource;
    }

    public GameObject gameObject { get; }
    public AudioSource aSource { get; }
}
