/*
 * Loads a formation, its managers and a fruit template from scene JSON, then reads the resulting
 * components back to show that values and "@" references arrived. The assembly holding the field
 * components is registered before loading, so the loader can find the type names used in the text.
 * References take several forms: a child of the own object, a path from the scene's root, and a
 * component named after a colon.
 */
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale.Tests.Field;

public class ShapeSceneTests
{
    [Fact]
    public void A_formation_and_a_fruit_are_described_in_a_scene()
    {
        // Held for its setup and disposal; nothing below reads from it.
        using var f = new FruitField();
        SceneLoader.RegisterAssembly(typeof(FruitManager).Assembly);
        var scene = SceneLoader.LoadJson("""
        { "objects": [
            { "name": "Shapes", "active": false, "children": [
              { "name": "Pair", "components": [ { "type": "ShapeTransform", "steps": [1, 1], "posList": ["@./P0", "@./P1"] } ],
                "children": [ { "name": "P0", "position": [1, 0, 0] }, { "name": "P1", "position": [-1, 0, 0] } ] } ] },
            { "name": "FruitRoot", "components": [ { "type": "FruitManager", "shapeManager": "@FruitRoot/Formation:ShapeManager" } ],
              "children": [ { "name": "Formation", "components": [ { "type": "ShapeManager",
                "shapeTransforms": ["@Shapes/Pair:ShapeTransform"],
                "rotationDatas": [ { "name": "Sway", "edge": 100, "loopType": "Yoyo", "time": 6.5,
                                     "curve": [[0, 0, 0, 0], [1, 1, 0, 0]] } ] } ] } ] } ],
          "templates": {
            "Fruit/kiwi": { "name": "kiwi", "tag": "Fruit", "components": [
              { "type": "CircleCollider2D", "radius": 0.4 },
              { "type": "FruitScript", "id": "kiwi", "fruitSliceRotateOriginal": 18, "fruitSliceTransform": "@./Slice",
                "colliderObj": "@.:CircleCollider2D", "transformLeft": "@./Left", "transformRight": "@./Right",
                "colorOnBlender": "#7CC242FF" } ],
              "children": [ { "name": "Slice" }, { "name": "Left" }, { "name": "Right" } ] } } }
        """, "formation.json");

        // Checked first, with the loader's errors as the failure message, because the lookups
        // below assume that the scene loaded.
        Assert.True(scene.Ok, string.Join("\n", scene.Errors));
        var shapes = scene.Find("FruitRoot/Formation")!.GetComponent<ShapeManager>()!;
        var rotation = Assert.Single(shapes.rotationDatas);
        Assert.Equal((100f, LoopType.Yoyo, 6.5f), (rotation.edge, rotation.loopType, rotation.time));
        // The curve runs from (0, 0) to (1, 1) with flat tangents at both ends, so by symmetry its
        // midpoint is 0.5.
        Assert.Equal(0.5f, rotation.curve!.Evaluate(0.5f), 3);
        // The reference leads into the inactive Shapes branch, so inactive objects must be
        // reachable by path too.
        Assert.Equal([1, 1], Assert.Single(shapes.shapeTransforms).steps);

        var fruit = scene.Template("Fruit/kiwi")!.GetComponent<FruitScript>()!;
        Assert.Equal(18f, fruit.fruitSliceRotateOriginal);
        Assert.NotNull(fruit.colliderObj);
        // The template's own child must be found through its relative path.
        Assert.Equal("Slice", fruit.fruitSliceTransform!.name);
    }
}
