using System.Numerics;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// Matrices for raylib. The engine uses left-handed row-vector matrices (v * M); raylib and GLSL
/// use column vectors, so an engine matrix goes to raylib transposed. Views add a Z mirror that
/// turns the left-handed world right-handed; the picture is unchanged, so front faces stay
/// clockwise on screen and the renderer culls counter-clockwise ones.
/// </summary>
static class GlMath
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>An engine (row-vector) matrix in raylib's column-vector form.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The GL view matrix of an engine world-to-camera matrix.</summary>
    public static Matrix4x4 View(in Matrix4x4 worldToCamera) => Mirror * Matrix4x4.Transpose(worldToCamera);

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, -(right + left) / (right - left),
        0, 2f / (top - bottom), 0, -(top + bottom) / (top - bottom),
        0, 0, -2f / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    /// <summary>A GL view looking along forward from eye, given an orthonormal left-handed basis.</summary>
    public static Matrix4x4 LookAlong(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
        up.X, up.Y, up.Z, -Vector3.Dot(up, eye),
        -forward.X, -forward.Y, -forward.Z, Vector3.Dot(forward, eye),
        0, 0, 0, 1);
}
