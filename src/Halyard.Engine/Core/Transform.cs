using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with ordered children.
/// World values are computed from the parent chain and cached until something above changes.
/// Coordinates: x right, y up, z forward (left-handed); rotations are quaternions, Euler angles
/// at the edges are degrees (see <see cref="MathX"/>).
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private bool dirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    /// <summary>Raised by every change of this transform's world pose (own or inherited); systems compare it to notice moves.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Makes room for this many children ahead (when a level loads), so that a child joining later makes nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public Transform GetChild(int index) => children[index];

    public ListView<Transform> Children => new(children);

    public int SiblingIndex => parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public string Name => SceneObject.Name;

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    // ---- world values ----

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty) Recompute();
            return localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>; a zero scale somewhere up the chain is treated as a tiny one, so conversions stay finite.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (Matrix4x4.Invert(LocalToWorld, out var inv) && IsFinite(inv))
                return inv;
            var s = localScale;
            var safe = new Vector3(SafeReciprocal(s.X), SafeReciprocal(s.Y), SafeReciprocal(s.Z));
            var localInverse = Matrix4x4.CreateTranslation(-localPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(localRotation)) * Matrix4x4.CreateScale(safe);
            return parent == null ? localInverse : parent.WorldToLocal * localInverse;
        }
    }

    private static float SafeReciprocal(float v) => MathF.Abs(v) < 1e-6f ? (v < 0 ? -1e6f : 1e6f) : 1f / v;

    private static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33) && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43);

    public Vector3 Position
    {
        // A root's world values are its local ones exactly: no matrix to build for them.
        get => parent == null ? localPosition : LocalToWorld.Translation;
        set
        {
            if (parent == null)
                LocalPosition = value;
            else
                LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent == null)
                return localRotation;
            if (dirty) Recompute();
            return worldRotation;
        }
        set
        {
            if (parent == null)
                LocalRotation = value;
            else
                LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent == null)
                return localScale;
            if (dirty) Recompute();
            return lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A direction from local to world space: rotation only, unaffected by scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space: rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>Turns the transform so that its +z axis points at the world point, with +y as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = MathX.Euler(eulerDegrees);
        if (relativeToSelf)
            LocalRotation = localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Turns about an axis given in local space by an angle in radians.</summary>
    public void RotateLocalAxis(Vector3 localAxis, float radians) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), radians);

    // ---- hierarchy ----

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{newParent.Name}'.");
        if (newParent != null && newParent.SceneObject.IsDestroyed)
            return;

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var scene = SceneObject.Scene;
        var newScene = newParent?.SceneObject.Scene ?? scene;
        if (parent != null)
            parent.children.Remove(this);
        else
            scene?.RemoveRoot(SceneObject);

        parent = newParent;
        if (parent != null)
            parent.children.Add(this);
        else
            newScene?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            localScale = parent == null ? scale : MathX.SafeDivide(scale, parent.LossyScale);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            Invalidate();
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
        }
        Invalidate();

        if (newScene != null && SceneObject.Scene == null)
            newScene.Adopt(SceneObject);
        SceneObject.OnHierarchyChanged();
    }

    /// <summary>Detaches all children (keeping their world pose); they become roots.</summary>
    public void DetachChildren()
    {
        while (children.Count > 0)
            children[^1].SetParent(null, true);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
            return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = parent; t != null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Muzzle").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    /// <summary>Links a detached transform under a parent without handing it to the scene yet.</summary>
    internal void SetParentDetached(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        Invalidate();
    }

    internal void ClearParentInternal() => parent = null;

    private void Invalidate()
    {
        dirty = true;
        Version++;
        for (int i = 0; i < children.Count; i++)
            children[i].Invalidate();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            lossyScale = MathX.Multiply(parent.LossyScale, localScale);
        }
        dirty = false;
    }

    public override string ToString() => $"Transform({Name})";
}
