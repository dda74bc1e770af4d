using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Fog over the image by distance and by height, following the scene's own fog settings, rebuilt from the depth
/// texture: the shader gets the camera's position and its four far-plane corner rays. It reads the camera's depth
/// texture but asks for none; another effect or the camera itself must request it.
/// </summary>
public sealed class FogEffect : Component
{
    /// <summary>1 ÷ √(ln 2) and 1 ÷ ln 2: the shader evaluates the exponential fogs with base-2 exponentials.</summary>
    const float InvSqrtLn2 = 1.2011224f, InvLn2 = 1.442695f;

    public bool distanceFog = true;
    /// <summary>Leave pixels at the far plane (the sky) unfogged.</summary>
    public bool excludeFarPixels = true;
    /// <summary>Measure the straight-line distance instead of the depth along the view axis.</summary>
    public bool useRadialDistance;
    public bool heightFog = true;
    /// <summary>World height of the height fog's plane.</summary>
    public float height = 1f;
    public float heightDensity = 2f;
    /// <summary>Distance from the camera where the fog begins, world units.</summary>
    public float startDistance;
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null || (!distanceFog && !heightFog) || GetComponent<Camera>() is not { } cam)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        var t = cam.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        cam.CalculateFrustumCorners(Rect.Unit, cam.FarPlane, corners);
        // Camera space to world, rotation and scale only: each is a ray from the camera to a far-plane corner.
        Vector3 scale = t.LossyScale;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i] * scale, t.Rotation);
        var frustum = Matrix4x4.Identity;
        SetRow(ref frustum, 0, corners[0]); // bottom-left
        SetRow(ref frustum, 1, corners[3]); // bottom-right
        SetRow(ref frustum, 2, corners[1]); // top-left
        SetRow(ref frustum, 3, corners[2]); // top-right

        Vector3 p = t.Position;
        float h = p.Y - height;
        float inside = h <= 0f ? 1f : 0f;
        float far = excludeFarPixels ? 1f : 2f;
        material.SetMatrix("_FrustumCornersWS", frustum);
        material.SetVector("_CameraWS", new Vector4(p, 0f));
        material.SetVector("_HeightParams", new Vector4(height, h, inside, heightDensity * 0.5f));
        material.SetVector("_DistanceParams", new Vector4(-MathF.Max(startDistance, 0f), far, 0f, 0f));

        material.SetVector("_SceneFogParams", SceneFogParams(Scene.RenderSettings.FogMode, Scene.RenderSettings.FogDensity, Scene.RenderSettings.FogStart, Scene.RenderSettings.FogEnd));
        material.SetVector("_SceneFogMode", new Vector4((float)Scene.RenderSettings.FogMode, useRadialDistance ? 1f : 0f, 0f, 0f));
        int pass = distanceFog && heightFog ? 0 : distanceFog ? 1 : 2;
        Scene.Graphics.Blit(source, destination, material, pass);
    }

    /// <summary>
    /// (ρ ÷ √ln 2, ρ ÷ ln 2, −1 ÷ (end − start), end ÷ (end − start)) for linear fog, the last two 0 otherwise and
    /// when start and end (nearly) meet: the linear factor of a distance x is then x·z + w.
    /// </summary>
    public static Vector4 SceneFogParams(FogMode mode, float density, float start, float end)
    {
        bool linear = mode == FogMode.Linear;
        float d = linear ? end - start : 0f;
        float q = MathF.Abs(d) > 0.0001f ? 1f / d : 0f;
        return linear
            ? new Vector4(density * InvSqrtLn2, density * InvLn2, -q, end * q)
            : new Vector4(density * InvSqrtLn2, density * InvLn2, 0f, 0f);
    }

    static void SetRow(ref Matrix4x4 m, int row, Vector3 v)
    {
        m[row, 0] = v.X;
        m[row, 1] = v.Y;
        m[row, 2] = v.Z;
        m[row, 3] = 0f;
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
