/*
 * Checks the life of floating texts by stepping a World in fixed frames. The manager sits on an
 * inactive holder until its template and pool size are set, and activating it hides the template.
 * Since GetComponentsInChildren returns just the active texts here, its results show which copies
 * are in use and which are back in the pool.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public sealed class UITextEffectManagerTests
{
    /// <summary>
    /// A power of two, so frame times add up without rounding: 9 steps make 0.140625 s and 17 make
    /// 0.265625 s, just past the 0.25 s life.
    /// </summary>
    private const double Dt = 1.0 / 64.0;

    [Fact]
    public void Floating_texts_come_from_the_pool_over_the_camera_s_view_and_go_back_after_their_life()
    {
        var world = new World();
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var holder = new GameObject("Texts", null, rect: true);
        holder.SetActive(false);
        var fx = holder.AddComponent<UITextEffectManager>();
        fx.text = new GameObject("Template", holder.transform, rect: true).AddComponent<Text>();
        fx.initialPoolSize = 2;
        holder.SetActive(true);
        Assert.False(fx.text.gameObject.activeSelf);

        fx.DoAnimation("+3", Color.yellow, new Vector3(1f, 2f, 0f), 0);
        var copy = Assert.Single(holder.GetComponentsInChildren<Text>());
        // A size of 0 selects the default of 28, while the 36 passed further down is used as
        // given.
        Assert.Equal(("+3", 28f), (copy.text, copy.fontSize));
        var screen = cam.WorldToScreenPoint(new Vector3(1f, 2f, 0f));
        Assert.Equal(new Vector2(screen.X, screen.Y), new Vector2(copy.transform.position.X, copy.transform.position.Y));
        Assert.Equal(0f, copy.color.a);

        world.Step(Dt);
        world.Step(Dt);
        Assert.InRange(copy.color.a, 0.01f, 1f);
        for (int i = 0; i < 7; i++) world.Step(Dt); // 0.14 s: grown, shown in full
        Assert.Equal(Vector3.One, copy.transform.localScale);
        Assert.Equal(Color.yellow, copy.color);

        for (int i = 0; i < 8; i++) world.Step(Dt); // past 0.25 s
        Assert.Empty(holder.GetComponentsInChildren<Text>());

        fx.DoAnimation("MISS !!!", Color.red, Vector3.Zero, 36);
        fx.DoAnimation("+1", Color.white, Vector3.Zero, 0);
        var again = holder.GetComponentsInChildren<Text>();
        Assert.Equal(2, again.Length);
        Assert.Contains(copy, again);
        Assert.Equal(36f, again.Single(t => t.text == "MISS !!!").fontSize);

        // A reused copy still goes back to the pool, and only once: the next two texts take both copies again.
        for (int i = 0; i < 17; i++) world.Step(Dt);
        Assert.Empty(holder.GetComponentsInChildren<Text>());
        fx.DoAnimation("+2", Color.white, Vector3.Zero, 0);
        fx.DoAnimation("+4", Color.white, Vector3.Zero, 0);
        // Compared as sets, because the pool may hand the two copies out in either order.
        Assert.Equal(again.ToHashSet(), holder.GetComponentsInChildren<Text>().ToHashSet());
    }
}
