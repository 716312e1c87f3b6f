/*
 * Feeds one push message at a time to the interface manager and checks the three things it may
 * cause: a toast, an unlocked weapon or a question box with a link. The field is first run to the
 * menu, the locked weapons are listed, and only then is the message handled. Rows without a link
 * end after the toast and unlock checks; the link row goes on to confirm the box and waits for the
 * page.
 */
using Pomvale.Data;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>What a push message the player opened the game from does, on the packaged field and interface.</summary>
public class PushMessageTests
{
    /// <summary>"second" stands for the id of the second weapon still locked behind a level.</summary>
    [Theory]
    [InlineData(null, null, GameUIManager.WelcomeBack, null)]
    [InlineData("", null, GameUIManager.WelcomeBack, null)]
    [InlineData("other", "1", GameUIManager.WelcomeBack, null)]
    [InlineData("coin", "25", GameUIManager.GiftSent, null)]
    [InlineData("weapon", "second", GameUIManager.WeaponUnlocked, 1)]
    [InlineData("weapon", "no-such-weapon", GameUIManager.WeaponUnlocked, 0)]
    [InlineData("url", "", null, null)]
    [InlineData("url", "https://example.org/new", null, null)]
    public void A_push_message_gifts_unlocks_or_links_and_anything_else_welcomes_back(string? key, string? value, string? toast, int? unlocked)
    {
        using var platform = new FakePlatform();
        using var field = new PlayField();
        Assert.True(field.WaitForMenu());
        // Taken before the message, so the list still holds the weapon that gets unlocked and its
        // flag can be read afterwards.
        var locked = DataManager.WeaponDatas!.GetNotUnlockedList(UnlockType.Level);
        Assert.True(locked.Count >= 2, "the catalogue has weapons unlocked by level");
        var toasts = TestInterface.RecordToasts([]);

        // Three shapes of message: none at all, one without data, and one with a single key.
        object? message = key switch
        {
            null => null,
            "" => new PushMessage(),
            _ => new PushMessage { data = { [key] = value == "second" ? locked[1].id! : value! } },
        };
        GameUIManager.CheckNotiCloudData(message);
        // The condition is never true, so this simply runs the field for 0.6 seconds.
        field.RunUntil(() => false, 0.6);

        // Long notices break after their first sentence.
        Assert.Equal(toast is null ? [] : [UIToast.SplitLines(toast, field.Interface.toast.maxLengthToSplit)], toasts);
        // The expected number is an index into the list: the second weapon's id unlocks index 1,
        // while an unknown id falls back to index 0, the first locked weapon. Nothing else in the
        // list may change.
        Assert.Equal(unlocked is { } k ? [locked[k].id] : [],
            locked.Where(w => w.isUnlocked).Select(w => w.id));
        // A link with an empty address opens no box and shows no toast.
        var asks = key == "url" && value != "";
        Assert.Equal(asks, PopupMes.Status == UIAnimStatus.IsShow);
        if (!asks) return;
        var mes = field.Interface.mes;
        Assert.Equal(GameUIManager.NewVersionTitle, mes.title!.text);
        Assert.Equal(GameUIManager.NewVersionMessage, mes.message!.text);
        mes.confirmButton!.onClick.Invoke();
        // The page opens only after the box has hidden, so the test waits up to two seconds for
        // it.
        Assert.True(field.RunUntil(() => platform.Opened.Count > 0, 2));
        Assert.Equal([value!], platform.Opened);
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
    }
}
