/*
 * Builds the stage for the popup tests: a world, an interface root, both popups with their buttons
 * and a toast, all wired by hand. The constructor first swaps the static clock, profile and popup
 * settings, then creates the objects, and steps the world at the end so tests begin with started
 * components. Tests act through the popups or Press and call Settled to let an animation finish.
 * The clock moves only when a test advances it. Dispose undoes the static changes, so each test
 * needs its own instance in a using.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.Tests.Audio;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>
/// The interface root with its screen manager, the message box and the rating popup (each a fading panel with
/// its buttons), a fake platform, a hand-set wall clock and a profile at a chosen level, on a virtual frame clock.
/// </summary>
public sealed class PopupWorld : IDisposable
{
    /// <summary>
    /// In UTC and public, so that tests can work out expected dates from it.
    /// </summary>
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>Longer than a panel's show or hide.</summary>
    public const double Settle = 0.5;

    private readonly IClock previousClock;
    public readonly AudioWorld w;
    public readonly FakePlatform platform = new();
    public readonly ManualClock clock = new(Start);
    public readonly GameObject ui;
    public readonly PopupMes mes;
    public readonly PopupRating rating;
    public readonly Button[] stars;
    public readonly Text toastText;

    public PopupWorld(int level = 5, SettingsFile? settings = null)
    {
        w = new AudioWorld(settings: settings);
        // Kept before the replacement below, since Dispose has to hand back the clock that was
        // there.
        previousClock = Clock.Current;
        Clock.Current = clock;
        DataManager.gameData = new GameData();
        DataManager.gameData.user!.level = level;
        PopupRating.rateUrl = "https://store.test/pomvale";
        // Cleared so that an action waiting from an earlier box cannot run at the first hide here.
        PopupMes.actionOnHide = null;

        ui = new GameObject("UI", null, rect: true);
        // The canvas and the screen manager are put on the root before any panel is created
        // beneath it.
        ui.AddComponent<Canvas>();
        ui.AddComponent<UIManager>();

        var mesPanel = Panel("PopupMes");
        mes = mesPanel.AddComponent<PopupMes>();
        mes.title = Label(mesPanel, "Title");
        mes.message = Label(mesPanel, "Message");
        mes.confirmButton = ButtonOn(mesPanel, "Confirm");
        mes.confirmButtonContent = Label(mes.confirmButton.gameObject, "Text");
        mes.cancelButton = ButtonOn(mesPanel, "Cancel");
        mes.cancelButtonContent = Label(mes.cancelButton.gameObject, "Text");

        var ratePanel = Panel("PopupRating");
        rating = ratePanel.AddComponent<PopupRating>();
        stars = [.. Enumerable.Range(1, 5).Select(i => ButtonOn(ratePanel, "Star" + i))];
        // The first three stars count as low and the last two as high, so stars[0] and stars[4]
        // are sure examples of each.
        rating.lowButtons = stars[..3];
        rating.highButtons = stars[3..];
        rating.laterButton = ButtonOn(ratePanel, "Later");

        var toast = new GameObject("Toast", ui.transform, rect: true).AddComponent<UIToast>();
        // The cast holds because rect: true gives the object a RectTransform.
        toast.contentTransform = (RectTransform)new GameObject("Content", toast.transform, rect: true).transform;
        toastText = Label(toast.contentTransform.gameObject, "Message");
        toast.message = toastText;

        w.Step(2);
    }

    public GameObject Panel(string name)
    {
        var go = new GameObject(name, ui.transform, rect: true);
        go.AddComponent<CanvasGroup>();
        // Marked as a popup for navigation; the fade group is added before the animation that goes
        // with it.
        go.AddComponent<UIAnimation>().navigation = UIAnimation.NavigationType.Popup;
        return go;
    }

    private static Text Label(GameObject parent, string name) => new GameObject(name, parent.transform, rect: true).AddComponent<Text>();

    private static Button ButtonOn(GameObject parent, string name) => new GameObject(name, parent.transform, rect: true).AddComponent<Button>();

    public void Settled() => w.RunFor(Settle);

    /// <summary>
    /// The key is down for one step and up for the next, so the following press counts as a new
    /// one.
    /// </summary>
    public void Press(Key key)
    {
        w.World.Input.PushKey(key, true);
        w.Step();
        w.World.Input.PushKey(key, false);
        w.Step();
    }

    public void Dispose()
    {
        w.Dispose();
        platform.Dispose();
        Clock.Current = previousClock;
        DataManager.gameData = null;
        PopupMes.actionOnHide = null;
        // Put back to allowed, or a test that forbids closing by the back key would pass that on
        // to the next.
        PopupMes.CanHideOnHardwareButtonClick = true;
        PopupRating.rateUrl = "";
        LocalizedManager.ResetState();
    }
}
