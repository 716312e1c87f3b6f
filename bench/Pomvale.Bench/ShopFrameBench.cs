using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Bench;

/// <summary>
/// The weapon shop open over the live field with its grid held by the pointer and dragged back and forth across
/// two columns: the scroll view follows, the cards rescale at the edges, the blade is previewed at its station.
/// </summary>
[MemoryDiagnoser]
public class ShopFrameBench
{
    private static readonly Vector2 GridCentre = new(288f, 300f);
    private World world = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchContent.StartGame();
        GameUIManager.instance!.OpenWeaponShop();
        for (int i = 0; i < 120; i++) BenchContent.Step(world);
        if (PopupWeapon.Status != UIAnimStatus.IsShow) throw new InvalidOperationException("the shop did not open");
        world.Input.PushPointer(new PointerEvent(PointerPhase.Down, GridCentre));
        for (int i = 0; i < 240; i++) DraggedFrame();
    }

    [Benchmark]
    public void DraggedFrame()
    {
        // A triangle wave of ±120 px over two seconds: a player combing through the grid.
        var t = frame++ % 120;
        var x = GridCentre.X + (t < 60 ? t * 4f - 120f : 360f - t * 4f);
        world.Input.PushPointer(new PointerEvent(PointerPhase.Drag, new Vector2(x, GridCentre.Y)));
        BenchContent.Step(world);
    }
}
