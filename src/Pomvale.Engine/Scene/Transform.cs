/*
 * Holds a node's placement relative to its parent and the parent and child links that form the
 * scene tree. The local position, Euler angles and scale are the stored truth; setters change them
 * and call Invalidate, which marks the whole subtree dirty, and localToWorldMatrix rebuilds a
 * matrix when next read. World setters work backwards through the parent to a local value.
 * SetParent is where the links change, and it reports to the game object so that root lists and
 * active state follow.
 */
using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Position, rotation (Euler degrees, applied Z then X then Y) and scale relative to the parent, with an ordered
/// list of children. World values are derived lazily and cached until this transform or an ancestor changes.
/// </summary>
public class Transform : Component
{
    private Vector3 localPos;
    private Vector3 localEuler;
    private Vector3 localScl = Vector3.One;

    /// <summary>
    /// Not copied, like the child list: the cloner rebuilds the links by parenting the new objects,
    /// and a copied link would tie them to the source's tree.
    /// </summary>
    [NotCopied] private Transform? parentTransform;
    [NotCopied] private readonly List<Transform> children = [];
    [NotCopied] private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read computes the matrix.
    /// </summary>
    [NotCopied] private bool worldDirty = true;
    [NotCopied] private int version;

    /// <summary>Increases whenever this transform's world placement may have changed.</summary>
    public int Version => version;

    public Transform? parent
    {
        get => parentTransform;
        // Assigning the property keeps the world placement; call SetParent with false to keep the
        // local one.
        set => SetParent(value, true);
    }

    public Transform root => parentTransform is null ? this : parentTransform.root;
    public int childCount => children.Count;

    /// <summary>Room for <paramref name="capacity"/> children, for a parent that pooled copies come and go under.</summary>
    public void ReserveChildren(int capacity) => children.EnsureCapacity(capacity);
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Invalidate(); }
    }

    public Vector3 localEulerAngles
    {
        get => localEuler;
        set { localEuler = value; Invalidate(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => Quaternion.CreateFromYawPitchRoll(localEuler.Y * Mathf.Deg2Rad, localEuler.X * Mathf.Deg2Rad, localEuler.Z * Mathf.Deg2Rad);
        // Stored as Euler angles, so an equivalent form may come back: a Z rotation of 270 degrees
        // is read as -90.
        set => localEulerAngles = ToEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Vectors are rows here, so the leftmost factor applies first: scale, rotate,
                // move, then the parent. Local x 2 under an unrotated parent at x 10 with scale 3
                // lands at 2 * 3 + 10 = 16.
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPos);
                worldMatrix = parentTransform is null ? local : local * parentTransform.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// A scale of 0 on an axis leaves no inverse; the identity then makes InverseTransformPoint
    /// return its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // Undoes the parent's matrix: world x 16 under a parent at x 10 with scale 3 becomes local
        // x (16 - 10) / 3 = 2.
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees. The game is 2D: the world angle is the sum of the chain's local angles.</summary>
    public Vector3 eulerAngles
    {
        // The sum is not wrapped: 350 under a parent at 20 reads as 370.
        get => parentTransform is null ? localEuler : localEuler + parentTransform.eulerAngles;
        set => localEulerAngles = parentTransform is null ? value : value - parentTransform.eulerAngles;
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRotation : localRotation * parentTransform.rotation;
        set => localRotation = parentTransform is null ? value : value * Quaternion.Inverse(parentTransform.rotation);
    }

    /// <summary>
    /// A plain product per axis, 2 under 3 giving 6; rotation between the levels is not taken into
    /// account.
    /// </summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : localScl * parentTransform.lossyScale;

    /// <summary>
    /// Normalized, so scale does not change the length; TransformNormal leaves the translation out.
    /// </summary>
    public Vector3 up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, localToWorldMatrix));
    public Vector3 right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, localToWorldMatrix));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorldMatrix);

    public void Translate(Vector3 delta) => localPosition += delta;
    public void Rotate(Vector3 eulerDelta) => localEulerAngles += eulerDelta;

    public void SetPositionAndRotation(Vector3 worldPosition, Vector3 worldEuler)
    {
        position = worldPosition;
        eulerAngles = worldEuler;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the sibling order.
        if (newParent == parentTransform) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // any change, so a throw leaves the tree as it was.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot be parented under its own descendant");

        Vector3 worldPos = default, worldEuler = default, worldScale = default;
        if (worldPositionStays)
        {
            // Read before the links change, since these values depend on the old parent chain.
            worldPos = position;
            worldEuler = eulerAngles;
            worldScale = lossyScale;
        }

        var wasRoot = parentTransform is null;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        // Joins as the last sibling.
        newParent?.children.Add(this);
        // Needs the new link in place, because the game object reads transform.parent to update
        // the root list.
        gameObject.OnParentChanged(wasRoot);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 6 under a parent of 3 becomes local
            // 2.
            localScl = new Vector3(Safe(worldScale.X, ps.X), Safe(worldScale.Y, ps.Y), Safe(worldScale.Z, ps.Z));
            localEuler = newParent is null ? worldEuler : worldEuler - newParent.eulerAngles;
            Invalidate();
            position = worldPos;
        }
        else
        {
            // The local values stand, but the world matrix derived from them now has another
            // parent.
            Invalidate();
        }
        OnParentChangedInternal();
    }

    /// <summary>
    /// A parent scale of 0 cannot be divided out, so the world value is taken as the local one.
    /// </summary>
    private static float Safe(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Subclasses (rect transforms) react to a new parent.</summary>
    internal virtual void OnParentChangedInternal() { }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? gameObject.World.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) { gameObject.World.SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        // Clamped against the list without this child. Moving A to int.MaxValue in A, B, C clamps
        // to 2 and gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    internal virtual void OnSiblingOrderChanged() { }

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this
        // transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parentTransform)
            if (p == other) return true;
        return false;
    }

    /// <summary>Copies the local placement of another transform (used by instantiation).</summary>
    internal virtual void CopyLocalFrom(Transform other)
    {
        // Writes the fields directly, so the subtree is invalidated once rather than once per
        // setter.
        localPos = other.localPos;
        localEuler = other.localEuler;
        localScl = other.localScl;
        Invalidate();
    }

    internal void MarkDirty() => Invalidate();

    /// <summary>
    /// Goes down the whole subtree even where it is already dirty, because Version has to change
    /// each time for whoever compares it. Children are done before this transform's own hook.
    /// </summary>
    protected void Invalidate()
    {
        version++;
        worldDirty = true;
        foreach (var c in children) c.Invalidate();
        OnInvalidated();
    }

    internal virtual void OnInvalidated() { }

    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y yaw, X pitch, Z roll).
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN; the pitch is then
        // pinned to plus or minus 90 degrees.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch, yaw, roll) * Mathf.Rad2Deg;
    }
}
