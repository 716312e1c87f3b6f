/*
 * Tests the weapon shop at two levels. ShopTests builds a bare popup by hand over a field with six
 * weapons, calls the shop's methods directly and checks coins, saved records, the suggestion and
 * the equipped weapon. ShippedShopTests opens the shop from the real main screen and starts a run
 * from it. The popup is reached through static members and its data through DataManager, so the
 * order of loading, setting figures and opening matters.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.Tests.Field;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>The weapon shop over a play field with a small catalogue: unlock ways, the suggestion and coins spent.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly WeaponField f;
    private readonly PopupWeapon shop;
    private readonly Text toast;
    private readonly Text coinPrice, adsPrice, levelPrice;

    /// <summary>
    /// Makes a locked weapon. The price is read by type: coins for Coin, videos to watch for Ads,
    /// the level to reach for Level.
    /// </summary>
    private static WeaponData Priced(string id, UnlockType type, int price)
    {
        var w = WeaponField.Weapon(id, 0.5f);
        w.isUnlocked = false;
        w.unlockType = type;
        w.unlockPrice = price;
        return w;
    }

    public ShopTests()
    {
        var catalogue = WeaponField.Catalogue(
            WeaponField.Weapon("knife", 0.5f),
            Priced("cleaver", UnlockType.Coin, 200),
            Priced("kunai", UnlockType.Ads, 3),
            Priced("katana", UnlockType.Level, 8),
            Priced("free", UnlockType.Coin, 0),
            Priced("soon", UnlockType.Coin, -1));
        for (int i = 0; i < catalogue.list!.Count; i++) catalogue.list[i].index = i;
        f = new WeaponField(catalogue);
        DataManager.Load();
        // Set after Load, so that the loaded user record carries these figures. With 150 coins and
        // level 5, neither the cleaver at 200 nor the katana at level 8 can be had yet.
        DataManager.UserData!.totalCoin = 150;
        DataManager.UserData.level = 5;

        var ui = ToastCanvas.Make(out toast);

        var panel = new GameObject("Shop", ui.transform, rect: true);
        // The panel stays inactive while it is put together, so that the shop's fields are filled
        // by the time it is switched on below.
        panel.SetActive(false);
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<UIAnimation>();
        shop = panel.AddComponent<PopupWeapon>();
        var content = new GameObject("Content", panel.transform, rect: true);
        var card = new GameObject("Card", content.transform, rect: true);
        var view = card.AddComponent<WeaponUI>();
        view.button = card.AddComponent<Button>();
        view.imageMain = new GameObject("Image", card.transform, rect: true).AddComponent<Image>();
        view.price = Label(card, "Price");
        shop.item = card;
        shop.contentRect = content.transform;
        shop.playButton = Button(panel, "Play");
        shop.unlockByCoinButton = Button(panel, "ByCoin");
        coinPrice = shop.unlockByCoinButtonPrice = Label(shop.unlockByCoinButton.gameObject, "Text");
        shop.unlockByAdsButton = Button(panel, "ByAds");
        adsPrice = shop.unlockByAdsButtonPrice = Label(shop.unlockByAdsButton.gameObject, "Text");
        shop.unlockByLevelButton = Button(panel, "ByLevel");
        levelPrice = shop.unlockByLevelButtonPrice = Label(shop.unlockByLevelButton.gameObject, "Text");
        shop.watchAVideoButton = Button(panel, "Video");
        shop.watchAVideoStatus = Label(shop.watchAVideoButton.gameObject, "Text");
        panel.SetActive(true);
        f.Run(0.1f);
    }

    private static Text Label(GameObject parent, string name) => new GameObject(name, parent.transform, rect: true).AddComponent<Text>();

    private static Button Button(GameObject parent, string name) => new GameObject(name, parent.transform, rect: true).AddComponent<Button>();

    /// <summary>
    /// Single throws when the id is missing or listed twice, so a wrong list fails here at once.
    /// </summary>
    private WeaponUI Entry(string id) => shop.objList.Single(e => e.data!.id == id);

    /// <summary>
    /// Joins the names of all active unlock buttons, so comparing it with one name also proves that
    /// the other three are hidden.
    /// </summary>
    private string Shown =>
        string.Join(",", new[] { shop.playButton, shop.unlockByCoinButton, shop.unlockByAdsButton, shop.unlockByLevelButton }
            .Where(b => b!.gameObject.activeSelf).Select(b => b!.name));

    /// <summary>
    /// Closes a shop that is still open before showing it again, because the suggestion is chosen
    /// on opening. Each 0.6 s run lets the animation end.
    /// </summary>
    private void Open(WeaponData? suggested = null)
    {
        if (PopupWeapon.Status != UIAnimStatus.IsHide)
        {
            PopupWeapon.Hide(null);
            f.Run(0.6f);
        }
        PopupWeapon.Show(null, null, null, suggested);
        f.Run(0.6f);
    }

    /// <summary>
    /// At level 5 the katana lacks 8 − 5 = 3 levels. Prices of 0 and −1 both leave only the Play
    /// button.
    /// </summary>
    [Theory]
    [InlineData("knife", "Play", "")]
    [InlineData("cleaver", "ByCoin", "200 coins")]
    [InlineData("kunai", "ByAds", "3 video left")]
    [InlineData("katana", "ByLevel", "3 level left")]
    [InlineData("free", "Play", "")]
    [InlineData("soon", "Play", "")]
    public void Each_weapon_offers_its_own_way_to_unlock(string id, string button, string label)
    {
        Open();
        shop.OnSelected(Entry(id));
        Assert.Equal(button, Shown);
        var text = button switch { "ByCoin" => coinPrice.text, "ByAds" => adsPrice.text, "ByLevel" => levelPrice.text, _ => "" };
        Assert.Equal(label, text);
        Assert.Equal(id != "soon" && !Entry(id).data!.isUnlocked, Entry(id).price!.gameObject.activeSelf);
    }

    [Fact]
    public void Coins_are_spent_only_when_there_are_enough_and_the_weapon_is_then_equipped_and_saved()
    {
        Open();
        shop.OnSelected(Entry("cleaver"));
        // 150 coins do not cover 200, so the click only raises a toast and the balance stays. With
        // 260 the purchase leaves 60.
        shop.UnlockByCoin();
        Assert.Equal(PopupWeapon.NotEnoughCoin, toast.text);
        Assert.Equal(150, CoinManager.totalCoin);
        Assert.False(Entry("cleaver").data!.isUnlocked);

        DataManager.UserData!.totalCoin = 260;
        shop.OnSelected(Entry("cleaver"));
        shop.UnlockByCoin();
        f.Run(0.1f);
        Assert.Equal(60, CoinManager.totalCoin);
        Assert.True(Entry("cleaver").data!.isUnlocked);
        Assert.Same(Entry("cleaver").data, DataManager.WeaponDatas!.Current);
        Assert.Equal("Play", Shown);
        Assert.Equal(PopupWeapon.LetsPlay, toast.text);
    }

    [Fact]
    public void Three_videos_unlock_a_weapon_counted_in_its_saved_record()
    {
        Open();
        var kunai = Entry("kunai");
        shop.OnSelected(kunai);
        // A cancelled video counts for nothing. Each success adds one to unlockPay in the saved
        // record, so the label shows 3 − 1 = 2 after the first, and the third unlocks and equips
        // the weapon.
        shop.OnUnlockVideo(kunai, AdsEvent.Cancel);
        Assert.Equal("3 video left", adsPrice.text);
        shop.OnUnlockVideo(kunai, AdsEvent.Success);
        Assert.Equal("2 video left", adsPrice.text);
        Assert.Equal(1, DataManager.WeaponDatas!.itemSaveList.Single(s => s.id == "kunai").unlockPay);
        shop.OnUnlockVideo(kunai, AdsEvent.Success);
        shop.OnUnlockVideo(kunai, AdsEvent.Success);
        Assert.True(kunai.data!.isUnlocked);
        Assert.Same(kunai.data, DataManager.WeaponDatas.Current);
        Assert.Equal(PopupWeapon.ThankYou, toast.text);
        shop.OnUnlockVideo(kunai, AdsEvent.NotInternet);
        Assert.Equal(UIGift.NoInternet, toast.text);
    }

    [Fact]
    public void The_level_button_before_the_level_starts_a_run_and_after_it_unlocks()
    {
        Open();
        shop.OnSelected(Entry("katana"));
        // At level 5 the button starts a run so that the player can level up, and the katana stays
        // locked. Once level 8 is reached, the same call unlocks it.
        shop.UnlockByLevel();
        f.Run(0.6f);
        Assert.Equal(GameState.Init, GameStateManager.CurrentState);
        Assert.False(Entry("katana").data!.isUnlocked);

        DataManager.UserData!.level = 8;
        Open();
        shop.OnSelected(Entry("katana"));
        Assert.Equal("unlock now", levelPrice.text);
        shop.UnlockByLevel();
        Assert.True(Entry("katana").data!.isUnlocked);
    }

    [Fact]
    public void Opening_suggests_the_weapon_within_reach_or_the_one_passed_and_coins_earned_return_the_preview()
    {
        Open();  // a locked weapon priced 0 coins is within any reach
        Assert.Same(Entry("free"), shop.currentweaponUI);

        Entry0Unlock("free");
        Open();  // 150 coins + 35 does not reach 200; level 5 + 1 does not reach 8: the video weapon
        Assert.Same(Entry("kunai"), shop.currentweaponUI);
        Assert.True(Entry("kunai").data!.isSuggestion);
        Assert.Equal("ByAds", Shown);
        // The weapon on display wears the suggested weapon's picture although that one is still
        // locked.
        Assert.Same(Entry("kunai").data!.mainSprite, WeaponManager.CurrentWeapon!.spriteRenderer!.sprite);

        // A weapon handed to Show takes precedence over the shop's own choice.
        Open(Entry("katana").data);
        Assert.Same(Entry("katana"), shop.currentweaponUI);

        // The video pays 35 coins, 150 + 35 = 185, and the selection goes from the locked katana
        // back to the equipped weapon.
        shop.OnCoinsVideo(AdsEvent.Success);
        Assert.Equal(185, CoinManager.totalCoin);
        Assert.Same(DataManager.WeaponDatas!.Current, shop.currentweaponUI!.data);
        Assert.True(shop.currentweaponUI.data!.isUnlocked);
        Assert.Equal(PopupWeapon.ThanksForVideo, toast.text);
    }

    [Fact]
    public void With_nothing_to_unlock_nothing_is_suggested_and_the_preview_stays_on_the_equipped_weapon()
    {
        // Done before opening, since the suggestion is sought among locked weapons at that moment.
        foreach (var w in DataManager.WeaponDatas!.list!) w.isUnlocked = true;
        Open();
        Assert.Same(Entry("knife"), shop.currentweaponUI);
        Assert.DoesNotContain(shop.objList, e => e.IsSuggestion);
    }

    [Fact]
    public void A_catalogue_entry_without_a_picture_is_left_out_with_a_log_line()
    {
        // Entry 3 is the katana. Both it and the null entry added below must be skipped without
        // stopping the rest of the list.
        DataManager.WeaponDatas!.list![3].mainSprite = null;
        DataManager.WeaponDatas.list.Add(null!);
        Open();
        Assert.Equal(["knife", "cleaver", "kunai", "free", "soon"], shop.objList.Select(e => e.data!.id));
        Assert.Contains(f.Lines("[PopupWeapon]"), l => l.Contains("katana"));
    }

    [Fact]
    public void Leaving_equips_the_previewed_weapon_when_it_is_unlocked()
    {
        // Hiding the shop equips the previewed weapon only if it is unlocked, so the lock is
        // removed first.
        Entry0Unlock("free");
        Open();
        shop.OnSelected(Entry("free"));
        PopupWeapon.Hide(null);
        f.Run(0.6f);
        Assert.Same(Entry("free").data, DataManager.WeaponDatas!.Current);
        Assert.Equal(PosScreen.Main, WeaponManager.currentPos);
    }

    /// <summary>
    /// Unlocks in the catalogue directly, with no payment. The null check is there because a
    /// catalogue list may hold null entries.
    /// </summary>
    private void Entry0Unlock(string id) => DataManager.WeaponDatas!.list!.Single(w => w?.id == id).isUnlocked = true;

    /// <summary>
    /// The rows fit (0.65 − speed) × 10, rounded and kept between 0 and 2: 0.55 gives 1, 0.75 falls
    /// below zero and gives 0, and 0.2 gives 4.5, cut to 2.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0)]
    [InlineData(0.6f, 0)]   // 0.5 rounds to even
    [InlineData(0.5f, 2)]   // 1.5 rounds to even: 2
    [InlineData(0.55f, 1)]
    [InlineData(0.2f, 2)]
    public void Slower_blades_show_more_damage(float speed, int level) => Assert.Equal(level, PopupWeapon.DamageLevel(speed));

    public void Dispose()
    {
        // Removes the canvas root named UI while the world still exists. The roots are copied
        // first, because destroying one changes the list being walked.
        foreach (var root in f.world.Roots.ToArray())
            if (root.name is "UI") SceneObject.DestroyImmediate(root);
        f.Dispose();
    }
}

/// <summary>The shop of the shipped interface scene over the shipped play field.</summary>
public sealed class ShippedShopTests
{
    [Fact]
    public void The_main_screens_shop_lists_the_whole_catalogue_previews_at_the_gallery_and_play_starts_a_run()
    {
        using var field = new Pomvale.Tests.Play.PlayField();
        Assert.True(field.RunUntil(() => field.Interface.ui.IsStarted, 10), "start-up ended");
        // The condition is never true, so this simply lets one more second pass after start-up.
        field.RunUntil(() => false, 1);

        field.Interface.ui.OpenWeaponShop();
        Assert.True(field.RunUntil(() => PopupWeapon.Status == UIAnimStatus.IsShow, 3), "the shop opened");
        var shop = PopupWeapon.instance!;
        Assert.Equal(DataManager.WeaponDatas!.list!.Count, shop.objList.Count);
        // Opening the shop moves the weapon to the gallery position and hides the main screen;
        // pressing Play must close the shop again.
        Assert.Equal(PosScreen.Galerry, WeaponManager.currentPos);
        Assert.Equal(UIAnimStatus.IsHide, field.Interface.main.Status);

        shop.playButton!.onClick.Invoke();
        Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play, 10), "a run started");
        Assert.Equal(UIAnimStatus.IsHide, PopupWeapon.Status);
    }
}
