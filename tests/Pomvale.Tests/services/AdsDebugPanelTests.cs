/*
 * Follows the ads manager's debug controls in a running play field, from hidden to unfolded to
 * hidden again. The constructor resets the ad state before it builds the field and only then
 * listens to the manager's static status event; Dispose undoes this after the test. The test
 * clicks the real buttons and judges the result by the statuses recorded.
 */
using Pomvale.Engine;
using Pomvale.Services;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Services;

/// <summary>The ads manager's debug controls in the shipped game: hidden until debug mode is switched on, then the debug placements.</summary>
public sealed class AdsDebugPanelTests : IDisposable
{
    private readonly PlayField field;
    private readonly List<(AdsType type, AdsEvent e)> statuses = [];
    /// <summary>
    /// Held in a field because Dispose must unsubscribe the same delegate instance; a new lambda
    /// there would match nothing and leave the static event holding this test.
    /// </summary>
    private readonly Action<AdsType, AdsEvent, string, string> record;

    public AdsDebugPanelTests()
    {
        // An earlier test's ad state must not decide this one, nor must the machine's network.
        AdsRig.ResetAdState(online: true);
        field = new PlayField();
        record = (t, e, _, _) => statuses.Add((t, e));
        AdsManager.OnStateChanged += record;
    }

    public void Dispose()
    {
        AdsManager.OnStateChanged -= record;
        field.Dispose();
        AdsRig.ResetAdState(online: null);
    }

    [Fact]
    public void Debug_mode_brings_up_the_ads_switch_which_unfolds_controls_that_ask_for_each_kind_of_advert()
    {
        Assert.True(field.WaitForMenu());
        var ads = AdsManager.instance!;
        Button[] buttons = [ads.buttonInit!, ads.buttonShowBanner!, ads.buttonShowInterstitial!, ads.buttonShowVideoRewaded!];
        // Asks for activeInHierarchy, so a control also counts as hidden when only its parent is
        // off.
        Assert.All(buttons, b => Assert.False(b.gameObject.activeInHierarchy));
        Assert.False(ads.toggleShowHide!.gameObject.activeInHierarchy);

        UIManager.instance!.OnDebugChanged(true);
        Assert.True(ads.toggleShowHide.gameObject.activeInHierarchy);
        Assert.All(buttons, b => Assert.False(b.gameObject.activeInHierarchy));
        ads.toggleShowHide.isOn = true;
        Assert.All(buttons, b => Assert.True(b.gameObject.activeInHierarchy));
        Assert.True(ads.toggleMediation!.gameObject.activeInHierarchy);

        // Drops whatever was reported while the menu came up, so the checks below see only what
        // follows the two clicks.
        statuses.Clear();
        buttons[2].onClick.Invoke();
        buttons[3].onClick.Invoke();
        // A rewarded request gives up after about three seconds, so five are enough for some
        // status whether or not a video loads.
        field.RunUntil(() => statuses.Any(s => s.type == AdsType.VideoReward), 5);
        Assert.Contains(statuses, s => s.type == AdsType.Interstitial);
        Assert.Contains(statuses, s => s.type == AdsType.VideoReward);

        UIManager.instance.OnDebugChanged(false);
        Assert.False(ads.toggleShowHide.gameObject.activeInHierarchy);
    }
}
