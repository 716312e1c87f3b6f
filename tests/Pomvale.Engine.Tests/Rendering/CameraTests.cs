/*
 * Checks the orthographic Camera's mapping between world and screen points, and how Camera.main
 * picks a camera. A World is created before any camera, and Screen's size is shared state, so it
 * is set back after the mapping test. Screen Y grows upwards from the lower left corner.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(576, 1024, 0f, 0f)]
    [InlineData(1080, 1920, 1.5f, -2f)]
    [InlineData(1920, 1080, -3f, 0.25f)]
    public void World_and_screen_points_round_trip_with_the_origin_at_the_lower_left(int w, int h, float camX, float camY)
    {
        _ = new World();
        Screen.Set(w, h);
        try
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.orthographicSize = 5f;
            cam.transform.position = new Vector3(camX, camY, -10);
            // orthographicSize is half the view's height, and the width follows the aspect ratio:
            // 5 × 576 / 1024 = 2.8125 units each side.
            var halfWidth = 5f * w / h;

            // The third component is the distance from the camera, 0 − (−10) = 10.
            // ScreenToWorldPoint needs it to bring Z back.
            Assert.Equal(new Vector3(w / 2f, h / 2f, 10), cam.WorldToScreenPoint(new Vector3(camX, camY, 0)));
            var lowerLeft = cam.WorldToScreenPoint(new Vector3(camX - halfWidth, camY - 5f, 0));
            Assert.Equal(0f, lowerLeft.X, 2);
            Assert.Equal(0f, lowerLeft.Y, 2);
            var top = cam.WorldToScreenPoint(new Vector3(camX, camY + 5f, 0));
            Assert.Equal(h, top.Y, 2);

            foreach (var p in new[] { new Vector3(1.75f, -3.75f, 0), new Vector3(0, 4.6f, 0), new Vector3(-2, 1.3f, 0) })
            {
                var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
                Assert.Equal(p.X, back.X, 3);
                Assert.Equal(p.Y, back.Y, 3);
                Assert.Equal(p.Z, back.Z, 3);
            }
            var view = cam.viewRect;
            Assert.Equal((2 * halfWidth, 10f), (view.width, view.height));
        }
        finally
        {
            Screen.Set(576, 1024);
        }
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_else_the_first_enabled_one()
    {
        _ = new World();
        Assert.Null(Camera.main);
        var other = new GameObject("ui").AddComponent<Camera>();
        Assert.Same(other, Camera.main);
        var main = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Same(other, Camera.main);
        // The tagged camera is still disabled, so destroying the last enabled one leaves null,
        // without a step.
        SceneObject.DestroyImmediate(other.gameObject);
        Assert.Null(Camera.main);
    }
}
