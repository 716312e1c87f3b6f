/*
 * Checks device services by putting fakes in place of the static delegates through which
 * AndroidTvChecker and AndroidPluginUtils reach the platform. The TV check must remember its
 * answer, sharing must report success or failure in a toast, and SystemClipboard must choose a
 * tool from a folder of dummy files. The delegates and the environment variable are shared by the
 * whole process, so each test puts back what it changed in a finally block.
 */
using Pomvale.Engine;
using Pomvale.Services;
using Pomvale.Tests.Data;
using Pomvale.Tests.Play;
using Pomvale.Tests.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Services;

/// <summary>The TV check behind the platform's feature query, and text sharing through the clipboard.</summary>
public class DeviceServicesTests
{
    /// <summary>
    /// "throw" is no feature name but a mark that makes the fake query fail.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(AndroidTvChecker.LeanbackFeature, true)]
    [InlineData(AndroidTvChecker.TelevisionFeature, true)]
    [InlineData("throw", false)]
    public void The_tv_check_asks_for_either_feature_once_and_a_failing_query_means_no_tv(string feature, bool tv)
    {
        using var data = new TempDataFolder();
        var saved = AndroidTvChecker.HasSystemFeature;
        var asked = 0;
        try
        {
            // The checker keeps its answer after the first read, so an earlier answer must be
            // dropped before the fake query can be asked.
            AndroidTvChecker.Reset();
            AndroidTvChecker.HasSystemFeature = f =>
            {
                asked++;
                return feature == "throw" ? throw new InvalidOperationException("no bridge") : f == feature;
            };
            Assert.Equal(tv, AndroidTvChecker.IsAndroidOrFireTv);
            // One check may ask for both features, so the count after the first read is noted
            // instead of expecting 1. An unchanged count then shows that UIManager.IsTv used the
            // remembered answer.
            var first = asked;
            Assert.Equal(tv, UIManager.IsTv);
            Assert.Equal(first, asked);
            Assert.Equal(feature == "throw", data.Logs.Any(l => l.text.StartsWith("Couldn't Retrieve IsAndroidOrFireTv", StringComparison.Ordinal)));
        }
        finally
        {
            AndroidTvChecker.HasSystemFeature = saved;
            // Drops the answer the fake gave, so the check below asks the real query.
            AndroidTvChecker.Reset();
        }
        // The desktop has neither feature.
        Assert.False(AndroidTvChecker.IsAndroidOrFireTv);
    }

    /// <summary>
    /// A null failure means the copy succeeded; otherwise the text is the reason, which must reach
    /// the log but not the toast.
    /// </summary>
    [Theory]
    [InlineData(null, AndroidPluginUtils.CopiedToast)]
    [InlineData("no clipboard tool found (wl-copy, xclip or xsel)", "Could not copy to the clipboard")]
    public void Shared_text_goes_to_the_clipboard_and_a_toast_says_how_it_went(string? failure, string toast)
    {
        using var data = new TempDataFolder();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        var saved = AndroidPluginUtils.CopyText;
        string? copied = null;
        try
        {
            AndroidPluginUtils.CopyText = t => { copied = t; return failure; };
            var toasts = TestInterface.RecordToasts([]);
            AndroidPluginUtils.ShareText("score", "My score", "I sliced 120 fruits");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The wait ends at the first toast or after five seconds of real time. The limit of
            // 1e6 is there only to stay out of the way of that stopwatch.
            field.RunUntil(() => toasts.Count > 0 || watch.Elapsed.TotalSeconds > 5, 1e6);

            Assert.Equal("My score\nI sliced 120 fruits", copied);
            Assert.Equal([toast], toasts);
            // Contains does not accept null, so a successful copy looks for a NUL character
            // instead, which no log text is expected to hold.
            Assert.Equal(failure is not null, data.Logs.Any(l => l.level == LogLevel.Warning && l.text.Contains(failure ?? "\0")));
        }
        finally
        {
            AndroidPluginUtils.CopyText = saved;
        }
    }

    /// <summary>
    /// With both tools present xclip wins although xsel is listed first, so the preference is
    /// FindTool's own and not the order in which the files were made.
    /// </summary>
    [Theory]
    [InlineData(new[] { "xsel", "xclip" }, "xclip")]
    [InlineData(new[] { "xsel" }, "xsel")]
    [InlineData(new string[0], null)]
    public void The_clipboard_tool_is_the_first_one_found_on_the_search_path(string[] present, string? chosen)
    {
        // On Windows and macOS the test ends here and passes without checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        using var data = new TempDataFolder();
        var bin = data.File("bin");
        Directory.CreateDirectory(bin);
        // Empty files are enough, since the tools are only looked up and not run.
        foreach (var tool in present) File.WriteAllText(Path.Combine(bin, tool), "");
        var saved = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // A Wayland session on the test machine could change the choice, so the variable is
            // cleared for the lookup.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Equal(chosen, SystemClipboard.FindTool(bin) is { } t ? Path.GetFileName(t.path) : null);
        }
        finally
        {
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved);
        }
    }
}
