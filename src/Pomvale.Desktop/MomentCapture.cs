using Pomvale.Engine;
using Pomvale.Engine.MonoGame;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Desktop;

/// <summary>
/// Saves the three moments of a throw that show the game working, while the bot plays: a step laid out on its
/// shape ("step.png"), halves flying from the first cut ("halves.png") and a served cocktail landing with its
/// coins ("cocktail.png"); then ends the run. The frames come from the real window, so they show what a player sees.
/// </summary>
public sealed class MomentCapture : Behaviour
{
    private const float HalvesFlying = 0.14f;

    public string folder = "";
    public GameWindowHost? host;

    private float? stepAt, halvesAt, cocktailAt;
    private bool stepSaved, halvesSaved, cocktailSaved, quitAsked;
    private float quitAt = float.MaxValue;

    protected override void Awake()
    {
        SubscribeUntilDestroyed(() => FruitManager.OnFruitSliced += FruitManager_OnFruitSliced, () => FruitManager.OnFruitSliced -= FruitManager_OnFruitSliced);
        SubscribeUntilDestroyed(() => GameStateManager.OnStateChanged += GameStateManager_OnStateChanged, () => GameStateManager.OnStateChanged -= GameStateManager_OnStateChanged);
        SubscribeUntilDestroyed(() => CocktailManager.OnCocktailAnimationJumpDone += CocktailManager_OnCocktailAnimationJumpDone,
            () => CocktailManager.OnCocktailAnimationJumpDone -= CocktailManager_OnCocktailAnimationJumpDone);
    }

    private void FruitManager_OnFruitSliced(FruitScript? fruit)
    {
        if (fruit is not null) halvesAt ??= Time.unscaledTime + HalvesFlying;
    }

    // A step is laid out when the fruit manager hands over to Ready: the frame before the first throw can fly.
    private void GameStateManager_OnStateChanged(GameState current, GameState last)
    {
        if (current == GameState.Ready) stepAt ??= Time.unscaledTime;
    }

    private void CocktailManager_OnCocktailAnimationJumpDone(CocktailScript cocktail) => cocktailAt ??= Time.unscaledTime;

    protected override void Update()
    {
        var now = Time.unscaledTime;
        Save(ref stepSaved, stepAt, "step.png", now);
        Save(ref halvesSaved, halvesAt, "halves.png", now);
        Save(ref cocktailSaved, cocktailAt, "cocktail.png", now);
        if (stepSaved && halvesSaved && cocktailSaved && !quitAsked)
        {
            quitAsked = true;
            quitAt = now + 0.1f;
        }
        if (now >= quitAt) host?.RequestQuit();
    }

    private void Save(ref bool saved, float? at, string name, float now)
    {
        if (saved || at is not { } t || now < t || host is null) return;
        saved = true;
        host.CaptureNextFrame(Path.Combine(folder, name));
    }
}
