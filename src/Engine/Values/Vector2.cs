/*
 * Stores two floats as a mutable value type and supplies the arithmetic, length, angle and
 * interpolation used on them. Set, Normalize, the instance Scale and the indexer setter change the
 * vector they are called on; the static methods and operators return a new value. Most geometry
 * rests on the operators, Dot and sqrMagnitude, with squared lengths compared first so that a
 * square root is taken only when needed. Length checks come before the divisions, because float
 * division by zero gives infinity or NaN instead of throwing.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 2D point or direction: +x right, +y up. Converts to and from <see cref="Vector3"/> with z = 0.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    /// <summary>
    /// Compared with a squared distance, so it stands for a gap of about 1e-5: vectors 0.000005
    /// apart (2.5e-11 squared) are ==, those 0.00002 apart (4e-10) are not.
    /// </summary>
    private const float EqualitySqrDistance = 9.99999944e-11f;
    private const float NormalizeMinMagnitude = 1e-5f;
    /// <summary>
    /// Compared with the product of two lengths, not with one squared length: two vectors of length
    /// 1e-8 give 1e-16 and count as having no angle.
    /// </summary>
    private const float AngleMinSqrMagnitude = 1e-15f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index!");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>This direction with length 1, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            float length = magnitude;
            // Dividing by a near-zero length would magnify rounding noise into an arbitrary
            // direction. A NaN length also fails this test and gives zero.
            return length > NormalizeMinMagnitude ? this / length : zero;
        }
    }

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Normalize() => this = normalized;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Outside 0..1 this extrapolates: from 0 to 10, t = 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Steps from current towards target by at most maxDistanceDelta, without overshooting.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 toTarget = target - current;
        float sqrDistance = toTarget.sqrMagnitude;
        // The zero test prevents a division by zero below. The sign test is needed because
        // squaring hides a negative delta, which must step away from target. From (0, 0) to (3,
        // 4), a delta of 5 lands exactly on target, while 2 gives (1.2, 1.6).
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + toTarget / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// Called on a property's result, such as Rect.size, this scales only a temporary copy.
    /// </summary>
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector has no length.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < AngleMinSqrMagnitude)
            return 0f;
        // Rounding can push the quotient just past 1 for parallel vectors, and Acos would then
        // return NaN.
        float cos = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqrLength = vector.sqrMagnitude;
        // A zero vector returns here, before the division. With maxLength 2.5, (3, 4) has 25 >
        // 6.25 and becomes (1.5, 2).
        if (sqrLength <= maxLength * maxLength)
            return vector;
        return vector / MathF.Sqrt(sqrLength) * maxLength;
    }

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>The part of vector along onNormal; zero when onNormal has no length.</summary>
    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        float sqrLength = onNormal.sqrMagnitude;
        if (sqrLength < Mathf.Epsilon)
            return zero;
        // Dividing by the squared length means onNormal need not be unit: (3, 4) onto (2, 0) is 6
        // / 4 = 1.5 times (2, 0), so (3, 0).
        return onNormal * (Dot(vector, onNormal) / sqrLength);
    }

    /// <summary>Mirrors a direction off a surface with the given (unit) normal.</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    // Approximate on purpose: positions that went through float math compare equal; Equals stays exact for dictionaries.
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < EqualitySqrDistance;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Float's Equals treats NaN as equal to NaN, which the == operator above does not.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    /// <summary>
    /// Hashes the same fields that Equals compares; vectors that are merely == may hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2");

    /// <summary>
    /// The invariant culture keeps the decimal point in every locale, so the comma only separates
    /// components.
    /// </summary>
    public readonly string ToString(string format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)})";
}
