/*
 * Represents 3D rotations as four floats and builds, combines, compares and interpolates them.
 * Euler angles go through AngleAxis, one turn per axis, joined by the product operator;
 * eulerAngles undoes that by reading entries of the rotation matrix. Rotating a vector, == and
 * Slerp expect unit length and do not normalise their inputs, so use normalized first on
 * hand-built values.
 */
namespace Brenmark.Mathematics;

/// <summary>
/// A rotation. Euler angles are in degrees and apply about z, then x, then y (so a 2D rotation is just z).
/// <c>a * b</c> rotates by b first, then by a.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// For 90 degrees about z, u = (0, 0, 0.7071) and w = 0.7071; v = (1, 0, 0) gives t = (0,
    /// 1.4142, 0), and the sum is (0, 1, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u x v) + 2(u x (u x v)) with u the vector part
        var u = new Vector3(q.x, q.y, q.z);
        var t = Vector3.Cross(u, v) * 2f;
        return v + t * q.w + Vector3.Cross(u, t);
    }

    /// <summary>Equal when both describe the same rotation (q and -q are the same rotation).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public readonly Quaternion normalized
    {
        get
        {
            var m = MathF.Sqrt(Dot(this, this));
            return m < 1e-12f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var n = Dot(q, q);
        // Dividing the conjugate by the squared length makes this a true inverse even when q is
        // not unit length.
        return n < 1e-12f ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var a = axis.normalized;
        var half = degrees * DegToRad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(a.x * s, a.y * s, a.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The rightmost factor turns first. eulerAngles assumes this same order, so the two must
    /// change together.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            var q = normalized;
            // Rotation matrix entries of R = Ry * Rx * Rz.
            var m12 = 2f * (q.y * q.z - q.w * q.x);
            // m12 is -sin(x); rounding may push it just past 1, where Asin would return NaN.
            var sx = Math.Clamp(-m12, -1f, 1f);
            float ex, ey, ez;
            ex = MathF.Asin(sx);
            if (MathF.Abs(sx) < 0.999999f)
            {
                var m02 = 2f * (q.x * q.z + q.w * q.y);
                var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                var m10 = 2f * (q.x * q.y + q.w * q.z);
                var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                // Both arguments carry the same factor cos(x), which is positive here, so it
                // cancels out of the angle; the same holds for ez.
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // Gimbal lock: fold the z turn into y.
                var m20 = 2f * (q.x * q.z - q.w * q.y);
                var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                // With x at 90 only y - z is determined, so Euler(90, 50, 20) reads back as (90,
                // 30, 0).
                ey = MathF.Atan2(-m20, m00);
                ez = 0;
            }
            return new Vector3(Wrap(ex * RadToDeg), Wrap(ey * RadToDeg), Wrap(ez * RadToDeg));
        }
        set => this = Euler(value);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q alike, which keeps the angle within 0 to 180; Min stops rounding
        // from taking Acos out of its domain.
        var d = MathF.Min(MathF.Abs(Dot(a.normalized, b.normalized)), 1f);
        return 2f * MathF.Acos(d) * RadToDeg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        var d = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter arc.
        if (d < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For nearly equal rotations sin(theta) approaches zero, so blend linearly and renormalise
        // instead of dividing by it.
        if (d > 0.9995f)
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        var theta = MathF.Acos(d);
        var s = MathF.Sin(theta);
        var wa = MathF.Sin((1 - t) * theta) / s;
        var wb = MathF.Sin(t * theta) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>
    /// The % operator keeps the sign, so -90 becomes 270. Values within 0.0001 of 360 become 0, so
    /// that rounding noise just below zero does not read as a full turn.
    /// </summary>
    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f - 1e-4f ? 0 : d;
    }

    /// <summary>
    /// Exact per component, so q and -q differ here although == accepts them.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
