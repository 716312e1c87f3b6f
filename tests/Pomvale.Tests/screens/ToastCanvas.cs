using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>A bare interface root with the screen manager and a toast whose message a test reads.</summary>
public static class ToastCanvas
{
    public static GameObject Make(out Text message)
    {
        var ui = new GameObject("UI", null, rect: true);
        ui.AddComponent<Canvas>();
        ui.AddComponent<UIManager>();
        var t = new GameObject("Toast", ui.transform, rect: true).AddComponent<UIToast>();
        t.contentTransform = (RectTransform)new GameObject("Content", t.transform, rect: true).transform;
        message = t.message = new GameObject("Message", t.contentTransform, rect: true).AddComponent<Text>();
        return ui;
    }
}
