/*
 * Drops messages into PushInbox while a headless game runs, or between two runs, and checks what
 * the player gets, what is logged and what is left in the folder. A message with a notification is
 * handled as soon as it is picked up; a data-only one is kept in
 * RemoteServiceHelper.remoteMessage, which start-up hands over. Unreadable entries go to the
 * rejected folder without holding up the next message. FakePlatform records the links that would
 * be opened, and AnalyticsRecord reads the events back.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.Tests.Data;
using Pomvale.Tests.Play;
using Pomvale.Tests.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Services;

/// <summary>Push messages dropped into the data folder's inbox while the game runs, and at a later launch.</summary>
public class PushInboxTests
{
    /// <summary>
    /// Builds a message with a single data pair. Without the notification part it is data-only,
    /// which the game treats differently while it is running.
    /// </summary>
    private static RemoteMessage Message(string key, string value, bool visible = true) =>
        new(new Dictionary<string, string> { [key] = value }, visible ? new RemoteNotification("Hi", "From the team") : null);

    private static List<string> Events(TempDataFolder data) => AnalyticsRecord.Events(data.Folder, "engine.jsonl");

    /// <summary>"second" stands for the id of the second weapon still locked behind a level.</summary>
    [Theory]
    [InlineData("coin", "120", GameUIManager.GiftSent, "open_cloud_coin", null)]
    [InlineData("weapon", "second", GameUIManager.WeaponUnlocked, "open_cloud_weapon", null)]
    [InlineData("weapon", "no-such-weapon", GameUIManager.WeaponUnlocked, "open_cloud_weapon", "is not in the catalogue")]
    [InlineData("url", "https://example.org/new", null, "open_cloud_url", null)]
    public void A_visible_message_is_picked_up_within_a_second_and_handled_at_once(string key, string value, string? toast, string opened, string? logged)
    {
        using var data = new TempDataFolder();
        using var platform = new FakePlatform();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        // Taken before the message arrives, since handling it unlocks one of these. The test asks
        // for the second because the first is what an unknown id falls back to, as the check
        // further down shows.
        var locked = DataManager.WeaponDatas!.GetNotUnlockedList(UnlockType.Level);
        var toasts = TestInterface.RecordToasts([]);
        PushInbox.Drop(Message(key, value == "second" ? locked[1].id! : value));

        // A message leaves the inbox when it is picked up, so an empty folder is the sign.
        Assert.True(field.RunUntil(() => Directory.GetFiles(PushInbox.Folder).Length == 0, 1), "picked up within a second");
        // The condition is never true, so the game simply runs on for 0.6 and the toast or the
        // question has time to appear.
        field.RunUntil(() => false, 0.6);
        Assert.Contains(opened, Events(data));
        Assert.Null(RemoteServiceHelper.remoteMessage);
        if (toast is not null) Assert.Equal([UIToast.SplitLines(toast, field.Interface.toast.maxLengthToSplit)], toasts);
        if (logged is not null) Assert.Contains(data.Logs, l => l.level == LogLevel.Warning && l.text.Contains(logged));
        if (key == "weapon") Assert.True(locked[value == "second" ? 1 : 0].isUnlocked);
        if (key != "url") return;
        // The notification's own texts head the question; its "Ok" opens the link.
        Assert.Equal("Hi", field.Interface.mes.title!.text);
        field.Interface.mes.confirmButton!.onClick.Invoke();
        // The link is opened some time after the button's click, so the test waits for it.
        Assert.True(field.RunUntil(() => platform.Opened.Count > 0, 2));
        Assert.Equal([value], platform.Opened);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.org")]
    public void A_link_that_is_not_a_web_link_is_never_opened(string url)
    {
        using var data = new TempDataFolder();
        using var platform = new FakePlatform();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        // Hands the message straight to the game without the inbox, so the refusal is the link
        // check's and not the reader's.
        GameUIManager.CheckNotiCloudData(Message("url", url).ToPushMessage());
        field.RunUntil(() => false, 0.6);
        // The player's consent is given all the same: pressing the button must still open nothing.
        field.Interface.mes.confirmButton!.onClick.Invoke();
        field.RunUntil(() => false, 1);

        Assert.Empty(platform.Opened);
        Assert.Contains(data.Logs, l => l.text.StartsWith("[GameUIManager] push link refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("malformed", "not a JSON document")]
    [InlineData("list", "not a JSON object")]
    [InlineData("data-list", "\"data\" is not an object")]
    [InlineData("title-number", "notification \"title\" is not a text")]
    [InlineData("huge", "more than 16384")]
    [InlineData("empty", "empty or not a regular file")]
    [InlineData("link", "it is a link")]
    [InlineData("folder", "it is a folder")]
    public void A_message_that_cannot_be_read_moves_aside_with_a_log_line_and_the_next_one_still_arrives(string kind, string reason)
    {
        using var data = new TempDataFolder();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        var inbox = PushInbox.Folder;
        Directory.CreateDirectory(inbox);
        var bad = Path.Combine(inbox, "0-bad.json");
        // Each kind makes one bad entry, and the reason expected in the log shows that it was
        // turned down for its own fault.
        switch (kind)
        {
            case "malformed": File.WriteAllText(bad, "{\"data\": {\"coin\": "); break;
            case "list": File.WriteAllText(bad, "[]"); break;
            case "data-list": File.WriteAllText(bad, "{\"data\": [\"coin\", \"5\"]}"); break;
            case "title-number": File.WriteAllText(bad, "{\"data\": {\"coin\": \"5\"}, \"notification\": {\"title\": 7}}"); break;
            // Valid JSON, so only its size can reject it: the value alone fills MaxBytes and the
            // text around it goes over the limit.
            case "huge": File.WriteAllText(bad, "{\"data\": {\"coin\": \"" + new string('9', RemoteMessage.MaxBytes) + "\"}}"); break;
            case "empty": File.WriteAllBytes(bad, []); break;
            case "link":
                // The target is a valid message worth 5 coins. If the link were followed, the coin
                // total checked at the end would rise.
                var target = data.File("coin.json");
                File.WriteAllText(target, "{\"data\": {\"coin\": \"5\"}, \"notification\": {}}");
                File.CreateSymbolicLink(bad, target);
                break;
            case "folder": Directory.CreateDirectory(bad); break;
        }
        // Noted before any message is handled. The good message concerns a weapon, so the total
        // can only change if the bad one paid out.
        var coins = DataManager.UserData!.totalCoin;
        PushInbox.Drop(Message("weapon", ""));

        // The inbox starts with two entries, the bad and the good one. One is left once both have
        // been taken, and it must be the rejected folder.
        Assert.True(field.RunUntil(() => Directory.GetFileSystemEntries(inbox).Length == 1, 1));
        Assert.Equal([PushInbox.RejectedFolderName], Directory.GetFileSystemEntries(inbox).Select(Path.GetFileName));
        Assert.Equal(["0-bad.json"], Directory.GetFileSystemEntries(Path.Combine(inbox, PushInbox.RejectedFolderName)).Select(Path.GetFileName));
        Assert.Contains(data.Logs, l => l.level == LogLevel.Warning && l.text.Contains("push message 0-bad.json rejected: ") && l.text.Contains(reason));
        if (kind == "link") Assert.True(File.Exists(data.File("coin.json")), "the link's target is left alone");
        // The good message behind it is handled; the bad one paid nothing.
        Assert.Contains("open_cloud_weapon", Events(data));
        Assert.Equal(coins, DataManager.UserData.totalCoin);
    }

    [Fact]
    public void A_data_only_message_waits_for_start_up_and_one_arriving_later_is_not_handled()
    {
        using var data = new TempDataFolder();
        // The first run leaves a profile behind and is disposed before the message is dropped, so
        // the second launch, 11 minutes later on the test clock, is that of a returning player.
        using (var first = new PlayField(data: data))
            Assert.True(first.WaitForMenu());
        data.clock.Advance(TimeSpan.FromMinutes(11));
        PushInbox.Drop(Message("coin", "40", visible: false));

        using var field = new PlayField(data: data);
        var toasts = TestInterface.RecordToasts([]);
        Assert.True(field.WaitForMenu());
        field.RunUntil(() => false, 0.6);
        // Start-up hands it over in place of the welcome back.
        Assert.Equal([UIToast.SplitLines(GameUIManager.GiftSent, field.Interface.toast.maxLengthToSplit)], toasts);
        Assert.Null(RemoteServiceHelper.remoteMessage);

        PushInbox.Drop(Message("coin", "40", visible: false));
        // Long enough for the inbox to pick the message up. It then stays in remoteMessage
        // unhandled, so there is still one toast and one event, both from start-up.
        field.RunUntil(() => false, 2);
        Assert.NotNull(RemoteServiceHelper.remoteMessage);
        Assert.Single(toasts);
        Assert.Single(Events(data), e => e == "open_cloud_coin");
    }
}
