/*
 * Equates 3D vectors less than 0.001 apart, with one shared hash.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.UI;

internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    public int GetHashCode(Vector3 v) => 0;
}
