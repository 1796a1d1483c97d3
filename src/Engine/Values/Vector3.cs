/*
 * Holds three floats and the vector math built on them. The operators work component by component,
 * and methods such as Distance, MoveTowards and Project combine them with Dot and the two
 * magnitude properties. Static methods return a new value, while the instance methods Set,
 * Normalize and Scale change the vector they are called on. Comparison comes in two kinds: ==
 * tolerates a small distance, Equals compares exactly and agrees with GetHashCode.
 */
using System.Globalization;

namespace Engine;

/// <summary>A point or direction in the left-handed world: +x right, +y up, +z forward.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>
    /// A squared distance, compared with sqrMagnitude so == needs no square root. It allows a gap
    /// of just under 0.00001: an offset of 0.000005 on x squares to 2.5e-11 and counts as equal,
    /// 0.00002 squares to 4e-10 and does not.
    /// </summary>
    private const float EqualitySqrDistance = 9.99999944e-11f;
    /// <summary>
    /// A plain length, not a squared one; a vector exactly this long still normalizes to zero
    /// because the test is strict.
    /// </summary>
    private const float NormalizeMinMagnitude = 1e-5f;
    /// <summary>
    /// Angle compares this with the product of the two lengths, so two equally long vectors must
    /// each be about 3.2e-8 or longer to get a measured angle.
    /// </summary>
    private const float AngleMinSqrMagnitude = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y) : this(x, y, 0f) { }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// Index 0, 1 or 2 selects x, y or z; reading or writing with another index throws.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Skips the square root, so it suits comparisons of lengths, provided the other side is
    /// squared too.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This direction with length 1, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>
    /// Overwrites all three components, so a vector too short to have a direction becomes zero in
    /// place.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 value)
    {
        float length = value.magnitude;
        // (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). The length test also keeps a zero vector
        // from being divided by zero, which would yield NaN components.
        return length > NormalizeMinMagnitude ? value / length : zero;
    }

    /// <summary>
    /// Equals the product of both lengths and the cosine between them: positive below 90 degrees,
    /// zero when perpendicular, negative beyond.
    /// </summary>
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Cross product; in the left-handed world Cross(right, up) is forward.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>
    /// Limits t to 0..1 first, so the result stays between a and b; LerpUnclamped extrapolates
    /// instead.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Steps from current towards target by at most maxDistanceDelta, without overshooting.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 toTarget = target - current;
        float sqrDistance = toTarget.sqrMagnitude;
        // The distances are compared squared. Squaring loses the sign, hence the separate check
        // that the step is not negative: a negative step falls through and moves away from target.
        // The zero test comes first because the division below needs a distance above zero.
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        // Unit direction times step: from (0, 0, 0) to (10, 0, 0) with a step of 3 this gives (3,
        // 0, 0), while a step of 12 has already returned target.
        return current + toTarget / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One square root of the product gives the product of both lengths.
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < AngleMinSqrMagnitude)
            return 0f;
        // Rounding can push the quotient of parallel vectors slightly past 1, where Acos returns
        // NaN; the clamp prevents that.
        float cos = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqrLength = vector.sqrMagnitude;
        // A zero vector leaves here, so the division below has a nonzero length. (3, 0, 4) limited
        // to 2 goes on, since 25 > 4, and becomes (1.2, 0, 1.6).
        if (sqrLength <= maxLength * maxLength)
            return vector;
        return vector / MathF.Sqrt(sqrLength) * maxLength;
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>The part of vector along onNormal; zero when onNormal has no length.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrLength = onNormal.sqrMagnitude;
        if (sqrLength < Mathf.Epsilon)
            return zero;
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) onto
        // (2, 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sqrLength);
    }

    /// <summary>The part of vector that lies in the plane through the origin with the given normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirrors a direction off a surface with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    // Approximate on purpose: positions that went through float math compare equal; Equals stays exact for dictionaries.
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqualitySqrDistance;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==, so a vector holding NaN can still be
    /// found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2");

    /// <summary>
    /// The format applies to each component, so "F2" prints (1.50, 0.00, -2.00). The invariant
    /// culture keeps a decimal comma from blending with the separators.
    /// </summary>
    public readonly string ToString(string format) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
            x.ToString(format, CultureInfo.InvariantCulture),
            y.ToString(format, CultureInfo.InvariantCulture),
            z.ToString(format, CultureInfo.InvariantCulture));
}
