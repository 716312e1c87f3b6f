/*
 * Shows the fruit catalogue as tappable entries together with the cocktail that belongs to the
 * chosen fruit. InitData builds the entries while there are none, and FillData repaints them and
 * picks the current fruit. The choice is kept in DataManager.SkinDatas.Current, reached through
 * currentData, and not in the popup itself: a tap writes it there, and the marking, the cocktail
 * panel and the scrolling follow it. The static Show and Hide swap the popup with the main screen
 * and move the blade to match.
 */
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The gallery: every fruit kind in a grid and, for the fruit tapped, the cocktail it makes with a line about
/// it. Only for looking: nothing unlocks here. Opened from the main screen; closes back to it or starts a run.
/// </summary>
public sealed class PopupSkin : PopupBase<PopupSkin>
{
    /// <summary>
    /// The English wording of these texts is also the key handed to LocalText, so a changed letter
    /// needs the same change in the language data. Format fills in {0} after translating.
    /// </summary>
    public const string StartStatus = "Let's play!";
    public const string RewardStatus = "Get {0} coins per mix";
    public const string MixStatus = "Mix all {0} to creat";
    public const string LockedStatus = "Let't play to find!";
    public const string NoCocktailStatus = "Have you unlocked all?";

    public static readonly Color KnownColor = new(1f, 1f, 1f, 1f);
    /// <summary>A cocktail not mixed yet shows as a dark silhouette.</summary>
    public static readonly Color SilhouetteColor = new(0f, 0f, 0f, 200f / 255f);

    internal static Action<string> playSound = static name => SoundManager.Play(name);

    public Image? cocktailImage;
    public Sprite? cocktailLock;
    public Text? dataStatus;
    public Text? cocktailStatus;
    public Button? playButton;
    /// <summary>The grid that scrolls the entries, brought to the current fruit's column on opening.</summary>
    public UIScrollSnapHorizontalGrip? grid;
    [NotCopied] public List<SkinUI> objList = [];
    /// <summary>
    /// Set by FillData and cleared by the next LateUpdate, so several refills before that update
    /// scroll the grid only once.
    /// </summary>
    [NotCopied] private bool columnPending;

    /// <summary>
    /// A null or empty value hides the label's whole object, and a later text brings it back.
    /// </summary>
    public string DataStatus
    {
        set
        {
            if (dataStatus is null) return;
            dataStatus.text = value;
            dataStatus.gameObject.SetActive(!string.IsNullOrEmpty(value));
        }
    }

    /// <summary>
    /// Null while the catalogue is not loaded; setting it then does nothing.
    /// </summary>
    public static SkinData? currentData
    {
        get => DataManager.SkinDatas?.Current;
        set { if (DataManager.SkinDatas is { } skins) skins.Current = value; }
    }

    protected override void Start()
    {
        DataStatus = LocalText.Of(StartStatus);
        backButton?.onClick.AddListener(HideFromBack);
        // Passing a completion keeps Hide from bringing the main screen back, since the run starts
        // next.
        playButton?.onClick.AddListener(() => Hide(GameStateManager.Init));
    }

    private void HideFromBack() => Hide(null);

    /// <summary>The main screen's gallery button.</summary>
    public void Show() => Show(null, null, null);

    public static void Show(Action? onStart, Action? onCompleted, Action? onHide)
    {
        // Both refusals come before the blade and the main screen are touched, so a call made
        // while another screen is still animating in changes nothing.
        if (instance is not { } popup) return;
        foreach (var screen in UIManager.listScreen)
            if (screen.Status == UIAnimStatus.IsAnimationShow) return;
        WeaponManager.SetCurrentWeaponPos(PosScreen.Hide, 0.25f);
        GameUIManager.MainScreen?.Hide();
        popup.AnimShow(onStart, onCompleted, onHide);
    }

    public void Hide() => Hide(null);

    /// <summary>Without a completion (the back button) the main screen and its blade come back; with one, the caller goes on.</summary>
    public static void Hide(Action? onCompleted)
    {
        if (instance is not { } popup) return;
        if (onCompleted is null)
        {
            WeaponManager.SetCurrentWeaponPos(PosScreen.Main, 0.25f);
            GameUIManager.MainScreen?.Show();
        }
        popup.AnimHide(onCompleted);
    }

    public override void InitData()
    {
        // Existing entries are kept on later calls. ResetData has to empty the list before a
        // changed catalogue can show.
        if (items is null || items.Count > 0 || DataManager.SkinDatas?.list is not { } skins) return;
        foreach (var skin in skins)
        {
            try
            {
                if (Add<SkinUI>() is not { } entry)
                {
                    if (items.Count > 0) RemoveChild(items.Count - 1, true);
                    continue;
                }
                entry.data = skin;
                entry.FillData();
                entry.OnSelected += OnSelected;
                // Added last, so an entry whose filling threw is not in objList, and the loops
                // over objList meet only entries that were filled once.
                objList.Add(entry);
            }
            catch (Exception ex)
            {
                if (items.Count > 0) RemoveChild(items.Count - 1, true);
                Log.Warning(name + " InitData: " + ex.Message);
            }
        }
        grid?.ResetLayout();
    }

