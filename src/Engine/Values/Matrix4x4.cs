/*
 * Builds, combines and applies 4×4 transforms for points, directions and projections. The fields
 * are laid out for column vectors, while System.Numerics multiplies row vectors, so inversion,
 * multiplication, equality and hashing pass through ToNumerics and, where a matrix comes back,
 * FromNumerics, which transpose on the way. TRS is the base of the translation, rotation and scale
 * factories; Perspective and Ortho fill their elements directly. The MultiplyPoint and
 * MultiplyVector methods and the Vector4 operator work on the fields without conversion.
 */
using Num = System.Numerics;

namespace Engine;

/// <summary>
/// A 4×4 transform for column vectors: <c>mRC</c> is row R, column C, and the translation sits in m03, m13, m23.
/// Projections follow the OpenGL convention (view space looks down -z, clip depth -1..1), as engine users expect.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// A default matrix is all zeros, not the identity, so the factories below set only the
    /// elements that differ from 0.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    public static Matrix4x4 zero => default;

    public readonly Matrix4x4 inverse
    {
        get
        {
            // A matrix that cannot be inverted, such as one with a zero scale on an axis, gives
            // the zero matrix instead of throwing. Inverting the transposed form is valid because
            // the inverse of a transpose is the transpose of the inverse.
            if (!Num.Matrix4x4.Invert(ToNumerics(), out var inverted))
                return zero;
            return FromNumerics(inverted);
        }
    }

    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>
    /// Transposing does not change a determinant, so the converted matrix gives the right value
    /// directly.
    /// </summary>
    public readonly float determinant => ToNumerics().GetDeterminant();

    /// <summary>
    /// An exact comparison: a matrix multiplied by its inverse may miss by a rounding error and
    /// return false.
    /// </summary>
    public readonly bool isIdentity => Equals(identity);

    /// <summary>The translation part.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public float this[int row, int column]
    {
        // Column order: row 1, column 3 becomes index 13, which is m13. Keep row and column each
        // within 0..3, since only the combined index is checked.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Elements in column order: index 0..3 is the first column.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    /// <summary>Translation, then rotation, then scale applied to a point: <c>T * R * S</c>.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Each column is where a unit axis ends up after scaling and rotating. A point is
        // therefore scaled first, then rotated, then moved: with scale 2, no rotation and position
        // 5, x = 1 becomes 7.
        var right = rotation * new Vector3(scale.x, 0, 0);
        var up = rotation * new Vector3(0, scale.y, 0);
        var forward = rotation * new Vector3(0, 0, scale.z);
        return new Matrix4x4
        {
            m00 = right.x, m01 = up.x, m02 = forward.x, m03 = position.x,
            m10 = right.y, m11 = up.y, m12 = forward.y, m13 = position.y,
            m20 = right.z, m21 = up.z, m22 = forward.z, m23 = position.z,
            m33 = 1,
        };
    }

    public static Matrix4x4 Translate(Vector3 vector) => TRS(vector, Quaternion.identity, Vector3.one);

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector) => TRS(Vector3.zero, Quaternion.identity, vector);

    /// <summary>A perspective projection; <paramref name="fov"/> is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // The cotangent of half the field of view: 90 degrees gives 1, so a point 45 degrees above
        // the view axis lands on the top edge.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // The -1 in m32 puts -z into w, and m33 stays 0, so the later divide by w shrinks distant
        // things. With near 1 and far 3, m22 = -2 and m23 = -3: z = -1 gives -1 / 1 = -1, and z =
        // -3 gives 3 / 3 = 1. The planes must differ and aspect must not be 0.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (zFar + zNear) / (zNear - zFar),
            m23 = 2f * zFar * zNear / (zNear - zFar),
            m32 = -1f,
        };
    }

    /// <summary>
    /// Maps the box linearly to -1..1 on each axis and leaves w at 1, so size does not change with
    /// depth. With left 0 and right 800, m00 = 0.0025 and m03 = -1, taking x = 800 to 1. Opposite
    /// sides must differ, as their differences are divisors.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        m00 = 2f / (right - left),
        m03 = -(right + left) / (right - left),
        m11 = 2f / (top - bottom),
        m13 = -(top + bottom) / (top - bottom),
        m22 = -2f / (zFar - zNear),
        m23 = -(zFar + zNear) / (zFar - zNear),
        m33 = 1f,
    };

    /// <summary>
    /// Includes the projective divide, so use it for projections; for affine matrices w is 1 and
    /// MultiplyPoint3x4 gives the same result with less work.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        // A point with w = 0 has no finite projection; the zero factor returns the origin for it
        // instead of infinities.
        float invW = w == 0f ? 0f : 1f / w;
        return new Vector3(x * invW, y * invW, z * invW);
    }

    /// <summary>An affine transform of the point, without the projective divide.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>
    /// Leaves out the fourth column, so directions and offsets turn and scale but do not move. The
    /// result is not normalized.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>
    /// Column 3 holds the translation; columns 0 to 2 hold the transformed axes.
    /// </summary>
    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>
    /// Operands are swapped because both are transposed for System.Numerics, and the transpose of a
    /// * b is b's transpose times a's. The product applies b to a point first, then a.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => FromNumerics(Num.Matrix4x4.Multiply(b.ToNumerics(), a.ToNumerics()));

    /// <summary>
    /// Keeps w without dividing by it, so a projection yields clip coordinates. A w of 1 includes
    /// the translation and a w of 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>
    /// Same exact test as Equals, with no tolerance for rounding.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 other) => ToNumerics().Equals(other.ToNumerics());

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// Hashes the same converted form that Equals compares, so equal matrices get equal hashes.
    /// </summary>
    public override readonly int GetHashCode() => ToNumerics().GetHashCode();

    /// <summary>
    /// One line per row, tab-separated, with a decimal point whatever the current culture.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant(
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");

    /// <summary>The same transform for System.Numerics, which multiplies row vectors: the transpose.</summary>
    internal readonly Num.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>
    /// Undoes ToNumerics: each row of the source becomes a column here, so the translation in M41,
    /// M42, M43 lands in m03, m13, m23. Change the two mappings together.
    /// </summary>
    internal static Matrix4x4 FromNumerics(Num.Matrix4x4 m) => new()
    {
        m00 = m.M11, m10 = m.M12, m20 = m.M13, m30 = m.M14,
        m01 = m.M21, m11 = m.M22, m21 = m.M23, m31 = m.M24,
        m02 = m.M31, m12 = m.M32, m22 = m.M33, m32 = m.M34,
        m03 = m.M41, m13 = m.M42, m23 = m.M43, m33 = m.M44,
    };
}
