/*
 * Checks the order in which a World's render registry lists renderers, and that clones get an
 * entry of their own. Sprites and particle systems share one sorted list, read through
 * world.Rendering. Sorting layers are static, so the sorting test clears them at the end.
 */
namespace Pomvale.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Renderers_sort_by_layer_then_order_then_creation_and_resort_after_changes()
    {
        var world = new World();
        SortingLayer.SetLayers("Background", "Default", "Fruit", "Weapon");
        try
        {
            SpriteRenderer Make(string name, string layer, int order)
            {
                var r = new GameObject(name).AddComponent<SpriteRenderer>();
                r.sortingLayerName = layer;
                r.sortingOrder = order;
                return r;
            }
            var weapon = Make("weapon", "Weapon", 0);
            var fruitB = Make("fruitB", "Fruit", 2);
            var fruitA = Make("fruitA", "Fruit", 1);
            var bg = Make("bg", "Background", 99);
            var fx = new GameObject("fx").AddComponent<ParticleSystem>();
            fx.sortingLayerName = "Fruit";
            fx.sortingOrder = 1;
            var unknown = Make("unknown", "NoSuchLayer", 0);

            string Order()
            {
                var names = new List<string>();
                foreach (var r in world.Rendering.SortedRenderers) names.Add(r.gameObject.name);
                return string.Join(",", names);
            }
            // The layer outranks the order, so bg comes first despite its 99. The unknown layer
            // sorts at Default's place, and fruitA precedes fx, equal in layer and order, because
            // it was created earlier.
            Assert.Equal("bg,unknown,fruitA,fx,fruitB,weapon", Order());

            fruitB.sortingOrder = -5;
            weapon.sortingLayerName = "Background";
            Assert.Equal("weapon,bg,unknown,fruitB,fruitA,fx", Order());

            SceneObject.DestroyImmediate(fruitA.gameObject);
            Assert.Equal("weapon,bg,unknown,fruitB,fx", Order());
            _ = (bg, unknown);

            var visible = 0;
            void Frames()
            {
                for (int i = 0; i < 10; i++)
                {
                    // Changing the order on every pass forces a new sort, so sorting itself is
                    // measured and not just a cached list.
                    fruitB.sortingOrder = i % 2;
                    foreach (var r in world.Rendering.SortedRenderers)
                        if (r.isVisible) visible++;
                }
            }
            Frames();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Five renderers remain, seen in 10 passes by each of the two Frames calls: 5 × 10 × 2
            // = 100.
            Assert.Equal(100, visible);
        }
        finally
        {
            SortingLayer.SetLayers();
        }
    }

    [Fact]
    public void A_cloned_renderer_is_registered_on_its_own()
    {
        var world = new World();
        var template = new GameObject("fruit").AddComponent<SpriteRenderer>();
        template.sortingOrder = 3;
        var copy = SceneObject.Instantiate(template);
        // Both count without a step. The clone copies the sorting order, but disabling it must not
        // touch the template.
        Assert.Equal(2, world.Rendering.RendererCount);
        Assert.Equal(3, copy.sortingOrder);
        copy.enabled = false;
        Assert.False(copy.isVisible);
        Assert.True(template.isVisible);
    }
}
