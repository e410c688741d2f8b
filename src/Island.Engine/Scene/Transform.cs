using System.Numerics;

namespace Island.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the
/// ordered list of children. Axes: +X right, +Y up, +Z forward; rotations are quaternions and
/// angles in Euler helpers are degrees. World values are cached and recomputed after a change.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private readonly Scene scene;

    // World values are checked, not pushed: a write only bumps this transform's local version and
    // the scene's change stamp. A read compares against the stamp it was last checked at; when
    // something changed since, it checks its parent first (which stops at the first ancestor
    // already checked at this stamp) and recomputes only when its own local values, its parent or
    // the parent's world revision differ from what it last used. A frame that writes N transforms
    // and then reads M matrices costs O(N + M), never a walk over clean subtrees.
    private int localVersion;
    private int worldRevision;
    private long checkedAtStamp = -1;
    private int usedLocalVersion = -1;
    private int rotationRevision = -1;
    private int usedParentRevision;
    private Transform? usedParent;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        scene = owner.Scene;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public Transform Root => Parent is null ? this : Parent.Root;

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Grows whenever this transform's world placement may have changed (its own values, an
    /// ancestor's, or its parent). Free when nothing in the scene moved since the last read.
    /// </summary>
    public int Version
    {
        get
        {
            UpdateWorld();
            return worldRevision;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            // Kept apart from the matrix, and only worked out when asked: most transforms are only drawn.
            if (rotationRevision != worldRevision)
            {
                worldRotation = Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
                rotationRevision = worldRevision;
            }
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = Rotations.LookRotation(direction, up);
    }

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.Euler(eulerDegrees);

    public int SiblingIndex => Parent is not null ? Parent.children.IndexOf(this) : SceneObject.Scene.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? SceneObject.Scene.RootTransforms;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor)
                return true;
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the subtree (this transform included) for a name.</summary>
    public Transform? FindDeep(string name)
    {
        if (SceneObject.Name == name)
            return this;
        foreach (var child in children)
        {
            var found = child.FindDeep(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they
    /// were; otherwise the local values stay and become relative to the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
        if (parent is not null && parent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("Cannot parent across engines.");
        if (parent is not null && parent.SceneObject.isTemplate != SceneObject.isTemplate)
            throw new InvalidOperationException("Cannot mix template and live objects in one hierarchy; instantiate the template instead.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        if (Parent is not null)
            Parent.children.Remove(this);
        else
            SceneObject.Scene.RemoveRoot(this);

        Parent = parent;
        if (parent is not null)
            parent.children.Add(this);
        else
            SceneObject.Scene.AddRoot(this);

        if (keepWorldPlacement)
        {
            if (parent is null)
            {
                localPosition = worldPosition;
                localRotation = worldRotation;
                localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPosition);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var ps = parent.LossyScale;
                localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnHierarchyChanged();
    }

    internal void AttachUnchecked(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
        MarkDirty();
    }

    internal void DetachForRemoval()
    {
        if (Parent is not null)
            Parent.children.Remove(this);
        else
            SceneObject.Scene.RemoveRoot(this);
        Parent = null;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        localVersion++;
        scene.transformStamp++;
    }

    /// <summary>
    /// Writes the chosen local values of many transforms at once (an animator's pose): values equal
    /// to the current ones are skipped, so bones that hold still keep their world matrices and
    /// those of everything below them.
    /// </summary>
    internal static void WriteLocalPoses(
        ReadOnlySpan<Transform> bones, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations, ReadOnlySpan<Vector3> scales,
        ReadOnlySpan<bool> writePosition, ReadOnlySpan<bool> writeRotation, ReadOnlySpan<bool> writeScale)
    {
        Scene? touched = null;
        for (var b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            var changed = false;
            if (writePosition[b] && bone.localPosition != positions[b])
            {
                bone.localPosition = positions[b];
                changed = true;
            }
            if (writeRotation[b])
            {
                var rotation = Quaternion.Normalize(rotations[b]);
                if (bone.localRotation != rotation)
                {
                    bone.localRotation = rotation;
                    changed = true;
                }
            }
            if (writeScale[b] && bone.localScale != scales[b])
            {
                bone.localScale = scales[b];
                changed = true;
            }
            if (changed)
            {
                bone.localVersion++;
                touched = bone.scene;
            }
        }
        if (touched is not null)
            touched.transformStamp++;
    }

    private void UpdateWorld()
    {
        var stamp = scene.transformStamp;
        if (checkedAtStamp == stamp)
            return;
        var parent = Parent;
        if (parent is null)
        {
            if (usedLocalVersion != localVersion || usedParent is not null)
            {
                worldMatrix = LocalMatrix();
                usedParent = null;
                Recomputed();
            }
        }
        else
        {
            parent.UpdateWorld();
            if (usedLocalVersion != localVersion || usedParent != parent || usedParentRevision != parent.worldRevision)
            {
                worldMatrix = LocalMatrix() * parent.worldMatrix;
                usedParent = parent;
                usedParentRevision = parent.worldRevision;
                Recomputed();
            }
        }
        checkedAtStamp = stamp;
    }

    private void Recomputed()
    {
        usedLocalVersion = localVersion;
        worldRevision++;
    }

    private Matrix4x4 LocalMatrix()
    {
        // Scale, then rotation, then translation, written out (the row-vector product S * R * T).
        var m = Matrix4x4.CreateFromQuaternion(localRotation);
        var s = localScale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.M41 = localPosition.X;
        m.M42 = localPosition.Y;
        m.M43 = localPosition.Z;
        return m;
    }
}
