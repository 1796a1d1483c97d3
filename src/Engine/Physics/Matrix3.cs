namespace Engine;

/// <summary>A 3 × 3 matrix for inertia tensors: row-major, acting on column vectors.</summary>
internal struct Matrix3
{
    public float m00, m01, m02, m10, m11, m12, m20, m21, m22;

    public static Matrix3 Diagonal(Vector3 d) => new() { m00 = d.x, m11 = d.y, m22 = d.z };

    /// <summary>The matrix whose columns are the images of x, y and z under the rotation.</summary>
    public static Matrix3 Rotation(Quaternion q)
    {
        var x = q * Vector3.right;
        var y = q * Vector3.up;
        var z = q * Vector3.forward;
        return new Matrix3 { m00 = x.x, m10 = x.y, m20 = x.z, m01 = y.x, m11 = y.y, m21 = y.z, m02 = z.x, m12 = z.y, m22 = z.z };
    }

    public readonly Vector3 Multiply(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public readonly Matrix3 Transposed() => new() { m00 = m00, m01 = m10, m02 = m20, m10 = m01, m11 = m11, m12 = m21, m20 = m02, m21 = m12, m22 = m22 };

    public static Matrix3 operator *(Matrix3 a, Matrix3 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22,
    };

    public static Matrix3 operator +(Matrix3 a, Matrix3 b) => new()
    {
        m00 = a.m00 + b.m00, m01 = a.m01 + b.m01, m02 = a.m02 + b.m02,
        m10 = a.m10 + b.m10, m11 = a.m11 + b.m11, m12 = a.m12 + b.m12,
        m20 = a.m20 + b.m20, m21 = a.m21 + b.m21, m22 = a.m22 + b.m22,
    };

    /// <summary>The inverse; zero when the matrix has none (a body that cannot turn).</summary>
    public readonly Matrix3 Inverse()
    {
        float c00 = m11 * m22 - m12 * m21, c01 = m02 * m21 - m01 * m22, c02 = m01 * m12 - m02 * m11;
        float determinant = m00 * c00 + m10 * c01 + m20 * c02;
        if (MathF.Abs(determinant) < 1e-20f)
            return default;
        float inverse = 1f / determinant;
        return new Matrix3
        {
            m00 = c00 * inverse, m01 = c01 * inverse, m02 = c02 * inverse,
            m10 = (m12 * m20 - m10 * m22) * inverse, m11 = (m00 * m22 - m02 * m20) * inverse, m12 = (m02 * m10 - m00 * m12) * inverse,
            m20 = (m10 * m21 - m11 * m20) * inverse, m21 = (m01 * m20 - m00 * m21) * inverse, m22 = (m00 * m11 - m01 * m10) * inverse,
        };
    }

    /// <summary>Zeroes the row and column of an axis, so the body neither turns about it nor passes turning through it.</summary>
    public void Freeze(int axis)
    {
        switch (axis)
        {
            case 0: m00 = m01 = m02 = m10 = m20 = 0f; break;
            case 1: m10 = m11 = m12 = m01 = m21 = 0f; break;
            default: m20 = m21 = m22 = m02 = m12 = 0f; break;
        }
    }
}
