using Pomvale.Data;
using Pomvale.UI;

namespace Pomvale.Desktop;

/// <summary>A save that did not reach the disk is shown to the player as an error toast (the log has it too).</summary>
public static class SaveFailureNotice
{
    private static bool wired;

    public static void Wire()
    {
        if (wired) return;
        wired = true;
        DataManager.OnSaveFailed += UIToast.ShowError;
    }
}
