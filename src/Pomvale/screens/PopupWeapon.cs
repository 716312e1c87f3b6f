/*
 * Runs the weapon shop around one piece of state, currentweaponUI, the tile being previewed. It
 * may be locked and may differ from the equipped weapon in Weapons.Current; an unlocked preview is
 * equipped by Hide and Play, and a newly unlocked one by Grant. InitData builds the tiles, and
 * taps, refills, suggestions and unlocks all end in UpdatePreview, which paints the live blade and
 * shows the one button that fits the weapon. Coin changes refill the shop while it is enabled.
 */
using System.Globalization;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The weapon shop: every weapon of the catalogue in a sideways snapping grid, the chosen one previewed on the
/// play field's live weapon at the gallery station, unlocked by coins, videos or level as its entry says (and
/// equipped at once), coins for a video, a suggestion on opening, and play.
/// </summary>
public sealed class PopupWeapon : PopupBase<PopupWeapon>
{
    public const string NotEnoughCoin = "Not enought Coin";
    public const string LetsPlay = "Congratulation! Let's play!!!";
    public const string ThankYou = "Congratulation! Thank you!!!";
    public const string ThanksForVideo = "Thanks for watching video...!";
    /// <summary>
    /// The leading space is trimmed off before the text is used as a translation key, and the
    /// caller puts its own space after the number.
    /// </summary>
    public const string VideoLeft = " video left";
    public const string LevelLeft = " level left";
    public const string UnlockNow = "unlock now";
    public const string Coins = " coins";
    /// <summary>The suggestion looks this many coins beyond the balance: a weapon one video away.</summary>
    public const int SuggestionCoinReach = 35;

    public Image? damageImage;
    public Sprite?[] damageSprites = [];
    public Image? rewardImage;
    public Sprite?[] rewardSprites = [];
    public Button? playButton;
    public Button? watchAVideoButton;
    public Text? watchAVideoStatus;
    /// <summary>
    /// Both the amount paid for a video and the number on the button. Wire writes the label once,
    /// so a later change here would not show on it.
    /// </summary>
    public int coinGetWatchAVideo = 35;
    public Button? unlockByCoinButton;
    public Text? unlockByCoinButtonPrice;
    public Button? unlockByAdsButton;
    public Text? unlockByAdsButtonPrice;
    public Button? unlockByLevelButton;
    public Text? unlockByLevelButtonPrice;
    public UIScrollSnapHorizontalGrip? scrollView;

    /// <summary>
    /// Null until a selected, tapped or suggested tile sets it, and again after ResetData.
    /// UpdatePreview does nothing while it is null.
    /// </summary>
    [NotCopied] public WeaponUI? currentweaponUI;
    [NotCopied] public List<WeaponUI> objList = [];
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added; a fresh lambda
    /// would not match and the shop would stay subscribed.
    /// </summary>
    [NotCopied] private Action<int, int>? onCoinChanged;
    [NotCopied] private Action<WeaponUI>? onSelected;
    [NotCopied] private bool wired;

    private static WeaponDatas? Weapons => DataManager.WeaponDatas;

    protected override void Awake()
    {
        base.Awake();
        // Must be assigned before OnEnable subscribes, because adding a null delegate adds nothing
        // and coin changes would then go unnoticed.
        onCoinChanged = (_, _) => FillData();
        onSelected = OnSelected;
    }

    protected override void OnEnable() => UserData.OnCoinChanged += onCoinChanged;

    protected override void OnDisable() => UserData.OnCoinChanged -= onCoinChanged;

    protected override void Start() => Wire();

    /// <summary>
    /// Called from both Start and Show, whichever comes first. The flag keeps the listeners from
    /// being added twice, which would run a click's action twice, for instance asking for two
    /// videos.
    /// </summary>
    private void Wire()
    {
        if (wired) return;
        wired = true;
        if (watchAVideoButton is not null && watchAVideoStatus is not null)
        {
            watchAVideoButton.onClick.AddListener(WatchVideoForCoins);
            watchAVideoStatus.text = "+" + coinGetWatchAVideo.ToString(CultureInfo.InvariantCulture);
        }
        // An unlock button works only if its price label is present too; without the label no
        // listener is attached.
        if (unlockByCoinButton is not null && unlockByCoinButtonPrice is not null) unlockByCoinButton.onClick.AddListener(UnlockByCoin);
        if (unlockByAdsButton is not null && unlockByAdsButtonPrice is not null) unlockByAdsButton.onClick.AddListener(UnlockByAds);
        if (unlockByLevelButton is not null && unlockByLevelButtonPrice is not null) unlockByLevelButton.onClick.AddListener(UnlockByLevel);
        backButton?.onClick.AddListener(Hide);
        playButton?.onClick.AddListener(Play);
    }

