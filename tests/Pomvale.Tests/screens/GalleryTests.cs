/*
 * Tests the fruit gallery as the player meets it: opened from the main screen, tapped, dragged and
 * closed. Each test builds its own PlayField and reaches the popup through Open, then works on the
 * entries in objList, whose data are the skins of DataManager. What a tap shows depends on two
 * things, whether the fruit is unlocked and whether its cocktail is. PopupSkin.playSound is
 * static, so it is swapped for a recorder before each test and put back afterwards.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>The gallery on the packaged play field and interface, opened from the main screen.</summary>
public sealed class GalleryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate that was
    /// there before the recorder replaced it.
    /// </summary>
    private readonly Action<string> savedSound = PopupSkin.playSound;
    private readonly List<string> sounds = [];

    public GalleryTests() => PopupSkin.playSound = sounds.Add;

    public void Dispose() => PopupSkin.playSound = savedSound;

    /// <summary>
    /// Waits for the menu first and then for the popup to be fully shown, so callers can tap at
    /// once. Changes to the profile that the gallery should show are made before this call.
    /// </summary>
    private static PopupSkin Open(PlayField field)
    {
        Assert.True(field.WaitForMenu());
        field.Interface.ui.OpenGallery();
        Assert.True(field.RunUntil(() => PopupSkin.Status == UIAnimStatus.IsShow, 2));
        return PopupSkin.instance!;
    }

    /// <summary>
    /// Single makes a missing or doubled entry fail here, with an exception, instead of testing the
    /// wrong card.
    /// </summary>
    private static SkinUI Entry(PopupSkin gallery, string id) => gallery.objList.Single(e => e.data!.id == id);

    [Fact]
    public void The_grid_holds_every_fruit_in_catalogue_order_and_opening_makes_the_last_unlocked_one_current()
    {
        using var field = new PlayField();
        var gallery = Open(field);
        var skins = DataManager.SkinDatas!.list!;
        // Compares the two sequences item by item, so order and length both count.
        Assert.Equal(skins, gallery.objList.Select(e => e.data));
        Assert.Equal(UIAnimStatus.IsHide, field.Interface.main.Status);
        foreach (var entry in gallery.objList)
        {
            // Each card shows one of its two pictures: the main one when unlocked, the lock when
            // not.
            Assert.Equal(entry.data!.isUnlocked, entry.imageMain!.gameObject.activeSelf);
            Assert.Equal(!entry.data.isUnlocked, entry.imageLock!.gameObject.activeSelf);
            if (entry.data.isUnlocked) Assert.Same(entry.data.mainSprite, entry.imageMain.sprite);
        }
        // Last in list order, which need not be the fruit unlocked most recently.
        var lastUnlocked = skins.Last(s => s.isUnlocked);
        Assert.Same(lastUnlocked, DataManager.SkinDatas.Current);
        Assert.Equal("Let's play!", gallery.dataStatus!.text);

        // A locked fruit tapped becomes current; the next opening goes back to the last unlocked one.
        var locked = skins.First(s => !s.isUnlocked);
        Entry(gallery, locked.id!).button!.onClick.Invoke();
        Assert.Same(locked, DataManager.SkinDatas.Current);
        gallery.backButton!.onClick.Invoke();
        Assert.True(field.RunUntil(() => PopupSkin.Status == UIAnimStatus.IsHide && field.Interface.main.Status == UIAnimStatus.IsShow, 2));
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
        field.Interface.ui.OpenGallery();
        Assert.True(field.RunUntil(() => PopupSkin.Status == UIAnimStatus.IsShow, 2));
        // The second opening must reuse or replace the entries; adding them again would double the
        // count.
        Assert.Equal(skins.Count, gallery.objList.Count);
        Assert.Same(lastUnlocked, DataManager.SkinDatas.Current);

        // Play closes the gallery and starts a run.
        gallery.playButton!.onClick.Invoke();
        Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play, 10));
        Assert.Equal(UIAnimStatus.IsHide, PopupSkin.Status);
    }

    [Fact]
    public void A_tapped_fruit_shows_its_cocktail_and_a_status_line_by_what_the_player_has_found()
    {
        using var field = new PlayField();
        Assert.True(field.WaitForMenu());
        var skins = DataManager.SkinDatas!;
        var cocktails = DataManager.CocktailDatas!.list!;
        // Apple's cocktail is known, orange's not yet; kiwi is unlocked but has no cocktail of its own; peach is locked.
        cocktails.Single(c => c.id == "apple").isUnlocked = true;
        cocktails.Single(c => c.id == "orange").isUnlocked = false;
        cocktails.RemoveAll(c => c.id == "kiwi");
        skins.GetBy("kiwi")!.isUnlocked = true;
        var gallery = Open(field);
        var peach = skins.list!.Single(s => s.id == "peach");
        Assert.False(peach.isUnlocked);
        var glass = gallery.cocktailImage!;

        // One row for each outcome. A known cocktail shows its sprite in KnownColor, and an
        // undiscovered one shows its own sprite too, but in SilhouetteColor. A locked fruit and a
        // fruit without a cocktail both show cocktailLock, and are told apart by the sound and the
        // status line: peach plays sfx_lock and names its unlock level, kiwi plays sfx_click.
        var cases = new (string fruit, string sound, string data, Sprite? sprite, Color colour, string status)[]
        {
            ("apple", "sfx_click", "Unlocked", cocktails.Single(c => c.id == "apple").mainSprite, PopupSkin.KnownColor, "Get 5 coins per mix"),
            ("orange", "sfx_click", "Unlocked", cocktails.Single(c => c.id == "orange").mainSprite, PopupSkin.SilhouetteColor, "Mix all Orange to creat"),
            ("peach", "sfx_lock", "Unlock at level " + peach.unlockPrice, gallery.cocktailLock, PopupSkin.KnownColor, "Let't play to find!"),
            ("kiwi", "sfx_click", "Unlocked", gallery.cocktailLock, PopupSkin.KnownColor, "Have you unlocked all?"),
        };
        foreach (var (fruit, sound, data, sprite, colour, status) in cases)
        {
            // Cleared before each tap, so the check below also proves that a tap makes exactly one
            // sound.
            sounds.Clear();
            Entry(gallery, fruit).button!.onClick.Invoke();
            Assert.Equal([sound], sounds);
            Assert.Equal((fruit, data, status), (skins.Current!.id, gallery.dataStatus!.text, gallery.cocktailStatus!.text));
            Assert.Same(sprite, glass.sprite);
            Assert.Equal(colour, glass.color);
            Assert.True(gallery.dataStatus.gameObject.activeSelf);
        }
        // Without this, a missing lock picture would go unnoticed: for peach and kiwi the expected
        // and the shown sprite could both be null.
        Assert.NotNull(gallery.cocktailLock);
    }

    [Fact]
    public void Dragging_the_grid_a_column_and_a_bit_lets_it_settle_on_the_next_column_and_shows_the_fourth()
    {
        using var field = new PlayField();
        var gallery = Open(field);
        var grid = gallery.grid!;
        var content = grid.contentView!;
        Assert.Equal((4, 0f), (grid.ColumnCount, content.anchoredPosition.X));
        var lime = Entry(gallery, "lime").transform.GetChild(0).gameObject;
        // Lime's first child is off because its column is out of view at the start; the grid
        // switches card contents by scroll position.
        Assert.False(lime.activeSelf);

        // Screen pixels are the canvas's world units; the drag starts on a card, which passes it to the grid.
        var start = ((RectTransform)grid.transform).GetWorldBounds().center;
        var input = field.World.Input;
        input.PushPointer(new PointerEvent(PointerPhase.Down, start));
        field.Host.Step();
        // Twelve moves, one per frame, each measured from the start point: the third is at 30
        // pixels, the last at 120, where the pointer is released.
        for (int i = 1; i <= 12; i++)
        {
            input.PushPointer(new PointerEvent(PointerPhase.Drag, start - new System.Numerics.Vector2(10f * i, 0f)));
            field.Host.Step();
        }
        input.PushPointer(new PointerEvent(PointerPhase.Up, start - new System.Numerics.Vector2(120f, 0f)));
        field.RunUntil(() => false, 3);

        var column = grid.itemWidth;
        // The content must rest exactly one itemWidth to the left, not where the drag let go of
        // it.
        Assert.Equal((1, -column), (grid.CurrentIndex, content.anchoredPosition.X));
        Assert.True(lime.activeSelf);
        // Apple's column has left the view, so its content is switched off in turn.
        Assert.False(Entry(gallery, "apple").transform.GetChild(0).gameObject.activeSelf);
    }
}
