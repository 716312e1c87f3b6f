using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// An orthographic camera looking down the z axis at its position (its rotation and scale are not used).
/// <see cref="orthographicSize"/> is half the visible height in world units; the width follows the screen's
/// aspect. Screen points are in pixels with the origin at the lower-left; z carries the distance from the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera of the current world.</summary>
    public static Camera? main => World.Current?.Rendering.MainCamera;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect viewRect
    {
        get
        {
            var c = transform.position;
            var h = orthographicSize;
            var w = h * aspect;
            return new Rect(c.X - w, c.Y - h, 2f * w, 2f * h);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = transform.position;
        var h = orthographicSize;
        var w = h * aspect;
        return new Vector3((world.X - c.X) / (2f * w) + 0.5f, (world.Y - c.Y) / (2f * h) + 0.5f, world.Z - c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = transform.position;
        var h = orthographicSize;
        var w = h * aspect;
        return new Vector3(c.X + (viewport.X - 0.5f) * 2f * w, c.Y + (viewport.Y - 0.5f) * 2f * h, c.Z + viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.width, v.Y * Screen.height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.width, screen.Y / Screen.height, screen.Z));

    internal override void OnAttachedToWorld() => gameObject.World.Rendering.AddCamera(this);
    internal override void OnDetachedFromWorld() => gameObject.World.Rendering.RemoveCamera(this);
}