    // ---- showing and hiding ----

    public void Show() => Show(null, null, null, null);

    public static void Show(Action? onStart, Action? onCompleted, Action? onHide, WeaponData? weaponData)
    {
        var shop = instance;
        if (shop is null) return;
        // A refusal here leaves the blade, the main screen and the shop untouched.
        foreach (var screen in UIManager.listScreen)
            if (screen is { status: UIAnimStatus.IsAnimationShow })
            {
                Log.Info("[PopupWeapon] Show: " + screen.name + " is still showing");
                return;
            }
        shop.Wire();
        WeaponManager.SetCurrentWeaponPos(PosScreen.Galerry, 0.25f);
        GameUIManager.MainScreen?.Hide();
        // The suggestion waits for the show to complete and comes after the caller's own
        // completion, so it has the last word on which tile is previewed.
        shop.AnimShow(onStart, () =>
        {
            onCompleted?.Invoke();
            shop.Sugessstion(weaponData);
        }, onHide);
    }

    public void Hide() => Hide(null);

    public static void Hide(Action? onCompleted)
    {
        var shop = instance;
        if (shop is null) return;
        // Equips the preview if it is unlocked. This must come before the next line, which
        // repaints the live blade from the equipped weapon, so a locked weapon that was only
        // looked at does not stay on the field.
        if (shop.currentweaponUI?.data is { isUnlocked: true } previewed && Weapons is { } weapons) weapons.Current = previewed;
        if (WeaponManager.CurrentWeapon is { } live && Weapons?.Current is { } current) live.FillData(current, Color.clear, false);
        // No completion means going back to the main screen. With one, the caller has already
        // chosen the blade's place, as Play does, and it must not be overridden here.
        if (onCompleted is null)
        {
            WeaponManager.SetCurrentWeaponPos(PosScreen.Main, 0.25f);
            GameUIManager.MainScreen?.Show();
        }
        shop.AnimHide(onCompleted);
    }

    // ---- the list ----

    public override void InitData()
    {
        // Builds only into an empty list, so reopening keeps the tiles until ResetData clears
        // them.
        if (items.Count > 0 || Weapons?.list is not { } list) return;
        for (int i = 0; i < list.Count; i++)
        {
            var weapon = list[i];
            if (weapon is null || weapon.mainSprite is null)
            {
                Log.Warning("[PopupWeapon] InitData: catalogue entry " + i + " (" + (weapon?.id ?? "empty") + ") has no picture; it is left out of the shop");
                continue;
            }
            var entry = Add<WeaponUI>();
            if (entry is null)
            {
                RemoveChild(items.Count - 1, true);
                continue;
            }
            try
            {
                entry.data = weapon;
                entry.OnSelected += onSelected;
                if (weapon.isSelected) currentweaponUI = entry;
                // Comes after the steps that can fail, so a tile dropped by the catch below is not
                // left in objList.
                objList.Add(entry);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                RemoveChild(items.Count - 1, true);
                Log.Warning(name + " InitData: " + ex.Message);
            }
        }
        scrollView?.ResetLayout();
        scrollView?.UpdateLayout();
    }

    public override void FillData()
    {
        foreach (var entry in objList)
        {
            entry.FillData();
            // A tile marked as selected takes the preview back from one that was only tapped. If
            // none is selected, the preview stays where it was.
            if (entry.data is { isSelected: true }) currentweaponUI = entry;
        }
        UpdatePreview();
    }

    public override void ResetData()
    {
        objList.Clear();
        // The tile is about to be removed, so the preview must let go of it before UpdatePreview
        // or Hide can use it again.
        currentweaponUI = null;
        RemoveAllChildren(true);
        scrollView?.ResetLayout();
    }

    public void OnSelected(WeaponUI entry)
    {
        // A tap only changes the preview; nothing is equipped or saved until Hide, Play or an
        // unlock.
        currentweaponUI = entry;
        AnalyticsManager.LogItem(entry.data);
        UpdatePreview();
    }

    /// <summary>Index of the damage indicator: slower blades hit harder.</summary>
    public static int DamageLevel(float speed) => Math.Clamp((int)Math.Round((0.65 - speed) * 10, MidpointRounding.ToEven), 0, 2);

