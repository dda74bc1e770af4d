using System.Numerics;
using Leverage.Engine.Mathematics;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>The sun's shadow: its map, drawn from the light in a pass of its own, and the screen-space mask.</summary>
public sealed partial class RenderSystem
{
    /// <summary>
    /// Draws the shadow casters' depth as the sun sees them into a square map, between the light's shadow-map
    /// events, through the level's shadow pass (the camera's pass keeps the camera's matrices).
    /// </summary>
    void RenderShadowMap(ref CameraFrame f)
    {
        var cam = f.Camera;
        var sun = f.Sun!;
        int largest = Math.Clamp(Scene.RenderSettings.ShadowResolution, 256, 4096);
        int size = ShadowMapSize(f.Image.Width, f.Image.Height, largest);
        var map = _graphics.GetTemporary(size, size, 24, RenderTextureFormat.Depth);
        f.ShadowMap = map;
        RunLight(ref f, sun, LightEvent.BeforeShadowMap, map);

        // Fit an orthographic box around the part of the view that gets shadows, in the light's space.
        Quaternion rot = Rotations.LookRotation(sun.Direction, MathF.Abs(sun.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4 lightView = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        float far = MathF.Min(cam.FarPlane, Scene.RenderSettings.ShadowDistance);
        Span<Vector3> corners = stackalloc Vector3[4];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Matrix4x4 camToWorld = cam.ViewToWorld;
        for (int k = 0; k < 2; k++)
        {
            cam.CalculateFrustumCorners(Rect.Unit, k == 0 ? cam.NearPlane : far, corners);
            for (int j = 0; j < 4; j++)
            {
                Vector3 ls = lightView.ApplyToPoint(camToWorld.ApplyToPoint(corners[j]));
                min = Vector3.Min(min, ls);
                max = Vector3.Max(max, ls);
            }
        }
        // Casters outside the view still throw shadows into it: extend towards the light.
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.CastsShadows || !r.DrawsInDepthPasses) continue;
            var b = r.Bounds.Transformed(lightView);
            min.Z = MathF.Min(min.Z, b.Min.Z);
        }
        min.Z -= 1f;
        max.Z += 1f;
        // Snap to whole texels so the shadow edges do not crawl as the camera moves.
        float texel = MathF.Max(max.X - min.X, max.Y - min.Y) / size;
        float extent = texel * size;
        min.X = MathF.Floor(min.X / texel) * texel;
        min.Y = MathF.Floor(min.Y / texel) * texel;
        float w = extent + texel, h = extent + texel, d = max.Z - min.Z;
        var lightProj = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, 2f / d, 0,
            -(2f * min.X + w) / w, -(2f * min.Y + h) / h, -(min.Z + max.Z) / d, 1);
        Matrix4x4 lightVP = lightView.Then(lightProj);

