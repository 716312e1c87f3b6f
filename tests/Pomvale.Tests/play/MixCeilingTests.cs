using Pomvale.Audio;
using Pomvale.Audio.Synth;
using Pomvale.Engine;

namespace Pomvale.Tests.Play;

/// <summary>What the player hears at the loudest: every effect at once over the music, through the master bus.</summary>
public class MixCeilingTests
{
    [Theory]
    // Every effect the game has, once, all together: the worst pile-up there can be.
    [InlineData(false, 14f)]
    // A throw, a hit and a combo four times a second for four seconds, faster than anyone plays: the limiter only
    // trims, so the music is not heard ducking and swelling with the effects.
    [InlineData(true, 3f)]
    public void Effects_over_the_music_stay_under_the_ceiling_and_the_music_does_not_pump(bool dense, float deepestDb)
    {
        var capture = new CaptureAudioOutput(48000 * 12);
        using var field = new PlayField(capture);
        Assert.True(field.RunUntil(() => MusicManager.AudioSourceReal is { isPlaying: true, volume: >= 0.74f }, 10));
        field.RunUntil(() => false, 1.5);
        var mixer = field.World.Audio;
        var gains = new List<float>();
        capture.Clear();

        for (int f = 0; f < 4 * 60; f++)
        {
            if (dense && f % 15 == 0) foreach (var name in new[] { "sfx_fire", "sfx_hit_4", "sfx_combo_10" }) SoundManager.Play(name);
            if (!dense && f == 0) foreach (var name in SoundLibrary.EffectNames) SoundManager.Play(name);
            field.Host.Step();
            gains.Add(mixer.limiterGain);
        }

        var peakDb = 20 * MathF.Log10(capture.TruePeak());
        Assert.True(peakDb <= AudioMixer.CeilingDb + 0.02f, $"true peak {peakDb:0.00} dBFS");
        var deepest = -20 * MathF.Log10(gains.Min());
        Assert.True(deepest <= deepestDb, $"the limiter took {deepest:0.0} dB off the music");
        Assert.True(gains[^1] > 0.9f, "the music stays turned down after the effects");
    }
}
