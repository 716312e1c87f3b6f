using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Tests.Data;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>From launch to the main screen or a first run, on the packaged play field with the interface around it.</summary>
public class StartUpTests
{
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(0, false, true, false)]
    [InlineData(0, true, true, true)]
    [InlineData(1, true, true, true)]
    public void A_launch_opens_the_main_screen_or_a_first_run_and_greets_only_a_returning_player(
        int playAtFirstInstall, bool laterLaunch, bool mainScreen, bool welcome)
    {
        using var data = new TempDataFolder();
        if (laterLaunch)
        {
            // The first session saves on quitting; the next launch comes more than ten minutes later.
            using (var first = new PlayField(data: data))
                Assert.True(first.RunUntil(() => first.Interface.ui.IsStarted, 10));
            data.clock.Advance(TimeSpan.FromMinutes(11));
            // The first timed gift came due five minutes into that session; a gift at start-up has its own test.
            File.Delete(data.File(NotifiStore.FileName));
        }

        var events = new List<string>();
        using var field = new PlayField(data: data, beforeFirstFrame: () =>
            DataManager.instance!.configData!.config.playAtFirstInstall = playAtFirstInstall);
        field.Interface.main.OnStatusChanged += s => events.Add("main " + s);
        field.Interface.splash.OnStatusChanged += s => events.Add("splash " + s);
        TestInterface.RecordToasts(events, "toast ");

        Assert.True(field.RunUntil(() => field.Interface.ui.IsStarted, 10), "start-up ended");
        field.RunUntil(() => false, 2);

        Assert.Equal(UIAnimStatus.IsHide, field.Interface.splash.Status);
        Assert.Equal(mainScreen, events.Contains("main IsShow"));
        Assert.Equal(mainScreen ? GameState.Idle : GameState.Play, GameStateManager.CurrentState);
        Assert.Equal(welcome ? ["toast " + GameUIManager.WelcomeBack] : [], events.Where(e => e.StartsWith("toast ", StringComparison.Ordinal)));
        if (!mainScreen)
        {
            Assert.DoesNotContain("main IsAnimationShow", events);
            Assert.Equal(2, DataManager.UserData!.session);
            // The run is on screen: the HUD with its progress bar.
            Assert.Equal(UIAnimStatus.IsShow, field.Interface.hud.Status);
            Assert.Equal(UIAnimStatus.IsShow, UIProcess.status);
            Assert.True(field.Interface.bar.processSlider!.gameObject.activeInHierarchy);
        }
        // The splash goes first; the greeting waits for the main screen to have finished showing.
        if (mainScreen) Assert.True(events.IndexOf("splash IsHide") < events.IndexOf("main IsAnimationShow"), string.Join(", ", events));
        if (welcome) Assert.True(events.IndexOf("main IsShow") < events.IndexOf("toast " + GameUIManager.WelcomeBack), string.Join(", ", events));
    }

    [Fact]
    public void A_gift_that_came_due_while_the_game_was_closed_is_offered_at_the_next_start()
    {
        using var data = new TempDataFolder();
        using (var first = new PlayField(data: data))
            Assert.True(first.RunUntil(() => first.Interface.ui.IsStarted, 10));
        data.clock.Advance(TimeSpan.FromMinutes(11));

        var events = new List<string>();
        using var field = new PlayField(data: data);
        TestInterface.RecordToasts(events, "toast ");
        Assert.True(field.RunUntil(() => field.Interface.ui.IsStarted, 10), "start-up ended");
        field.RunUntil(() => false, 2);

        Assert.Equal(UIAnimStatus.IsShow, UIGift.Status);
        Assert.True(UIGift.GiftData!.IsCanClamp);
        Assert.Empty(events);
        Assert.Empty(new NotifiStore(data.Folder).Entries);
    }
}
