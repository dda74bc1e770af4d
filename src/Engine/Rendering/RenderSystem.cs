using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Draws the scene's cameras (Render phase, order 0), each in ascending <see cref="Camera.DrawOrder"/>, in the
/// steps of <see cref="RenderCamera"/>: before-render calls on the camera's object, the clear and the sky, the
/// shadow map and the depth textures when asked for, the screen-space shadow mask, opaque renderers, transparent
/// renderers back to front, then the camera's screen effects in component order (each one's destination the next
/// one's source, the last one's the screen or the camera's target texture). Command buffers run at their camera
/// and light events, in the order of <see cref="CameraEvent"/>.
/// </summary>
/// <remarks>
/// Global shader properties set here: <c>_Time</c> (t/20, t, 2t, 3t), <c>_ScreenParams</c> (w, h, 1 + 1/w, 1 + 1/h),
/// <c>_ProjectionParams</c> (1, near, far, 1/far), <c>_WorldSpaceCameraPos</c>, <c>_CameraView</c>,
/// <c>_CameraProjection</c>, <c>_CameraViewProjection</c>, <c>_CameraInvViewProjection</c>,
/// <c>_CameraDepthTexture</c> (window depth), <c>_CameraDepthNormalsTexture</c> (view-space normal rgb, linear
/// depth ÷ far in a), <c>_ShadowMask</c> (1 lit, 0 shadowed, screen space), <c>_ShadowMap</c>,
/// <c>_ShadowMatrix</c> (world to shadow-map uv and depth), <c>_LightDirection</c> (towards the sun, w = 1 when
/// there is one), <c>_LightColor</c>, <c>_PointLight0..3</c> (position, range) and <c>_PointColor0..3</c>,
/// <c>_AmbientSky</c>, <c>_AmbientGround</c>, <c>_FogColor</c>, <c>_FogParams</c> (mode or 0 when off, density,
/// start, end).
/// </remarks>
public sealed partial class RenderSystem : SceneSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<Renderer> _renderers = new();
    readonly List<Light> _lights = new();
    RenderContext _graphics = null!;
    Renderer[] _drawList = new Renderer[64];
    double[] _drawKeys = new double[64];
    readonly List<Component> _effects = new();

    static readonly int IdTime = PropertyIds.Get("_Time");
    static readonly int IdScreenParams = PropertyIds.Get("_ScreenParams");
    static readonly int IdProjectionParams = PropertyIds.Get("_ProjectionParams");
    static readonly int IdCameraPos = PropertyIds.Get("_WorldSpaceCameraPos");
    static readonly int IdCameraView = PropertyIds.Get("_CameraView");
    static readonly int IdCameraProjection = PropertyIds.Get("_CameraProjection");
    static readonly int IdCameraVP = PropertyIds.Get("_CameraViewProjection");
    static readonly int IdCameraInvVP = PropertyIds.Get("_CameraInvViewProjection");
    static readonly int IdDepthTexture = PropertyIds.Get("_CameraDepthTexture");
    static readonly int IdDepthNormals = PropertyIds.Get("_CameraDepthNormalsTexture");
    static readonly int IdShadowMask = PropertyIds.Get("_ShadowMask");
    static readonly int IdShadowMap = PropertyIds.Get("_ShadowMap");
    static readonly int IdShadowMatrix = PropertyIds.Get("_ShadowMatrix");
    static readonly int IdShadowParams = PropertyIds.Get("_ShadowParams");
    static readonly int IdLightDir = PropertyIds.Get("_LightDirection");
    static readonly int IdLightColor = PropertyIds.Get("_LightColor");
    static readonly int IdAmbientSky = PropertyIds.Get("_AmbientSky");
    static readonly int IdAmbientGround = PropertyIds.Get("_AmbientGround");
    static readonly int IdFogColor = PropertyIds.Get("_FogColor");
    static readonly int IdFogParams = PropertyIds.Get("_FogParams");
    static readonly int IdSkyTop = PropertyIds.Get("_SkyTop");
    static readonly int IdSkyHorizon = PropertyIds.Get("_SkyHorizon");
    // The lit passes work out the point lights only when there is one (Include/Lighting.glsl).
    static readonly int KeywordPointLights = ShaderKeywords.Get("POINT_LIGHTS");
    static readonly int[] IdPointLight = [PropertyIds.Get("_PointLight0"), PropertyIds.Get("_PointLight1"), PropertyIds.Get("_PointLight2"), PropertyIds.Get("_PointLight3")];
    static readonly int[] IdPointColor = [PropertyIds.Get("_PointColor0"), PropertyIds.Get("_PointColor1"), PropertyIds.Get("_PointColor2"), PropertyIds.Get("_PointColor3")];

    /// <summary>
    /// The globals a camera's frame sets for its own shaders, which a camera rendered inside it puts back (here,
    /// after the ids it lists: static fields start in the order they are written).
    /// </summary>
    static readonly int[] CameraGlobals =
    [
        IdScreenParams, IdProjectionParams, IdCameraPos, IdCameraView, IdCameraProjection, IdCameraVP, IdCameraInvVP,
        IdDepthTexture, IdDepthNormals, IdShadowMask, IdShadowMap, IdShadowMatrix, IdShadowParams, IdSkyTop, IdSkyHorizon,
    ];

    /// <summary>Enabled cameras in render order (ascending depth, then enable order).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The first enabled camera flagged main, else the first tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].IsMain) return _cameras[i];
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].Object.Tag == Camera.MainCameraTag) return _cameras[i];
            return null;
        }
    }

    protected override void Attached() => _graphics = Scene.Graphics;

    // Registration -------------------------------------------------------------------------------

    protected override void ComponentEnabled(Component component)
    {
        switch (component)
        {
            case Camera c:
                if (!_cameras.Contains(c)) _cameras.Add(c);
                SortCameras();
                break;
            case Renderer r:
                if (!_renderers.Contains(r)) _renderers.Add(r);
                break;
            case Light l:
                if (!_lights.Contains(l)) _lights.Add(l);
                break;
        }
    }

    protected override void ComponentDisabled(Component component) => Forget(component);

    protected override void ComponentRemoved(Component component) => Forget(component);

    void Forget(Component component)
    {
        switch (component)
        {
            case Camera c:
                _cameras.Remove(c);
                break;
            case Renderer r:
                _renderers.Remove(r);
                r.IsVisible = false;
                break;
            case Light l:
                _lights.Remove(l);
                break;
        }
    }

    void SortCameras()
    {
        // Stable insertion sort: equal depths keep their enable order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].DrawOrder > c.DrawOrder)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    // Frame ------------------------------------------------------------------------------------------

    protected override void Render()
    {
        if (!Scene.RenderingEnabled || !_graphics.HasGl) return;
        _graphics.PassTimings.Mark(FrameStep.Logic);
        _graphics.Stats.Running = default;
        // Whatever touched GL between frames, the frame starts from what it sets itself.
        _graphics.Gl.Forget();
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].IsVisible = false;
        SortCameras();
        float t = (float)Scene.Time.Time;
        _graphics.SetGlobalVector(IdTime, new Vector4(t / 20f, t, t * 2f, t * 3f));
        SetLightGlobals();
        // Cameras may be disabled by the moments they call; iterate over a stable count.
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.IsActiveAndEnabled) RenderCamera(cam);
        }
        FinishFrame();
    }

    protected override void FrameEnded()
    {
        if (Scene.RenderingEnabled && _graphics.HasGl) _graphics.AdvancePoolFrame();
    }

    /// <summary>Leaves GL as raylib's 2D drawing expects it: the back buffer, the window's projection, default state.</summary>
    void FinishFrame()
    {
        // Nothing drew into the whole window (no camera, or one over part of it): it is cleared before the interface.
        _graphics.ClearWindowIfPending();
        _graphics.FlushImmediate();
        var (width, height) = _graphics.DrawingSize;
        _graphics.Screen.SetScreenArea(0, 0, width, height);
        _graphics.SetRenderTarget(_graphics.Screen);
        _graphics.RestoreDefaults();
        _graphics.View = _graphics.Projection = _graphics.ViewProjection = Matrix4x4.Identity;
        Raylib.EndTextureMode();
        _graphics.Gl.ForgetTarget();
        // raylib bound the back buffer; what draws next (the interface) goes to the screen, which a scaled drawing
        // keeps in an image of its own.
        if (_graphics.DrawingScaled) _graphics.SetRenderTarget(_graphics.Screen);
    }

    void SetLightGlobals()
    {
        Light? sun = Sun();
        if (sun is not null)
        {
            Vector3 towards = -Vector3.Normalize(sun.Direction);
            _graphics.SetGlobalVector(IdLightDir, new Vector4(towards, 1f));
            _graphics.SetGlobalVector(IdLightColor, Scaled(sun.Color, sun.Intensity));
        }
        else
        {
            _graphics.SetGlobalVector(IdLightDir, new Vector4(0, 1, 0, 0));
            _graphics.SetGlobalVector(IdLightColor, Vector4.Zero);
        }
        int n = 0;
        for (int i = 0; i < _lights.Count && n < 4; i++)
        {
            var l = _lights[i];
            if (l.Kind != LightType.Point) continue;
            _graphics.SetGlobalVector(IdPointLight[n], new Vector4(l.Transform.Position, MathF.Max(l.Range, 0.001f)));
            _graphics.SetGlobalVector(IdPointColor[n], Scaled(l.Color, l.Intensity));
            n++;
        }
        _graphics.SetKeyword(KeywordPointLights, n > 0);
        for (; n < 4; n++)
        {
            _graphics.SetGlobalVector(IdPointLight[n], new Vector4(0, 0, 0, 1));
            _graphics.SetGlobalVector(IdPointColor[n], Vector4.Zero);
        }
        _graphics.SetGlobalVector(IdAmbientSky, Scaled(Scene.RenderSettings.AmbientSkyColor, Scene.RenderSettings.AmbientIntensity));
        _graphics.SetGlobalVector(IdAmbientGround, Scaled(Scene.RenderSettings.AmbientGroundColor, Scene.RenderSettings.AmbientIntensity));
        _graphics.SetGlobalVector(IdFogColor, PropertyValue.ToVector(Scene.RenderSettings.FogColor));
        _graphics.SetGlobalVector(IdFogParams, new Vector4(Scene.RenderSettings.Fog ? (float)Scene.RenderSettings.FogMode : 0f,
            Scene.RenderSettings.FogDensity, Scene.RenderSettings.FogStart, Scene.RenderSettings.FogEnd));
    }

    static Vector4 Scaled(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>The brightest enabled directional light.</summary>
    Light? Sun()
    {
        Light? best = null;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Kind == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        }
        return best;
    }

    // Lists ---------------------------------------------------------------------------------------------

    bool HasCasters()
    {
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].CastsShadows && _renderers[i].DrawsInDepthPasses && !_renderers[i].Hidden) return true;
        return false;
    }

    /// <summary>Fills the draw list with the camera's opaque (front to back) or transparent (back to front) renderers.</summary>
    int CollectRenderers(Camera cam, bool transparent)
    {
        int n = 0;
        Vector3 eye = cam.Transform.Position, fwd = cam.Transform.Forward;
        var frustum = new ViewFrustum(cam.WorldToView.Then(cam.Projection));
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Hidden || (cam.LayerMask & (1 << r.Object.Layer)) == 0) continue;
            int queue = r.RenderQueue;
            bool isTransparent = queue >= 2500;
            if (isTransparent != transparent) continue;
            if (cam.ReplacementShader is not null && !ReplacementApplies(cam, r)) continue;
            var bounds = r.Bounds;
            // A mesh wholly outside the view would only be clipped: it is not drawn (nor counted visible). Only
            // meshes: their box is exact, where a text's is a guess until its first draw.
            if (r is MeshRenderer && frustum.Excludes(bounds)) continue;
            if (n == _drawList.Length)
            {
                Array.Resize(ref _drawList, n * 2);
                Array.Resize(ref _drawKeys, n * 2);
            }
            float dist = Vector3.Dot(bounds.Center - eye, fwd);
            _drawList[n] = r;
            _drawKeys[n] = queue * 1e7 + r.SortingOrder * 1e5 + (transparent ? -dist : dist);
            n++;
        }
        Array.Sort(_drawKeys, _drawList, 0, n);
        return n;
    }

    /// <summary>The side and far planes of a camera's view, from its view-projection matrix (row vectors), inside positive.</summary>
    readonly struct ViewFrustum
    {
        readonly Vector4 _left, _right, _bottom, _top, _far;

        public ViewFrustum(in Matrix4x4 m)
        {
            // Clip x = p · (M11, M21, M31, M41) and so on: a point is inside while −w ≤ x, y ≤ w and z ≤ w. The
            // near plane is left out: the depth range of a projection differs (−w or 0), and nothing is lost.
            var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _left = w + x;
            _right = w - x;
            _bottom = w + y;
            _top = w - y;
            _far = w - z;
        }

        /// <summary>True when the box lies wholly outside one of the planes.</summary>
        public bool Excludes(in Bounds b) => Outside(_left, b) || Outside(_right, b) || Outside(_bottom, b) || Outside(_top, b) || Outside(_far, b);

        static bool Outside(Vector4 plane, in Bounds b)
        {
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            return Vector3.Dot(n, b.Center) + plane.W + reach < 0f;
        }
    }

    /// <summary>
    /// True when the camera's replacement shader has a variant for the renderer: with a tag, a pass whose value of
    /// the tag is the one the renderer's own shader has; without one, always.
    /// </summary>
    static bool ReplacementApplies(Camera cam, Renderer r)
    {
        string tag = cam.ReplacementTag ?? "";
        if (tag.Length == 0) return true;
        var rs = cam.ReplacementShader!;
        string have = r.SharedMaterial?.Shader?.GetTag(tag) ?? "";
        if (have.Length == 0) return false;
        for (int p = 0; p < rs.PassCount; p++)
            if (rs.GetPassTag(p, tag) == have) return true;
        return false;
    }

    /// <summary>Draws the first <paramref name="count"/> renderers of the draw list in <paramref name="ctx"/>'s pass.</summary>
    void DrawList(CameraPass ctx, int count, RenderPassKind kind, Material? overrideMaterial, bool depthOnly)
    {
        ctx.Pass = kind;
        Material? replacement = null;
        if (kind == RenderPassKind.Forward && ctx.Camera.ReplacementShader is { } rs) replacement = ReplacementMaterial(rs);
        for (int i = 0; i < count; i++)
        {
            var r = _drawList[i];
            if (depthOnly && !r.DrawsInDepthPasses) continue;
            if (replacement is not null && overrideMaterial is null)
            {
                DrawReplaced(ctx, r, replacement);
                continue;
            }
            ctx.OverrideMaterial = overrideMaterial;
            ctx.ShaderPass = overrideMaterial is not null ? 0 : -1;
            PrepareCustomDraw(ctx);
            r.Draw(ctx);
            r.IsVisible = true;
        }
        ctx.OverrideMaterial = null;
        ctx.ShaderPass = -1;
        _graphics.CurrentPass = null;
    }

    /// <summary>Draws a renderer with the passes of the replacement shader that make its variant (all without a tag).</summary>
    void DrawReplaced(CameraPass ctx, Renderer r, Material replacement)
    {
        string tag = ctx.Camera.ReplacementTag ?? "";
        string have = tag.Length == 0 ? "" : r.SharedMaterial?.Shader?.GetTag(tag) ?? "";
        var rs = replacement.Shader!;
        ctx.OverrideMaterial = replacement;
        for (int p = tag.Length == 0 ? -1 : 0; p < rs.PassCount; p++)
        {
            if (p >= 0 && rs.GetPassTag(p, tag) != have) continue;
            ctx.ShaderPass = p;
            PrepareCustomDraw(ctx);
            r.Draw(ctx);
            if (p < 0) break;
        }
        r.IsVisible = true;
    }

    Material? _replacement;

    Material ReplacementMaterial(Shader shader)
    {
        if (_replacement is null || _replacement.Shader != shader || !_replacement.IsAlive) _replacement = new Material(shader) { Name = "Replacement" };
        return _replacement;
    }

    /// <summary>
    /// The camera's matrices for renderers that draw through rlgl's own matrix stack. GL state is each draw's own:
    /// every material pass sets what it needs, so nothing is set here that the pass would set again.
    /// </summary>
    static void PrepareCustomDraw(CameraPass ctx)
    {
        Rlgl.SetMatrixProjection(MatrixOrder.ForRlgl(ctx.Projection));
        Rlgl.SetMatrixModelView(MatrixOrder.ForRlgl(ctx.View));
    }

    protected override void Shutdown()
    {
        _cameras.Clear();
        _renderers.Clear();
        _lights.Clear();
        _replacement?.Destroy();
        _replacement = null;
    }
}
