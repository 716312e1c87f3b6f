using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Shared transform animations and setters.</summary>
public static class TransformExtend
{
    public static void DoScale(Transform? transform, float scaleTo, float timeAnimation, float delayTime = 0.01f, bool autoRevese = true) => throw new NotImplementedException();
    public static void DoRotate(Transform? transform, float timeAnimation, float endValue, int loop, Action? onAnimationDone, bool resetLocal) => throw new NotImplementedException();
    public static void DoJump(Transform? transform, float timeAnimation, int loop, float detalY, Action? onAnimationDone, bool resetLocal) => throw new NotImplementedException();
    public static List<Transform> GetChilds(Transform transform) => throw new NotImplementedException();
    public static void SetPosition(Transform transform, Vector3 position) => transform.position = position;
    public static void SetLocalPosition(Transform transform, Vector3 position) => transform.localPosition = position;
    public static void SetLocalY(Transform transform, float y) => throw new NotImplementedException();
    public static void SetScale(Transform transform, float scale) => throw new NotImplementedException();
    public static void SetScale(Transform transform, float x, float y, float z) => throw new NotImplementedException();
    public static void SetScale(Transform transform, Vector3 scale) => throw new NotImplementedException();
    public static void SetRotation2D(Transform transform, float angle) => throw new NotImplementedException();
    public static void SetLocalRotation2D(Transform transform, float angle) => throw new NotImplementedException();
}
