using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Audio;

/// <summary>Plays the game's short effects by name on a small pool of sources.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance { get; set; }
    public static readonly Dictionary<string, AudioClip> allSounds = new(StringComparer.Ordinal);
    public static readonly List<SoundObj> soundObjList = [];

    public bool loadAllSoundsAtStart = true;
    public string soundPath = "Sounds";
    public string soundIntro = "sfx_intro";
    public UIToggle? soundToggle;
    public int soundObjTempList = 10;
    public Transform? parrentTransform;

    public static string TAG => instance is null ? "" : "[" + nameof(SoundManager) + "] ";

    public static void Play(string fileName, float delay = 0f) => throw new NotImplementedException();
    public static void LoadAllSounds(string path) => throw new NotImplementedException();
    public static void PlayTemp(AudioClip clip, bool setPos = false, Vector3 pos = default) => throw new NotImplementedException();
    public static void PlayClipAt(AudioClip clip, bool setPos = false, Vector3 pos = default) => throw new NotImplementedException();
    public static void TestComboSound() => throw new NotImplementedException();
    public void ToggleSound(bool isOn) => throw new NotImplementedException();
}
