using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// What <see cref="FogWithDT"/> and <see cref="FogWithNoiseEffect"/> share: the near-plane corner rays, scaled so
/// that each has a forward component of 1. The camera position plus a pixel's eye depth times its interpolated
/// ray is that pixel's world position.
/// </summary>
static class FogWithDepth
{
    const float DegreesToRadians = 0.017453292f;

    /// <summary>Rows bottom-left, bottom-right, top-right, top-left (the order these fog shaders read).</summary>
    public static Matrix4x4 CornerRays(Camera camera, Transform cameraTransform)
    {
        float fov = camera.FieldOfView, near = camera.NearPlane, aspect = camera.Aspect;
        Vector3 right = cameraTransform.Right, up = cameraTransform.Up, forward = cameraTransform.Forward;
        float halfHeight = near * MathF.Tan(fov * 0.5f * DegreesToRadians);
        Vector3 toRight = right * halfHeight * aspect;
        Vector3 toTop = up * halfHeight;

        Vector3 topLeft = forward * near + toTop - toRight;
        Vector3 topRight = forward * near + toRight + toTop;
        Vector3 bottomLeft = forward * near - toTop - toRight;
        Vector3 bottomRight = forward * near + toRight - toTop;
        float scale = topLeft.Length() / near;

        var rays = Matrix4x4.Identity;
        SetRow(ref rays, 0, Vector3.Normalize(bottomLeft) * scale);
        SetRow(ref rays, 1, Vector3.Normalize(bottomRight) * scale);
        SetRow(ref rays, 2, Vector3.Normalize(topRight) * scale);
        SetRow(ref rays, 3, Vector3.Normalize(topLeft) * scale);
        return rays;
    }

    static void SetRow(ref Matrix4x4 m, int row, Vector3 v)
    {
        m[row, 0] = v.X;
        m[row, 1] = v.Y;
        m[row, 2] = v.Z;
        m[row, 3] = 0f;
    }

    public static Vector4 AsVector(Color c) => new(c.R, c.G, c.B, c.A);
}
