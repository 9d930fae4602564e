using System.Numerics;

namespace Zuv.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Left-handed: x right, y up, z forward. Euler angles in degrees, applied z, then x, then y.
/// </summary>
public class Transform
{
    readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    // LocalToWorld, kept until this transform or one above it changes. A valid cache implies a valid
    // parent cache (the parent's is computed first), so invalidation can stop at an invalid transform.
    Matrix4x4 _world;
    bool _worldValid;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Virtual so that a UI rectangle can derive x and y from its anchors.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Moved(); }
    }

    /// <summary>Drops the cached world matrices of this transform and everything below it.</summary>
    protected internal void Moved()
    {
        if (!_worldValid) return;
        _worldValid = false;
        foreach (var child in _children) child.Moved();
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Row-vector convention: a point p in local space is at Vector3.Transform(p, LocalToWorld) in the world.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!_worldValid)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldValid = true;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself.");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = SceneObject?.ActiveInHierarchy ?? false;
        var old = _parent;
        old?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // A root given a parent leaves the world's root list; one whose parent is taken joins it.
        if (SceneObject is { } obj && !obj.IsDestroyed)
        {
            if (old is null && parent != null) obj.World.RemoveRoot(obj);
            else if (old != null && parent is null) obj.World.AddRoot(obj);
        }
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        ForceMoved();
        SceneIndex.Touch(SceneObject);
        SceneObject?.OnParentChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    void ForceMoved()
    {
        _worldValid = true;
        Moved();
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.World.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        SceneIndex.Touch(SceneObject);
        if (_parent is null) { SceneObject.World.SetRootIndex(SceneObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        ForceMoved();
        SceneIndex.Touch(SceneObject);
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), for the z-x-y order of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix of q for row vectors; pitch (x) from the forward axis' y component.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinX = -m.M32;
        float x, y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            x = MathF.PI / 2 * MathF.Sign(sinX);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        else
        {
            x = MathF.Asin(Math.Clamp(sinX, -1f, 1f));
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        const float r2d = 180f / MathF.PI;
        return new Vector3(Wrap(x * r2d), Wrap(y * r2d), Wrap(z * r2d));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9995f) a = 0;
        return MathF.Abs(a) < 0.0005f ? 0 : a;
    }
}
