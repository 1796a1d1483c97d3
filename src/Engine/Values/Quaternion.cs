using System.Globalization;
using Num = System.Numerics;

namespace Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied z first, then x, then y; a positive angle turns
/// clockwise when looking along the axis (left-handed), so Euler(0, 90, 0) turns forward into right.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    // Rotations this close count as the same; q and -q are not (their dot is -1).
    private const float EqualDotThreshold = 1f - 1e-6f;
    // Beyond this |sin(pitch)| the pitch is ±90° and yaw and roll share one axis.
    private const double GimbalLockSin = 0.999999;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
            }
        }
    }

    /// <summary>The rotation as Euler angles in degrees, each in 0..360; setting it rebuilds the rotation.</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerAngles(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation scaled to unit length, or identity when it has no length.</summary>
    public readonly Quaternion normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float length = MathF.Sqrt(Dot(q, q));
        if (length < Mathf.Epsilon)
            return identity;
        return new Quaternion(q.x / length, q.y / length, q.z / length, q.w / length);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Euler(float x, float y, float z)
    {
        double halfX = x * Math.PI / 360.0, halfY = y * Math.PI / 360.0, halfZ = z * Math.PI / 360.0;
        double sx = Math.Sin(halfX), cx = Math.Cos(halfX);
        double sy = Math.Sin(halfY), cy = Math.Cos(halfY);
        double sz = Math.Sin(halfZ), cz = Math.Cos(halfZ);
        // Expanded product AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward).
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>A rotation of angle degrees around axis; identity when axis has no length.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 unit = axis.normalized;
        if (unit.sqrMagnitude == 0f)
            return identity;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float sin = MathF.Sin(half);
        return new Quaternion(unit.x * sin, unit.y * sin, unit.z * sin, MathF.Cos(half));
    }

    /// <summary>
    /// The rotation whose forward is <paramref name="forward"/> and whose up leans towards
    /// <paramref name="upwards"/>; identity for a zero forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 axisZ = forward.normalized;
        if (axisZ.sqrMagnitude == 0f)
            return identity;
        Vector3 axisX = Vector3.Cross(upwards, axisZ).normalized;
        // Looking straight along up leaves no plane to take roll from: turn forward the short way instead.
        if (axisX.sqrMagnitude == 0f)
            return FromToRotation(Vector3.forward, axisZ);
        Vector3 axisY = Vector3.Cross(axisZ, axisX);
        // Rows are the images of right, up and forward: System.Numerics multiplies row vectors.
        var basis = new Num.Matrix4x4(
            axisX.x, axisX.y, axisX.z, 0f,
            axisY.x, axisY.y, axisY.z, 0f,
            axisZ.x, axisZ.y, axisZ.z, 0f,
            0f, 0f, 0f, 1f);
        return FromNumerics(Num.Quaternion.Normalize(Num.Quaternion.CreateFromRotationMatrix(basis)));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>The shortest rotation that turns direction from into direction to.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 from = fromDirection.normalized;
        Vector3 to = toDirection.normalized;
        if (from.sqrMagnitude == 0f || to.sqrMagnitude == 0f)
            return identity;
        Vector3 axis = Vector3.Cross(from, to);
        float angle = Vector3.Angle(from, to);
        if (axis.sqrMagnitude > 1e-12f)
            return AngleAxis(angle, axis);
        if (angle < 90f)
            return identity;
        // Opposite directions: any axis at right angles to from gives the half turn.
        Vector3 side = Vector3.Cross(from, Vector3.right);
        if (side.sqrMagnitude < 1e-6f)
            side = Vector3.Cross(from, Vector3.up);
        return AngleAxis(180f, side);
    }

    /// <summary>The opposite rotation.</summary>
    public static Quaternion Inverse(Quaternion rotation) => FromNumerics(Num.Quaternion.Inverse(rotation.ToNumerics()));

    /// <summary>Spherical interpolation the short way round, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) =>
        FromNumerics(Num.Quaternion.Normalize(Num.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), t)));

    /// <summary>Normalised linear interpolation the short way round, t clamped to 0..1; cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) =>
        FromNumerics(Num.Quaternion.Lerp(a.ToNumerics(), b.ToNumerics(), t));

    /// <summary>Turns from towards to by at most maxDegreesDelta, without overshooting.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
            return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>The angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > EqualDotThreshold ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Applies b first, then a.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // v' = v + 2w(q × v) + 2q × (q × v), for a unit q.
        var q = new Vector3(rotation.x, rotation.y, rotation.z);
        Vector3 t = 2f * Vector3.Cross(q, point);
        return point + rotation.w * t + Vector3.Cross(q, t);
    }

    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > EqualDotThreshold;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string format) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})",
            x.ToString(format, CultureInfo.InvariantCulture),
            y.ToString(format, CultureInfo.InvariantCulture),
            z.ToString(format, CultureInfo.InvariantCulture),
            w.ToString(format, CultureInfo.InvariantCulture));

    private static Vector3 ToEulerAngles(Quaternion q)
    {
        double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        double norm = qx * qx + qy * qy + qz * qz + qw * qw;
        if (norm == 0.0)
            return Vector3.zero;
        double s = 2.0 / norm;
        // Rotation matrix R = Ry * Rx * Rz, read where each angle shows up alone.
        double m00 = 1.0 - s * (qy * qy + qz * qz);
        double m02 = s * (qx * qz + qw * qy);
        double m10 = s * (qx * qy + qw * qz);
        double m11 = 1.0 - s * (qx * qx + qz * qz);
        double m12 = s * (qy * qz - qw * qx);
        double m20 = s * (qx * qz - qw * qy);
        double m22 = 1.0 - s * (qx * qx + qy * qy);

        double sinX = Math.Clamp(-m12, -1.0, 1.0);
        double ex = Math.Asin(sinX);
        double ey, ez;
        if (Math.Abs(sinX) < GimbalLockSin)
        {
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: put the shared rotation into y and leave z at 0.
            ey = Math.Atan2(-m20, m00);
            ez = 0.0;
        }
        return new Vector3(WrapDegrees(ex), WrapDegrees(ey), WrapDegrees(ez));
    }

    private static float WrapDegrees(double radians)
    {
        double degrees = radians * (180.0 / Math.PI) % 360.0;
        if (degrees < 0.0)
            degrees += 360.0;
        float wrapped = (float)degrees;
        // A tiny negative angle plus 360 can round up to 360 in float; -0 would print as "-0.00".
        return wrapped >= 360f || wrapped == 0f ? 0f : wrapped;
    }

    private readonly Num.Quaternion ToNumerics() => new(x, y, z, w);
    private static Quaternion FromNumerics(Num.Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
