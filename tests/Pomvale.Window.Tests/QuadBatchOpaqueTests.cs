using System.Diagnostics;
using System.Globalization;

namespace Pomvale.Window.Tests;

/// <summary>
/// An opaque picture over the whole view is drawn unblended only while it is the first thing in the frame; after
/// anything blended it keeps its place in the order. Each scene is drawn into a small target and read back by a
/// process of its own (Pomvale.BatchChild): a second MonoGame game in this process crashes it now and then.
/// </summary>
public class QuadBatchOpaqueTests
{
    private const int Size = 64;

    private static (int calls, Dictionary<(int, int), (int r, int g, int b, int a)> pixels) Render(string scene, params (int x, int y)[] at)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pomvale.BatchChild.dll"));
        psi.ArgumentList.Add(scene);
        foreach (var (x, y) in at) psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{x},{y}"));
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(child.WaitForExit(60_000), "the child did not end");
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {stderr.Result}");
        var calls = -1;
        var pixels = new Dictionary<(int, int), (int, int, int, int)>();
        foreach (var line in lines)
        {
            var f = line.Trim().Split(' ');
            if (f[0] == "calls") calls = int.Parse(f[1], CultureInfo.InvariantCulture);
            else if (f[0] == "px")
            {
                var n = f.Skip(1).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                pixels[(n[0], n[1])] = (n[2], n[3], n[4], n[5]);
            }
        }
        return (calls, pixels);
    }

    private static readonly (int, int, int, int) Blue = (0, 0, 255, 255);

    [WindowFact]
    public void An_opaque_first_layer_is_drawn_apart_and_what_follows_blends_over_it()
    {
        var (calls, px) = Render("opaque-first", (2, 2), (32, 32));
        Assert.Equal(2, calls);
        Assert.Equal(Blue, px[(2, 2)]);
        var mid = px[(32, 32)];
        Assert.True(mid.r > 120 && mid.b is > 110 and < 140, $"blended middle {mid}");
    }

    [Theory]
    [InlineData("blended-first")] // something blended came first: the opaque layer must stay above it
    [InlineData("short-reach")]   // the quad does not reach past the view by its margin: its edges may be translucent
    public void An_opaque_layer_is_blended_in_order_when_it_cannot_be_drawn_first(string scene)
    {
        if (TestDisplay.SkipReason is not null) return;
        var (calls, px) = Render(scene, (2, 2), (32, 32));
        Assert.Equal(1, calls);
        Assert.Equal(Blue, px[(32, 32)]);
        Assert.Equal(Blue, px[(2, 2)]);
    }
}
