namespace Pomvale.Window.Tests;

/// <summary>
/// Compares a capture with a reference image under two tolerances: how far a pixel may differ (largest channel
/// difference) and what share of the pixels may differ beyond that. On failure the capture and a diff image are
/// written beside the test output and named in the message.
/// </summary>
public static class ImageComparison
{
    public static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "window-test-output");

    public static string ReferenceFile(string name) => Path.Combine(AppContext.BaseDirectory, "References", name + ".png");

    public static void AssertMatches(Picture actual, string referenceName, int perPixelTolerance = 24, double maxDifferingShare = 0.01)
    {
        var refFile = ReferenceFile(referenceName);
        Directory.CreateDirectory(OutputFolder);
        var captureFile = Path.Combine(OutputFolder, referenceName + ".actual.png");
        if (!File.Exists(refFile))
        {
            actual.Save(captureFile);
            Assert.Fail($"no reference image {refFile}; the capture is in {captureFile} (copy it to References/ once it looks right)");
        }
        var expected = Picture.Load(refFile);
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            actual.Save(captureFile);
            Assert.Fail($"capture is {actual.Width}x{actual.Height}, reference {expected.Width}x{expected.Height}; capture in {captureFile}");
        }
        var (differing, diff) = Diff(actual, expected, perPixelTolerance);
        var share = (double)differing / (actual.Width * actual.Height);
        if (share <= maxDifferingShare) return;
        actual.Save(captureFile);
        var diffFile = Path.Combine(OutputFolder, referenceName + ".diff.png");
        diff.Save(diffFile);
        Assert.Fail($"{share:P2} of pixels differ from {referenceName} by more than {perPixelTolerance} (allowed {maxDifferingShare:P2}); capture {captureFile}, diff {diffFile}");
    }

    /// <summary>Pixels beyond the tolerance, and an image of them: red where they differ, a dim copy elsewhere.</summary>
    public static (int differing, Picture diff) Diff(Picture a, Picture b, int tolerance)
    {
        var outp = new byte[a.Rgba.Length];
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Max(Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])));
            if (d > tolerance)
            {
                n++;
                outp[i] = 255; outp[i + 1] = 0; outp[i + 2] = 0;
            }
            else
            {
                outp[i] = (byte)(a.Rgba[i] / 4); outp[i + 1] = (byte)(a.Rgba[i + 1] / 4); outp[i + 2] = (byte)(a.Rgba[i + 2] / 4);
            }
            outp[i + 3] = 255;
        }
        return (n, new Picture(outp, a.Width, a.Height));
    }
}
