/*
 * Equates vectors less than 0.001 apart; the constant hash permits this.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.UI;

internal sealed class Vec2Comparer : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
    public int GetHashCode(Vector2 v) => 0;
}
