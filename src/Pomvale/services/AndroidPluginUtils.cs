using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Services;

/// <summary>Text sharing: on the desktop the text goes to the clipboard and a toast says so.</summary>
public static class AndroidPluginUtils
{
    public const string javaClass = "com.quellaro.helper.Utils";
    public const string CopiedToast = "Copied to the clipboard";

    /// <summary>The clipboard writer; a test may install another. Returns null when done, else the reason.</summary>
    public static Func<string, string?> CopyText { get; set; } = SystemClipboard.Copy;

    public static void ShareText(string name, string title, string message)
    {
        var text = string.IsNullOrEmpty(title) ? message : title + "\n" + message;
        var copy = CopyText;
        // The clipboard tool may take a moment to start: off the frame thread, with the toast back on it.
        _ = Task.Run(() =>
        {
            string? failure;
            try { failure = copy(text); }
            catch (Exception ex) { failure = ex.Message; }
            MainThreadDispatcher.Enqueue(() =>
            {
                if (failure is null)
                {
                    Log.Info("[AndroidPluginUtils] ShareText " + name + ": copied to the clipboard");
                    UIToast.ShowNotice(CopiedToast);
                }
                else
                {
                    Log.Warning("[AndroidPluginUtils] ShareText " + name + ": " + failure);
                    UIToast.ShowError("Could not copy to the clipboard");
                }
            });
        });
    }
}
