namespace Engine.Raylib;

/// <summary>Engine matrices as Raylib takes them: the same column-vector transform, laid out row by row.</summary>
internal static class MatrixConversion
{
    public static System.Numerics.Matrix4x4 ToRaylib(this Engine.Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
