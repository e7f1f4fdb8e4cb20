using System.Numerics;

namespace Quillbee.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation (Euler degrees about x, then y, then z) and scale,
/// relative to the parent. World values are derived and cached; a change marks the subtree dirty.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Grows by one at every change of this transform or of any ancestor; physics uses it to notice moves.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = FromEuler(value);
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = ToEuler(_localRotation);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    /// <summary>
    /// The inverse of <see cref="LocalToWorld"/>. A placement that keeps z apart from x and y (rotations about z
    /// only, the side view's case) is inverted as a plane with its own depth: a depth scale of zero, as a flattened
    /// rope has, leaves x and y invertible and only drops the local depth, instead of making the whole inverse NaN.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld;
            if (m.M13 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f &&
                m.M14 == 0f && m.M24 == 0f && m.M34 == 0f && m.M44 == 1f)
                return InvertPlanar(m);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    private static Matrix4x4 InvertPlanar(Matrix4x4 m)
    {
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det == 0f)
        {
            Matrix4x4.Invert(m, out var singular);
            return singular;
        }
        var inv = Matrix4x4.Identity;
        var k = 1f / det;
        inv.M11 = m.M22 * k;
        inv.M12 = -m.M12 * k;
        inv.M21 = -m.M21 * k;
        inv.M22 = m.M11 * k;
        // Row vectors: local = world * inv, so the translation is -(t * upper-left inverse).
        inv.M41 = -(m.M41 * inv.M11 + m.M42 * inv.M21);
        inv.M42 = -(m.M41 * inv.M12 + m.M42 * inv.M22);
        if (m.M33 != 0f)
        {
            inv.M33 = 1f / m.M33;
            inv.M43 = -m.M43 * inv.M33;
        }
        else
        {
            // Every local depth lands on the same world depth; the local depth given back is 0.
            inv.M33 = 0f;
            inv.M43 = 0f;
        }
        return inv;
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = Parent;
            LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = Parent; p != null; p = p.Parent) r = p._localRotation * r;
            return r;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler degrees; for the 2D game the z angle is the one that matters.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents can introduce.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, LocalToWorld));
    public Vector3 Up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, LocalToWorld));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents the object; with <paramref name="keepWorld"/> the world placement stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true) => SceneObject.SetParent(parent?.SceneObject, keepWorld);

    internal void ApplyWorldMatrix(Matrix4x4 world)
    {
        var parent = Parent;
        var local = parent == null ? world : world * parent.WorldToLocal;
        if (Matrix4x4.Decompose(local, out var scale, out var rot, out var pos))
        {
            _localScale = scale;
            _localRotation = Quaternion.Normalize(rot);
            _localEuler = ToEuler(_localRotation);
            _localPosition = pos;
        }
        else
        {
            _localPosition = local.Translation;
        }
        MarkDirty();
    }

    internal void MarkDirty()
    {
        _dirty = true;
        Version++;
        var children = SceneObject.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        var parent = Parent;
        _localToWorld = parent == null ? local : local * parent.LocalToWorld;
        _dirty = false;
    }

    private const float DEG = MathF.PI / 180f;

    /// <summary>Rotation about x, then y, then z (in that order), angles in degrees.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DEG);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DEG);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DEG);
        // System.Numerics composes right to left for quaternions: qz * qy * qx applies x first.
        return qz * qy * qx;
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Pure z rotations (the common case in a side view) round-trip exactly.
        if (MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f)
        {
            var z = 2f * MathF.Atan2(q.Z, q.W) / DEG;
            return new Vector3(0, 0, Normalize(z));
        }
        var m = Matrix4x4.CreateFromQuaternion(q);
        // m is row-vector form: rows are the images of the axes. With R = Rz*Ry*Rx (column form),
        // m.M13 = -sin(y).
        var sy = Math.Clamp(-m.M13, -1f, 1f);
        float x, y, zz;
        y = MathF.Asin(sy);
        if (MathF.Abs(sy) < 0.99999f)
        {
            x = MathF.Atan2(m.M23, m.M33);
            zz = MathF.Atan2(m.M12, m.M11);
        }
        else
        {
            x = MathF.Atan2(-m.M32, m.M22);
            zz = 0;
        }
        return new Vector3(Normalize(x / DEG), Normalize(y / DEG), Normalize(zz / DEG));
    }

    private static float Normalize(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9999f) deg = 0;
        return deg;
    }
}
