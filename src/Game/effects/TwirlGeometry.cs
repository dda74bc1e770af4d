using System.Numerics;
using Leverage.Engine.Rendering;

namespace Leverage.Game.Effects;

/// <summary>What the twirl and the vortex hand their shaders: a rotation about the view axis, the centre and radius, and the angle.</summary>
static class TwirlGeometry
{
    public const float DegreesToRadians = 0.017453292f;

    public static void Apply(Material material, Texture source, float angle, Vector2 center, Vector2 radius)
    {
        // An image stored upside down needs the mirrored centre and the opposite turn; the settings stay as they
        // are. The engine keeps every image the right way up (texel height positive), so this never mirrors here.
        float a = angle;
        var c = center;
        if (source.TexelSize.Y < 0)
        {
            a = -angle;
            c = new Vector2(center.X, 1f - center.Y);
        }
        material.SetMatrix("_RotationMatrix", AboutViewAxis(a));
        material.SetVector("_CenterRadius", new Vector4(c.X, c.Y, radius.X, radius.Y));
        material.SetFloat("_Angle", a * DegreesToRadians);
    }

    /// <summary>A rotation by <paramref name="degrees"/> about the view axis; rows (cos, −sin), (sin, cos) as written.</summary>
    public static Matrix4x4 AboutViewAxis(float degrees)
    {
        float r = degrees * DegreesToRadians, cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Matrix4x4(
            cos, -sin, 0f, 0f,
            sin, cos, 0f, 0f,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f);
    }
}