    public void UpdatePreview()
    {
        if (currentweaponUI?.data is not { } weapon) return;
        if (WeaponManager.CurrentWeapon is { } live) live.FillData(weapon, currentweaponUI.mainColor, false);
        // All four buttons go off first, so whichever was shown for the previous weapon cannot
        // remain beside the one chosen below.
        Show(unlockByCoinButton, false);
        Show(unlockByAdsButton, false);
        Show(unlockByLevelButton, false);
        Show(playButton, false);
        // A speed of 0.55 gives level 1, and 0.4 or lower gives level 2. With only two pictures,
        // level 2 falls back to index 1.
        if (damageImage is not null && damageSprites.Length > 0)
            damageImage.sprite = damageSprites[Math.Min(DamageLevel(weapon.speed), damageSprites.Length - 1)];
        // The reward picks the picture directly, up to index 4: a reward of 7 shows picture 4 out
        // of five, or picture 2 out of three.
        if (rewardImage is not null && rewardSprites.Length > 0)
            rewardImage.sprite = rewardSprites[Math.Clamp(weapon.rewardValue, 0, Math.Min(4, rewardSprites.Length - 1))];
        // A price of zero or less counts as playable even if the weapon was never marked unlocked.
        if (weapon.unlockPrice <= 0 || weapon.isUnlocked)
        {
            Show(playButton, true);
            return;
        }
        switch (weapon.unlockType)
        {
            case UnlockType.Ads:
                AdsManager.SetStatus(AdsType.VideoReward, AdsEvent.Offer, "UnlockWeapon", weapon.id ?? "");
                // Shows what is still to watch: a price of 3 with 1 paid reads "2 video left".
                SetText(unlockByAdsButtonPrice, Number(weapon.unlockPrice - weapon.unlockPay) + " " + LocalText.Of(VideoLeft.Trim()));
                Show(unlockByAdsButton, true);
                break;
            case UnlockType.Level:
                // Price 8 at player level 5 reads "3 level left", and from level 8 on "unlock
                // now". The button shows in both cases because UnlockByLevel handles both.
                var left = weapon.unlockPrice - (DataManager.UserData?.level ?? 0);
                SetText(unlockByLevelButtonPrice, left <= 0 ? LocalText.Of(UnlockNow) : Number(left) + " " + LocalText.Of(LevelLeft.Trim()));
                Show(unlockByLevelButton, true);
                break;
            case UnlockType.Coin:
                SetText(unlockByCoinButtonPrice, Number(weapon.unlockPrice) + " " + LocalText.Of(Coins.Trim()));
                Show(unlockByCoinButton, true);
                break;
            default:
                Show(playButton, true);
                break;
        }
    }

    /// <summary>Scrolls to and highlights <paramref name="weapon"/>, or else the next one within reach by coins, level or video.</summary>
    public void Sugessstion(WeaponData? weapon)
    {
        var weapons = Weapons;
        var user = DataManager.UserData;
        // Without a given weapon, coins are tried first, then level, then videos, and the first
        // hit wins. With 100 coins the coin search reaches to 135, and at level 4 the level search
        // reaches to 5.
        if (weapon is null && weapons is not null && user is not null)
            weapon = weapons.GetNewUnlock(UnlockType.Coin, Saturating.Add(user.totalCoin, SuggestionCoinReach))
                     ?? weapons.GetNewUnlock(UnlockType.Level, Saturating.Add(user.level, 1))
                     ?? weapons.GetNewUnlock(UnlockType.Ads, 9999);
        if (weapon is null) return;
        // Matched by id, so the weapon need not be the same object. One that has no tile, such as
        // an entry without a picture, ends the suggestion and leaves the preview alone.
        var entry = objList.Find(e => e.data is not null && e.data.id == weapon.id);
        if (entry is null) return;
        scrollView?.ScrollTo(entry.gameObject, -1);
        entry.IsSuggestion = true;
        currentweaponUI = entry;
        UpdatePreview();
    }

    // ---- unlocking ----

    private void Grant(WeaponUI entry)
    {
        // Changes only the weapon and its tile; payment, saving and the message are left to the
        // caller. The tile is refilled last so it draws both the unlocked and the equipped state.
        SoundManager.Play("sfx_unlock");
        entry.IsUnlocked = true;
        if (Weapons is { } weapons && entry.data is { } data) weapons.Current = data;
        entry.FillData();
    }

    /// <summary>
    /// No tile, or a tile without data, counts as not locked, so the unlock methods need no null
    /// checks of their own.
    /// </summary>
    private static bool IsLocked(WeaponUI? entry) => entry?.data is { isUnlocked: false };

