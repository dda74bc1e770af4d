using System.Numerics;

namespace Leverage.Engine.Mathematics;

/// <summary>
/// The engine's matrix order, in one place. Matrices are System.Numerics row-vector matrices: a point is
/// transformed as p × M, so a chain of transforms is written in the order the transforms apply,
/// <c>objectToWorld.Then(worldToView).Then(viewToClip)</c>, which is the product objectToWorld × worldToView × viewToClip.
/// </summary>
/// <remarks>
/// Uploaded to a shader as stored, the same matrix works in GLSL's column-vector form <c>M * p</c> (the upload reads
/// the rows as columns, which is the transpose the other convention needs). raylib's own matrix state (rlgl) wants
/// the transpose: <see cref="ForRlgl"/>.
/// </remarks>
public static class MatrixOrder
{
    /// <summary>The transform that applies <paramref name="first"/>, then <paramref name="next"/>.</summary>
    public static Matrix4x4 Then(this in Matrix4x4 first, in Matrix4x4 next) => first * next;

    /// <summary>The transform that applies <paramref name="first"/>, then <paramref name="second"/>, then <paramref name="third"/>.</summary>
    public static Matrix4x4 Then(this in Matrix4x4 first, in Matrix4x4 second, in Matrix4x4 third) => first * second * third;

    /// <summary>Where <paramref name="matrix"/> takes the point <paramref name="point"/> (translation included).</summary>
    public static Vector3 ApplyToPoint(this in Matrix4x4 matrix, Vector3 point) => Vector3.Transform(point, matrix);

    /// <summary>Where <paramref name="matrix"/> turns the direction <paramref name="direction"/> (translation left out).</summary>
    public static Vector3 ApplyToDirection(this in Matrix4x4 matrix, Vector3 direction) => Vector3.TransformNormal(direction, matrix);

    /// <summary><paramref name="matrix"/> as raylib's matrix state (rlgl) takes it.</summary>
    public static Matrix4x4 ForRlgl(in Matrix4x4 matrix) => Matrix4x4.Transpose(matrix);
}
