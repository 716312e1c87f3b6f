/*
 * Exercises the background colour changer through its static calls and its component: picking a
 * palette entry, fading to it, counting steps towards a change, and holding the green screen.
 * curColorData switches as soon as a change is accepted, while the sprites reach the new colour
 * over the fade time, so tests call Step before they read sprite colours. The instance and the
 * counters are static, so the constructor sets known values and Dispose destroys the component.
 */
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.UI;

namespace Pomvale.Tests.Field;

public sealed class CameraColorTests : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so repeated steps add up without drift.
    /// </summary>
    private const double Dt = 1.0 / 64.0;
    private static readonly Color[] Backgrounds = [new(0.1f, 0f, 0f), new(0f, 0.2f, 0f), new(0f, 0f, 0.3f)];
    private readonly World world = new();
    private readonly List<string> logs = [];
    private readonly Action<LogLevel, string> logHandler;

    public CameraColorTests()
    {
        CameraColor.instance = null;
        CameraColor.stepCount = 5;
        CameraColor.stepColorChange = 5;
        // The index and the counts outlive a test; the sequences expected below hold only from
        // these starting values.
        CameraColor.nextColorIndex = 4;
        CameraColor.isGreenScreen = false;
        logHandler = (_, m) => logs.Add(m);
        Log.Written += logHandler;
    }

    public void Dispose()
    {
        Log.Written -= logHandler;
        if (CameraColor.instance is { } c) SceneObject.DestroyImmediate(c.gameObject);
        CameraColor.isGreenScreen = false;
    }

    private void Step(double seconds)
    {
        // Rounds to whole steps: 0.6 s is 38.4 steps, so 38 run, or about 0.594 s.
        for (int i = 0, n = (int)Math.Round(seconds / Dt); i < n; i++) world.Step(Dt);
    }

    private static CameraColor Build(out GameObject hidden)
    {
        var go = new GameObject("Background");
        // The object stays inactive while it is wired, because activation is what prepares the
        // palette and shows the first colour.
        go.SetActive(false);
        var c = go.AddComponent<CameraColor>();
        c.targetBackground = new GameObject("Bg").AddComponent<SpriteRenderer>();
        c.targetSprite = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        var fx = new GameObject("Sparks").AddComponent<ParticleSystem>();
        fx.playOnAwake = false;
        fx.startLifetime = 5f;
        c.targetParticle = fx;
        // Backgrounds start at alpha 0.5 so that the creation test can tell they were raised to 1.
        c.colorStyle = new Colors { list = [.. Backgrounds.Select(b => new ColorData { accentColor = b with { r = 1f }, backgroundColor = b with { a = 0.5f } })] };
        hidden = new GameObject("Logo");
        c.greenScreenHide = [hidden];
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void At_creation_the_palette_takes_its_opacities_and_the_first_colour_fades_in()
    {
        var c = Build(out _);
        var first = c.colorStyle!.List[0];
        Assert.Equal(65 / 255f, first.accentColor.a, 5);
        Assert.Equal(1f, first.backgroundColor.a);
        Assert.Same(first, c.curColorData);
        Assert.Equal(2, c.targetParticle!.particleCount);
        Assert.Equal(first.accentColor, c.targetParticle.startColor.color);

        Step(0.6);
        Assert.Equal(first.backgroundColor, c.targetBackground!.color);
        Assert.Equal(first.accentColor, c.targetSprite!.color);
    }

    /// <summary>
    /// An index past the end wraps, as 4 % 3 = 1, but a negative one shows entry 0: for -5 a plain
    /// C# remainder would be -2, which is no valid index.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(-1, 0)]
    [InlineData(-5, 0)]
    public void Set_wraps_by_the_palette_size_and_never_uses_a_negative_index(int index, int entry)
    {
        var c = Build(out _);
        CameraColor.Set(index, 0.1f);
        Step(0.2);
        Assert.Same(c.colorStyle!.List[entry], c.curColorData);
        Assert.Equal(Backgrounds[entry] with { a = 1f }, c.targetBackground!.color);
    }

    [Fact]
    public void Drawing_an_entry_outside_the_palette_shows_the_first()
    {
        var c = Build(out _);
        // Moves off entry 0 first; otherwise the check could not tell a fallback to it from no
        // change at all. DoColor does not wrap either, as 7 % 3 would have given entry 1.
        CameraColor.Set(2, 0.1f);
        c.DoColor(7, 0.1f);
        Assert.Same(c.colorStyle!.List[0], c.curColorData);
    }

    [Fact]
    public void Steps_change_the_colour_once_per_period_and_force_changes_it_now()
    {
        var c = Build(out _);
        CameraColor.stepCount = 0;
        var chosen = new List<int>();
        // Six calls give three changes. The next index moves on from 4 to 5, 6 and 7, which wrap
        // to entries 2, 0 and 1; the forced change after the loop takes 8, entry 2 again.
        for (int i = 0; i < 6; i++)
        {
            var before = c.curColorData;
            c.CheckToChange(0.1f);
            if (!ReferenceEquals(before, c.curColorData)) chosen.Add(c.colorStyle!.List.IndexOf(c.curColorData!));
        }
        // Palette of 3, period 5: a change whenever the count reaches 2, cycling on from index 4.
        Assert.Equal([2, 0, 1], chosen);

        CameraColor.CheckToChange(true, 0.1f);
        Assert.Same(c.colorStyle!.List[2], c.curColorData);

        // A period of 0 turns the counted changes off, so five more steps leave the entry alone.
        CameraColor.Init(null, 65, 0);
        var shown = c.curColorData;
        for (int i = 0; i < 5; i++) c.CheckToChange(0.1f);
        Assert.Same(shown, c.curColorData);
    }

    [Fact]
    public void The_green_screen_holds_a_flat_colour_until_it_is_turned_off()
    {
        var c = Build(out var logo);
        Step(0.6);
        // SetGreenScreen is a toggle: this call turns it on and takes effect without a fade, and
        // the second call below turns it off.
        c.SetGreenScreen();
        Assert.False(logo.activeSelf);
        Assert.Equal(c.greenScreenColor, c.targetBackground!.color);
        Assert.Equal(c.greenScreenColor, c.targetSprite!.color);

        // Both routes to a new colour must be ignored while the green screen is on, so the entry
        // stays the one from creation.
        CameraColor.Set(1, 0.1f);
        CameraColor.CheckToChange(true, 0.1f);
        Step(0.3);
        Assert.Equal(c.greenScreenColor, c.targetBackground.color);
        Assert.Same(c.colorStyle!.List[0], c.curColorData);

        c.SetGreenScreen();
        Assert.True(logo.activeSelf);
        Step(0.3);
        // Turning it off goes to the entry at nextColorIndex, not simply back to the last one, so
        // the expected entry is read after the call.
        var next = c.colorStyle.List[CameraColor.nextColorIndex % 3];
        Assert.Same(next, c.curColorData);
        Assert.Equal(next.backgroundColor, c.targetBackground.color);
    }

    [Fact]
    public void Without_a_background_the_static_calls_only_log()
    {
        // The constructor cleared instance, so these calls have no component to act on and must
        // return after logging.
        CameraColor.Init(null, 65, 5);
        CameraColor.CheckToChange(true, 0.1f);
        CameraColor.Set(1, 0.1f);
        Assert.Contains("[UIBackgroundColor] not INSTANCED", logs);
        Assert.Contains("[UIBackgroundColor] NULL", logs);
    }

    [Fact]
    public void An_empty_palette_shows_the_default_colour_instead_of_failing()
    {
        // Built by hand because Build supplies three colours. The target sprites stay unset too,
        // so the colour change has to work without them.
        var go = new GameObject("Background");
        go.SetActive(false);
        var c = go.AddComponent<CameraColor>();
        c.colorStyle = new Colors { list = [] };
        go.SetActive(true);

        CameraColor.Set(3, 0.1f);
        CameraColor.CheckToChange(true, 0.1f);

        Assert.Same(c.colorStyle.defaultColor, c.curColorData);
        Assert.Contains("[Colors] the palette has no colours; using the default one", logs);
    }
}
