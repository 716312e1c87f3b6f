/*
 * Checks how a quality level is picked from the machine's memory and how that level scales a
 * particle burst. The detection rows pass made-up device facts straight to FromFacts, so the
 * result does not depend on the machine running the tests. The burst rows write the static
 * QualityManager.Quality and so put it back in a finally block.
 */
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.Tests.Audio;

namespace Pomvale.Tests.Screens;

public class QualityTests
{
    /// <summary>
    /// Both figures must reach a level: 1023 MB of system memory gives Normal even beside 4096 MB
    /// of graphics memory.
    /// </summary>
    [Theory]
    // system MB, graphics MB (−1: not reported), detected
    [InlineData(16384, 8192, Quality.Ultra)]
    [InlineData(2048, 512, Quality.Ultra)]
    [InlineData(2047, 512, Quality.High)]
    [InlineData(2048, 511, Quality.High)]
    [InlineData(1024, 256, Quality.High)]
    [InlineData(1023, 4096, Quality.Normal)]
    [InlineData(4096, 255, Quality.Normal)]
    [InlineData(512, 128, Quality.Normal)]
    [InlineData(511, 4096, Quality.Low)]
    [InlineData(4096, 127, Quality.Low)]
    // An adapter that does not report its memory counts as a 512 MB integrated one.
    [InlineData(8192, -1, Quality.Ultra)]
    [InlineData(1536, -1, Quality.High)]
    [InlineData(900, -1, Quality.Normal)]
    [InlineData(-1, -1, Quality.Ultra)]
    public void Detection_follows_the_machine_memory(int systemMB, int graphicsMB, Quality expected)
    {
        Assert.Equal(expected, QualityDetection.FromFacts(new DeviceFacts { SystemMemoryMB = systemMB, GraphicsMemoryMB = graphicsMB }));
    }

    [Theory]
    [InlineData(Quality.Low, 0)]
    [InlineData(Quality.Normal, 5)]
    [InlineData(Quality.High, 10)]
    [InlineData(Quality.Ultra, 15)]
    public void A_burst_of_five_scales_with_the_quality(Quality level, int emitted)
    {
        using var w = new AudioWorld();
        var saved = QualityManager.Quality;
        try
        {
            QualityManager.Quality = level;
            var go = w.Object("Burst");
            var ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            // With playOnAwake off and a zero rate, the particles counted come from Emit alone: 5
            // becomes 0, 5, 10 or 15.
            ps.rateOverTime = 0f;
            var burst = go.AddComponent<ParticleQuality>();

            burst.Emit(5);

            Assert.Equal(emitted, ps.particleCount);
        }
        finally
        {
            QualityManager.Quality = saved;
        }
    }
}