        var camera = f.Level.Pass;
        var pass = f.Level.ShadowPass;
        pass.Camera = cam;
        pass.View = lightView;
        pass.Projection = lightProj;
        pass.ViewProjection = lightVP;
        pass.CameraPosition = camera.CameraPosition;
        pass.CameraRight = camera.CameraRight;
        pass.CameraUp = camera.CameraUp;
        pass.CameraForward = camera.CameraForward;
        // The map's texels are its pixels: a caster's stand-in is chosen by their size in the world.
        pass.SetDetail(Scene.RenderSettings.DetailTolerance, lightProj, size, size, 0f);
        _graphics.SetRenderTarget(map);
        _graphics.Clear(true, false, Color.White);
        int n = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.CastsShadows || !r.DrawsInDepthPasses || r.Hidden) continue;
            // A mesh beside the map, or beyond everything the view shows, would only be clipped: it is not drawn.
            if (r is MeshRenderer)
            {
                var b = r.Bounds.Transformed(lightView);
                if (b.Max.X < min.X || b.Min.X > min.X + w || b.Max.Y < min.Y || b.Min.Y > min.Y + h || b.Min.Z > max.Z) continue;
            }
            if (n == _drawList.Length)
            {
                Array.Resize(ref _drawList, n * 2);
                Array.Resize(ref _drawKeys, n * 2);
            }
            _drawList[n++] = r;
        }
        _graphics.FlipCulling = true;
        DrawList(pass, n, RenderPassKind.ShadowCaster, _graphics.DepthMaterial, depthOnly: true);
        _graphics.FlipCulling = false;

        // From clip space (−1..1) to the map's texture coordinates and depth (0..1).
        var bias = Matrix4x4.CreateScale(0.5f).Then(Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f));
        _graphics.SetGlobalMatrix(IdShadowMatrix, lightVP.Then(bias));
        _graphics.SetGlobalTexture(IdShadowMap, map.DepthTexture);
        map.DepthTexture!.EnableComparison();
        float strength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        // The soft filter's reach in map coordinates is that of a texel of the largest map: the same width in the
        // world, so the penumbra looks the same whatever size the map has.
        _graphics.SetGlobalVector(IdShadowParams, new Vector4(strength, sun.ShadowBias / d, 0f, 1f / largest));
        RunLight(ref f, sun, LightEvent.AfterShadowMap, map);
    }

    /// <summary>Smallest side a shadow map sized to its view gets (unless the largest allowed is smaller).</summary>
    internal const int SmallestShadowMap = 1024;

    /// <summary>
    /// The side of the shadow map for a view of <paramref name="width"/>×<paramref name="height"/> pixels: the power
    /// of two at or above the view's longer side, so a map texel covers about a pixel of the view, within
    /// <see cref="SmallestShadowMap"/> and <paramref name="largest"/> (the scene's resolution). A small view draws
    /// and reads a quarter of the texels of a large one; the pool keeps one map per size, so a change of the
    /// view's size makes a new map once.
    /// </summary>
    internal static int ShadowMapSize(int width, int height, int largest)
    {
        int side = (int)Math.Min(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(Math.Max(width, height), 1)), 1u << 30);
        return Math.Clamp(side, Math.Min(SmallestShadowMap, largest), largest);
    }

    /// <summary>
    /// The screen-space shadow mask (1 lit, 0 shadowed) from the depth texture and the shadow map, between the light's
    /// mask events, when something works on it; plain white otherwise (the lit passes then read the shadow map).
    /// </summary>
    void RenderShadowMask(ref CameraFrame f)
    {
        if (!f.MaskNeeded)
        {
            _graphics.SetGlobalTexture(IdShadowMask, _graphics.WhiteTexture);
            return;
        }
        var sun = f.Sun!;
        var mask = _graphics.GetTemporary(f.Image.Width, f.Image.Height, 0, RenderTextureFormat.ARGB32);
        f.Mask = mask;
        _graphics.SetRenderTarget(mask);
        _graphics.Clear(false, true, Color.White);
        // Buffers around the mask run with the mask as the active target.
        RunLight(ref f, sun, LightEvent.BeforeScreenspaceMask, mask);
        _graphics.SetKeyword(KeywordShadowsSoft, sun.Shadows == LightShadows.Soft);
        _graphics.Blit(null, mask, _graphics.ShadowMaskMaterial, 0);
        _graphics.SetKeyword(KeywordShadowsSoft, false);
        RunLight(ref f, sun, LightEvent.AfterScreenspaceMask, mask);
        _graphics.SetGlobalTexture(IdShadowMask, mask);
    }

    // How the lit passes find the sun's shadow (Include/Lighting.glsl): in the mask, in the map hard or soft, or none.
    static readonly int KeywordShadowsScreen = ShaderKeywords.Get("SHADOWS_SCREEN");
    static readonly int KeywordShadowsHard = ShaderKeywords.Get("SHADOWS_HARD");
    static readonly int KeywordShadowsSoft = ShaderKeywords.Get("SHADOWS_SOFT");

    /// <summary>Turns on, for the opaque and transparent passes, the keywords that say where their shadow comes from.</summary>
    void SetShadowKeywords(ref CameraFrame f, bool on)
    {
        bool soft = f.Sun?.Shadows == LightShadows.Soft;
        _graphics.SetKeyword(KeywordShadowsScreen, on && f.MaskNeeded);
        _graphics.SetKeyword(KeywordShadowsHard, on && f.Shadows && !f.MaskNeeded && !soft);
        _graphics.SetKeyword(KeywordShadowsSoft, on && f.Shadows && !f.MaskNeeded && soft);
    }
}