    public void UnlockByCoin()
    {
        if (!IsLocked(currentweaponUI) || currentweaponUI!.data is not { } weapon) return;
        // Having exactly the price is enough: 200 coins buy a weapon for 200, while 199 show the
        // error and change nothing.
        if (CoinManager.totalCoin < weapon.unlockPrice)
        {
            UIToast.ShowError(NotEnoughCoin);
            return;
        }
        Grant(currentweaponUI);
        UpdatePreview();
        CoinManager.Add(-weapon.unlockPrice, null, null);
        // Saves after both the unlock and the payment, so the two reach the save together.
        DataManager.Save(true);
        UIToast.ShowNotice(LetsPlay);
    }

    public void UnlockByAds()
    {
        if (!IsLocked(currentweaponUI)) return;
        // The tile is held for the callback, so the video counts for the weapon it was started for
        // even if another is previewed by the time it ends.
        var entry = currentweaponUI!;
        AdsManager.ShowVideoReward(e => OnUnlockVideo(entry, e), "UnlockWeapon", entry.data!.id ?? "");
    }

    /// <summary>A video watched for <paramref name="entry"/>: counted in its saved record until enough are watched.</summary>
    public void OnUnlockVideo(WeaponUI entry, AdsEvent result)
    {
        // Only Success goes on to count. Other results end here, two of them with a message and
        // the rest silently.
        switch (result)
        {
            case AdsEvent.NotAvailable: UIToast.ShowError(UIGift.VideoNotReady); return;
            case AdsEvent.NotInternet: UIToast.ShowError(UIGift.NoInternet); return;
            case AdsEvent.Success: break;
            default: return;
        }
        if (entry.data is not { } weapon) return;
        weapon.unlockPay = Saturating.Add(weapon.unlockPay, 1);
        entry.FillData();
        // With a price of 3, the first two videos only raise the count and the third unlocks the
        // weapon.
        if (weapon.unlockPay >= weapon.unlockPrice)
        {
            Grant(entry);
            DataManager.Save(true);
            UIToast.ShowNotice(ThankYou);
        }
        UpdatePreview();
    }

    public void UnlockByLevel()
    {
        // Checks the level again at the click. If it is too low, or the weapon is not locked, the
        // button starts a run instead, with the weapon equipped so far or an unlocked preview.
        if (IsLocked(currentweaponUI) && currentweaponUI!.data is { } weapon && (DataManager.UserData?.level ?? 0) >= weapon.unlockPrice)
        {
            Grant(currentweaponUI);
            UpdatePreview();
            DataManager.Save(true);
            // The thanks are handed over as the rating box's hide action, so they appear after it
            // closes. Backing out of that box skips them.
            if (PopupRating.IsTimeToPromtRate) PopupRating.Show(() => UIToast.ShowNotice(LetsPlay));
            else UIToast.ShowNotice(LetsPlay);
            return;
        }
        WeaponManager.SetCurrentWeaponPos(PosScreen.InGameStart, 0.25f);
        Hide(GameStateManager.Init);
    }

    public void WatchVideoForCoins()
    {
        AdsManager.ShowVideoReward(OnCoinsVideo, "GetMoreCoins", "coin_weapon");
    }

    public void OnCoinsVideo(AdsEvent result)
    {
        // Coins are added on Success alone; a result not listed here does nothing.
        switch (result)
        {
            case AdsEvent.Success:
                CoinManager.Add(coinGetWatchAVideo, watchAVideoStatus?.transform, null);
                UIToast.ShowNotice(ThanksForVideo);
                break;
            case AdsEvent.NotInternet: UIToast.ShowError(UIGift.NoInternet); break;
            case AdsEvent.NotAvailable: UIToast.ShowError(UIGift.VideoNotReady); break;
        }
    }

    public void Play()
    {
        WeaponManager.SetCurrentWeaponPos(PosScreen.InGameStart, 0.25f);
        // Read before hiding because the callback runs later, when the preview may have been
        // reset. A locked preview is not equipped, so the run keeps the weapon already chosen.
        var previewed = currentweaponUI?.data;
        Hide(() =>
        {
            if (previewed is { isUnlocked: true } && Weapons is { } weapons) weapons.Current = previewed;
            // The run starts once the player answers the rating box; backing out of it drops this
            // action, so Init is not called from here.
            if (PopupRating.IsTimeToPromtRate) PopupRating.Show(GameStateManager.Init);
            else GameStateManager.Init();
        });
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }

    private static void Show(Button? b, bool on)
    {
        // A missing button is allowed, and one already in the wanted state is left alone.
        if (b is not null && b.gameObject.activeSelf != on) b.gameObject.SetActive(on);
    }
}