    /// <summary>
    /// Makes the last unlocked fruit in catalogue order the current one, replacing an earlier tap:
    /// with the first, second and fourth unlocked, the fourth is chosen. With none unlocked, the
    /// current fruit stays as it was.
    /// </summary>
    public override void FillData()
    {
        foreach (var entry in objList) entry.FillData();
        SkinData? last = null;
        if (DataManager.SkinDatas?.list is { } skins)
            foreach (var skin in skins)
                if (skin.isUnlocked) last = skin;
        if (last is not null) currentData = last;
        MarkCurrent();
        FillCocktailData(currentData);
        // The grid is placed once the popup is up and its layout has run.
        columnPending = true;
    }

    protected override void LateUpdate()
    {
        if (!columnPending) return;
        columnPending = false;
        ShowCurrentColumn();
    }

    public override void ResetData()
    {
        // Both lists refer to the same entries, so they are emptied together; a leftover in
        // objList would be repainted after its object was removed.
        objList.Clear();
        RemoveAllChildren(true);
        grid?.ResetLayout();
    }

    public void OnSelected(SkinUI entry)
    {
        if (entry.data is not { } skin) return;
        // A locked fruit becomes current too. Only the sound, the price text and the cocktail
        // panel tell it apart.
        currentData = skin;
        DataStatus = PriceText(skin);
        playSound(skin.isUnlocked ? "sfx_click" : "sfx_lock");
        MarkCurrent();
        FillCocktailData(skin);
    }

    public void FillCocktailData(SkinData? skin)
    {
        // Fruit and cocktail are paired by equal id. An unlocked fruit shows its cocktail, in full
        // with the reward once mixed, else as a silhouette with the mixing hint. A locked fruit
        // with a cocktail gives LockedStatus, and no fruit or no match gives NoCocktailStatus.
        var cocktail = skin is null ? null : DataManager.CocktailDatas?.list?.Find(c => c.id == skin.id);
        if (cocktail is not null && skin!.isUnlocked)
        {
            if (cocktailImage is not null)
            {
                cocktailImage.sprite = cocktail.mainSprite;
                cocktailImage.color = cocktail.isUnlocked ? KnownColor : SilhouetteColor;
            }
            SetCocktailStatus(cocktail.isUnlocked
                ? Format(RewardStatus, cocktail.rewardValue.ToString(System.Globalization.CultureInfo.InvariantCulture))
                : Format(MixStatus, LocalText.Of(skin.name ?? "")));
            return;
        }
        if (cocktailImage is not null)
        {
            // The tint stays on the image between calls, so it is set back to white; otherwise the
            // lock picture would turn dark after a silhouette.
            cocktailImage.color = KnownColor;
            cocktailImage.sprite = cocktailLock;
        }
        SetCocktailStatus(LocalText.Of(cocktail is not null ? LockedStatus : NoCocktailStatus));
    }

    private void SetCocktailStatus(string value)
    {
        if (cocktailStatus is not null) cocktailStatus.text = value;
    }

    private void MarkCurrent()
    {
        var current = currentData;
        // Every entry is told, not just the new one, so the earlier mark goes away. The null check
        // keeps an entry without data from matching when there is no current fruit.
        foreach (var entry in objList) entry.MarkCurrent(entry.data is not null && entry.data == current);
    }

    private void ShowCurrentColumn()
    {
        if (grid is null || currentData is not { } current) return;
        var entry = objList.Find(e => e.data == current);
        if (entry is null) return;
        // The layout is brought up to date first, because the column asked for next depends on
        // where the entries lie.
        grid.ResetLayout();
        grid.UpdateLayout();
        grid.BringIntoView(grid.ColumnOf(entry.gameObject));
    }

    /// <summary>
    /// Translates before filling in, because the key contains the literal {0}. Filling in first
    /// would give a text such as "Get 5 coins per mix", which is not the key.
    /// </summary>
    private static string Format(string template, string value) => LocalText.Of(template).Replace("{0}", value);

    /// <summary>The unlock text of a fruit in the player's language.</summary>
    public static string PriceText(ItemData item)
    {
        if (item.isUnlocked) return LocalText.Of("Unlocked");
        var price = item.unlockPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A level price of 7 gives "Unlock at level 7". Other kinds use a text built elsewhere,
        // which may or may not be a key, hence IfKey.
        return item.unlockType == UnlockType.Level ? Format("Unlock at level {0}", price) : LocalText.IfKey(ItemExtend.GetPriceLong(item));
    }
}
