/*
 * Checks how a step's fruits become a drink: the recipe chosen, the band colours, the unlocking of
 * new drinks, and the served copy's way back to its pool. Create puts the chosen recipe in the
 * static cocktailData and takes a copy from the pool; DoAnimationCocktail then serves that copy
 * and counts the recipe. The jump and move events follow as the world runs. While newUnlocked
 * holds a drink, Create gives the first entry in place of another locked recipe, so the order of
 * calls and resets matters.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale.Tests.Field;

public class CocktailTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The order carries meaning. The first entry, house, is the fallback; big stands before
    /// sunrise, so size and not position must decide between them; tie_a stands before tie_b, so
    /// position decides between equal sizes.
    /// </summary>
    private static CocktailData[] Menu() =>
    [
        CocktailField.Recipe("house", "pear", unlocked: true),
        CocktailField.Recipe("big", "apple,orange,lime"),
        CocktailField.Recipe("sunrise", "apple,orange"),
        CocktailField.Recipe("citrus", "orange,lemon"),
        CocktailField.Recipe("pure", "orange"),
        CocktailField.Recipe("twelve", "12,kiwi"),
        CocktailField.Recipe("tie_a", "lime,plum"),
        CocktailField.Recipe("tie_b", "plum,lime"),
    ];

    /// <summary>
    /// Four recipes name orange, and pure wins with a single fruit. Repeats and order do not count:
    /// "orange,apple,orange" is still sunrise, and "plum,lime" gives tie_a although tie_b spells it
    /// that way. An id also matches as part of a longer one, so "1" finds "12". No recipe names
    /// both apple and grape, hence house.
    /// </summary>
    [Theory]
    [InlineData("orange", "pure")]
    [InlineData("apple,orange", "sunrise")]
    [InlineData("orange,apple,orange", "sunrise")]
    [InlineData("lemon", "citrus")]
    [InlineData("lime", "tie_a")]
    [InlineData("plum,lime", "tie_a")]
    [InlineData("1", "twelve")]
    [InlineData("kiwi,1", "twelve")]
    [InlineData("grape", "house")]
    [InlineData("apple,grape", "house")]
    public void The_smallest_recipe_naming_every_kind_wins_in_catalogue_order(string kinds, string expected)
    {
        using var f = new CocktailField(Menu());
        var fruits = f.Fruits([.. kinds.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(id => (id, Red))]);

        var cocktail = f.cocktails.Create(fruits);

        Assert.Equal(expected, CocktailManager.cocktailData!.id);
        Assert.Same(CocktailManager.cocktailData, cocktail!.data);
        Assert.Same(CocktailManager.cocktailData.mainSprite, cocktail.spriteRenderer!.sprite);
        Assert.Same(f.cocktails.transform, cocktail.transform.parent);
        Assert.Same(cocktail, f.cocktails.cocktailTemp);
    }

    [Fact]
    public void Bands_take_the_first_and_last_distinct_colours_and_one_colour_gives_none()
    {
        using var f = new CocktailField(Menu());

        // The distinct colours are red, green and blue in order of appearance. Red goes to the top
        // and blue to the bottom, while the middle band shows middenColor.
        var banded = f.cocktails.Create(f.Fruits(("apple", Red), ("orange", Green), ("apple", Red), ("orange", Blue)))!;
        Assert.Equal((Red, banded.middenColor, Blue), (banded.colorTop!.color, banded.colorMidden!.color, banded.colorBottom!.color));

        // Two kinds in one colour: the recipe still follows the kinds, but the bands are left
        // clear.
        var plain = f.cocktails.Create(f.Fruits(("orange", Green), ("apple", Green)))!;
        Assert.Equal((Color.clear, Color.clear, Color.clear), (plain.colorTop!.color, plain.colorMidden!.color, plain.colorBottom!.color));
        Assert.Equal("sunrise", plain.data!.id);
        Assert.True(banded.gameObject.activeSelf); // an unserved copy stays where it is
    }

    [Fact]
    public void A_newly_mixed_cocktail_holds_the_first_entry_until_it_is_announced()
    {
        using var f = new CocktailField(Menu());
        // Index 4 in Menu is pure, the recipe of orange alone.
        var pure = f.data.cocktailDatas!.list![4];

        f.cocktails.Create(f.Fruits(("orange", Red)));
        f.cocktails.DoAnimationCocktail();
        Assert.Same(pure, CocktailManager.newUnlocked);
        Assert.Equal(1, pure.count);

        // These fruits fit sunrise, but it is locked and pure still waits to be announced, so the
        // first entry is given.
        f.cocktails.Create(f.Fruits(("apple", Red), ("orange", Green)));
        Assert.Equal("house", CocktailManager.cocktailData!.id);
        f.cocktails.DoAnimationCocktail();
        Assert.Same(pure, CocktailManager.newUnlocked); // the house drink is owned: nothing new to announce
        Assert.Equal(1, CocktailManager.cocktailData.count);

        CocktailManager.newUnlocked = null; // the result screen announced it
        // The same fruits now reach sunrise, since no earlier drink is waiting.
        f.cocktails.Create(f.Fruits(("apple", Red), ("orange", Green)));
        Assert.Equal("sunrise", CocktailManager.cocktailData!.id);
    }

    [Fact]
    public void Serving_follows_the_blenders_timeline_in_real_time()
    {
        using var f = new CocktailField(Menu());
        var cocktail = f.cocktails.Create(f.Fruits(("apple", Red), ("orange", Green)))!;
        var body = cocktail.transform.Find("Body")!;
        // One frame lets the animator apply its starting pose before the scale is read.
        f.world.Step(CocktailField.Dt);
        Assert.Equal(0f, body.localScale.X); // hidden until served

        Time.timeScale = 0.5f; // the moments below are real seconds whatever the game's pace
        var start = Time.unscaledTime;
        var moments = new List<(string what, float at)>();
        // The copy's own events give the times; the manager's static events fill jumpDone and
        // moveDone, so both routes are checked.
        cocktail.OnAnimationJumpDone += _ => moments.Add(("jump", Time.unscaledTime - start));
        cocktail.OnAnimationMoveDone += _ => moments.Add(("move", Time.unscaledTime - start));
        // A 2 s blend calls back at 1 s. The later moments count from the same start, so a jump at
        // 2.25 s ends 1.25 s after serving.
        f.blender.CreateCocktail(2f, () =>
        {
            moments.Add(("serve", Time.unscaledTime - start));
            f.cocktails.DoAnimationCocktail();
        });

        // A frame length that adds up exactly, so each moment falls on the first frame at or after it.
        const float dt = 1f / 64f;
        // Stops half a second after serving, with 0.75 s of the jump left, to catch the cocktail
        // in the air.
        f.Run(1.5f, dt);
        Assert.Equal(CocktailField.ServePos, cocktail.transform.position);
        Assert.Equal("Jump", cocktail.anim!.currentStateName);
        Assert.True(body.localScale.X > 0.9f);
        f.Run(3f, dt);

        Assert.Equal(["serve", "jump", "move"], moments.Select(m => m.what));
        Assert.Equal(1f, moments[0].at, 1e-4f);
        Assert.Equal(2.25f, moments[1].at, 1e-4f);
        // The move ends 3.1 s after serving. 4.1 is no multiple of 1/64, so it is seen on frame
        // 263, at about 4.109 s. Other tests here run 3.2 s after serving to get past it.
        Assert.InRange(moments[2].at, 4.1f, 4.1f + dt);
        Assert.Equal([cocktail], f.jumpDone);
        Assert.Equal([cocktail], f.moveDone);
        Assert.False(cocktail.gameObject.activeSelf); // back in its pool after its animation
        Assert.Same(cocktail, f.cocktails.Create(f.Fruits(("orange", Red)))); // and the next step's cocktail
    }

    [Fact]
    public void Serving_needs_a_live_cocktail_and_a_marker()
    {
        using var f = new CocktailField(Menu());
        f.cocktails.DoAnimationCocktail(); // nothing created yet

        var cocktail = f.cocktails.Create(f.Fruits(("apple", Red), ("orange", Green)))!;
        var marker = f.cocktails.cocktailPoStart;
        f.cocktails.cocktailPoStart = null;
        // Without a marker nothing is counted, and the copy stays ready, so the same call works
        // once the marker is back.
        f.cocktails.DoAnimationCocktail();
        Assert.Equal(0, CocktailManager.cocktailData!.count);

        f.cocktails.cocktailPoStart = marker;
        f.cocktails.DoAnimationCocktail();
        f.Run(3.2f);
        Assert.False(cocktail.gameObject.activeSelf);
        f.cocktails.DoAnimationCocktail(); // the served copy is gone: it is not counted twice
        Assert.Equal(1, CocktailManager.cocktailData.count);
        Assert.Single(f.moveDone);
    }

    [Fact]
    public void An_unserved_cocktail_stays_and_each_level_starts_with_as_many_spare_copies_as_the_first()
    {
        using var f = new CocktailField(Menu());
        CocktailManager.PrepareBands();
        var pool = ObjectPool.For(f.cocktails.cocktailOriginal!.gameObject);
        // This count after the first preparation is the level that later calls must restore.
        int spare = pool.IdleCount;
        Assert.True(spare > 1);

        // Takes a spare that does not come back, because it is never served.
        var unserved = f.cocktails.Create(f.Fruits(("orange", Red)))!; // the step ends in a miss
        f.cocktails.Create(f.Fruits(("orange", Red)));
        f.cocktails.DoAnimationCocktail(); // the next run's step is served, and is on its way out
        // Two copies are out, leaving spare - 2 idle. One is made to replace the unserved copy,
        // which gives spare - 1; making two would leave one too many once the served copy returns.
        CocktailManager.PrepareBands(); // a level starts
        Assert.Equal(spare - 1, pool.IdleCount); // the served copy is on its way back: none is made for it

        f.Run(5f);
        Assert.Equal(spare, pool.IdleCount);
        Assert.True(unserved.gameObject.activeSelf);
        Assert.Same(f.cocktails.transform, unserved.transform.parent);
        // The pool is full again, so this call must add nothing: the total stays at the spares
        // plus the one unserved copy.
        CocktailManager.PrepareBands();
        Assert.Equal((spare, spare + 1), (pool.IdleCount, pool.IdleCount + pool.SpawnedCount));
    }

    [Fact]
    public void An_empty_catalogue_still_gives_a_plain_cocktail()
    {
        // Called without recipes, the constructor gives an empty list, not a null one.
        using var f = new CocktailField();

        var cocktail = f.cocktails.Create(f.Fruits(("apple", Red), ("orange", Green)));

        Assert.NotNull(cocktail);
        Assert.Null(CocktailManager.cocktailData);
        Assert.Contains(f.Logs, l => l.level == LogLevel.Warning && l.text.Contains("cocktail catalogue is empty"));
        // Serving has to work while cocktailData is null: there is no recipe to count, but the
        // animation still runs to its move event.
        f.cocktails.DoAnimationCocktail();
        f.Run(3.2f);
        Assert.Single(f.moveDone);
    }
}
