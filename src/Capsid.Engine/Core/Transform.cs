/*
 * Keeps each object's placement relative to its parent and links the objects into a tree. Only
 * local values are stored: reading a world value climbs the parents, and writing one converts it
 * back through the parent, so moving a parent moves its subtree without an update pass. SetParent
 * builds on DetachRaw and SetParentRaw, which keep child lists, parent links and scene roots in
 * step, then has World refresh the active state.
 */
using System.Numerics;

namespace Capsid.Engine;

/// <summary>Position, rotation and scale relative to a parent, with ordered children.
/// World values are derived on demand by walking up the parents.</summary>
public class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parentRef;

    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public Transform? parent => parentRef;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;

    /// <summary>Makes room for <paramref name="capacity"/> children at once (a pool's holder), so that the list doesn't
    /// grow step by step while play fills it.</summary>
    public void EnsureChildCapacity(int capacity) => children.EnsureCapacity(capacity);
    public Transform GetChild(int index) => children[index];
    public string name => gameObject.name;

    public int GetSiblingIndex() => parentRef == null ? 0 : parentRef.children.IndexOf(this);

    /// <summary>
    /// Removal comes first, so the clamp's upper bound is the count without this child, and that
    /// index appends: with children A, B, C, moving A to 2 gives B, C, A. A root is left as it is.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentRef == null) return;
        parentRef.children.Remove(this);
        parentRef.children.Insert(Math.Clamp(index, 0, parentRef.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name == childName) return children[i];
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? FindDeep(string childName)
    {
        // A whole branch is searched before the next sibling, so a match deep under the first
        // child wins over a second child of the same name.
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.name == childName) return children[i];
            var deeper = children[i].FindDeep(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public Vector3 position
    {
        get => parentRef == null ? localPosition : parentRef.TransformPoint(localPosition);
        set => localPosition = parentRef == null ? value : parentRef.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentRef == null ? localRotation : Quaternion.Normalize(parentRef.rotation * localRotation);
        set => localRotation = parentRef == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentRef.rotation) * value);
    }

    /// <summary>
    /// Scales multiply axis by axis without regard to rotation, so the result can differ from the
    /// real stretch when a rotated transform sits under an uneven scale.
    /// </summary>
    public Vector3 lossyScale => parentRef == null ? localScale : parentRef.lossyScale * localScale;

    /// <summary>Rotation about the z axis in degrees (2D games rotate only there).</summary>
    public float eulerZ
    {
        get => MathUtil.ZAngleDegrees(rotation);
        set => rotation = MathUtil.FromZDegrees(value);
    }

    public float localEulerZ
    {
        get => MathUtil.ZAngleDegrees(localRotation);
        set => localRotation = MathUtil.FromZDegrees(value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set
        {
            // Z is ignored. The angle is the turn away from +y: (0, 1) gives 0, (-1, 0) gives 90
            // and (1, 0) gives -90 degrees. A nearly zero vector has no direction and changes
            // nothing.
            var v = new Vector2(value.X, value.Y);
            if (v.LengthSquared() < 1e-12f) return;
            rotation = MathUtil.FromZDegrees(MathF.Atan2(-v.X, v.Y) * MathUtil.Rad2Deg);
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, rotate, then move. With scale 2, no rotation and position (10, 0, 0), local (1,
        // 0, 0) becomes (12, 0, 0) in the parent's space.
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parentRef == null ? p : parentRef.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order, so the ancestors' steps come off first.
        var p = parentRef == null ? world : parentRef.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(SafeDiv(p.X, localScale.X), SafeDiv(p.Y, localScale.Y), SafeDiv(p.Z, localScale.Z));
    }

    /// <summary>
    /// A zero scale can't be inverted; 0 stands in for the infinity or NaN that would spread into
    /// local values.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Moves by <paramref name="delta"/>, in world space or along the object's own axes.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) position += delta;
        else position += Vector3.Transform(delta, rotation);
    }

    public void Rotate(float degreesZ) => localRotation = Quaternion.Normalize(localRotation * MathUtil.FromZDegrees(degreesZ));

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        // Checked before anything changes, because a cycle would make the upward walks endless.
        for (var p = newParent; p != null; p = p.parentRef)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read while the old parent is still linked, since these getters climb through it.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        DetachRaw();
        if (newParent != null) SetParentRaw(newParent);
        else gameObject.sceneRef?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            // World scale 2 under a new parent of scale 4 gives local scale 0.5.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        World.RefreshHierarchyActive(gameObject);
    }

    /// <summary>
    /// Expects a detached transform: it doesn't take it off a former parent's list or the scene's
    /// roots.
    /// </summary>
    internal void SetParentRaw(Transform newParent)
    {
        parentRef = newParent;
        newParent.children.Add(this);
        if (gameObject.sceneRef != newParent.gameObject.sceneRef)
            World.MoveToScene(gameObject, newParent.gameObject.sceneRef);
    }

    /// <summary>
    /// Leaves sceneRef alone, so that SetParent(null) can list the object as a root of the same
    /// scene.
    /// </summary>
    internal void DetachRaw()
    {
        if (parentRef != null) parentRef.children.Remove(this);
        else gameObject.sceneRef?.RemoveRoot(gameObject);
        parentRef = null;
    }

    /// <summary>Whether this is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parentRef) if (p == other) return true;
        return false;
    }
}
