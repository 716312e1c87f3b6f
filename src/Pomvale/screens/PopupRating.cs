using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// Asks the player to rate the game, no sooner than the stored next-offer date and from level 5 on; a high rating
/// opens the store page (the "rate" link of the default configuration).
/// </summary>
public sealed class PopupRating : Behaviour
{
    public const string LastTimeKey = "lastTimePromtRate";
    public const string ThanksText = "Thank for your rating!";
    /// <summary>Players below this level are never asked.</summary>
    public const int FirstLevelAsked = 5;

    public static PopupRating? instance { get; private set; }
    /// <summary>The store page; taken from the default configuration at creation when not set.</summary>
    public static string rateUrl { get; set; } = "";

    public UIAnimation? anim;
    public Text? title;
    public Text? message;
    public Button[]? lowButtons;
    public Button[]? highButtons;
    public Button? laterButton;

    public static UIAnimStatus Status => instance?.anim?.Status ?? UIAnimStatus.IsHide;
    public static bool IsAnimation => Status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    /// <summary>The date before which the popup is not offered (UTC); long past when absent or unreadable.</summary>
    public static DateTime LastTimePromtRate
    {
        get => RatingDate.Parse(SettingsStore.GetString(LastTimeKey, ""));
        set
        {
            SettingsStore.SetString(LastTimeKey, RatingDate.Format(value));
            SettingsStore.Save();
        }
    }

    public static bool IsTimeToPromtRate =>
        Clock.UtcNow > LastTimePromtRate && (DataManager.UserData?.level ?? 0) >= FirstLevelAsked;

    protected override void Awake()
    {
        instance = this;
        anim ??= GetComponent<UIAnimation>();
        if (string.IsNullOrEmpty(rateUrl)) rateUrl = ConfigLinks.Get(ConfigLinks.RateKey);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void LateUpdate()
    {
        if (Status != UIAnimStatus.IsShow || !Input.BackPressed) return;
        AnalyticsManager.LogEvent("Rate_Close");
        // Backing out neither continues the caller's flow nor moves the next-offer date.
        Hide(null);
    }

    public static void Show(Action? onHide)
    {
        if (instance is not { } p)
        {
            Log.Warning("PopupRating NULL");
            return;
        }
        if (IsAnimation) return;
        AnalyticsManager.LogEvent("Rate_Offer");

        if (p.laterButton is { } later)
        {
            later.onClick.RemoveAllListeners();
            later.onClick.AddListener(() =>
            {
                LastTimePromtRate = Clock.UtcNow + (UIManager.IsDebugMode ? TimeSpan.FromMinutes(1) : TimeSpan.FromHours(1));
                Hide(onHide);
            });
        }

        if (p.lowButtons is null || p.highButtons is null) return;

        foreach (var low in p.lowButtons)
        {
            if (low is null) continue;
            low.onClick.RemoveAllListeners();
            low.onClick.AddListener(() =>
            {
                AnalyticsManager.LogEvent("Rate_Low");
                LastTimePromtRate = Clock.UtcNow + (UIManager.IsDebugMode ? TimeSpan.FromMinutes(1) : TimeSpan.FromHours(12));
                UIToast.ShowNotice(LocalText.Of(ThanksText));
                Hide(onHide);
            });
        }

        foreach (var high in p.highButtons)
        {
            if (high is null) continue;
            high.onClick.RemoveAllListeners();
            high.onClick.AddListener(() =>
            {
                AnalyticsManager.LogEvent("Rate_High");
                // The page did not open (logged): the player may try again, so nothing else changes.
                if (UIManager.OpenUrl(rateUrl) is not null) return;
                LastTimePromtRate = Clock.UtcNow.AddMonths(1);
                Hide(onHide);
                UIToast.ShowNotice(LocalText.Of(ThanksText));
            });
        }

        p.anim?.Show();
    }

    public static void Hide(Action? onHide)
    {
        if (instance?.anim is not { } anim) return;
        anim.Hide(onHide);
    }
}
