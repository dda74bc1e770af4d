using System.Numerics;
using System.Reflection;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Draws the scene's cameras (Render phase, order 0), each in ascending <see cref="Camera.DrawOrder"/>:
/// before-render calls on the camera's object, shadow map and depth textures when asked for, the screen-space
/// shadow mask, opaque renderers, transparent renderers back to front, then the camera's screen effects in
/// component order (each one's destination the next one's source, the last one's the screen or the camera's
/// target texture). Command buffers run at their camera and light events.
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
public sealed class RenderSystem : SceneSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<Renderer> _renderers = new();
    readonly List<Light> _lights = new();
    RenderContext _graphics = null!;
    CameraPass _context = null!;
    CommandExecutor _executor = null!;
    Renderer[] _drawList = new Renderer[64];
    double[] _drawKeys = new double[64];
    readonly List<Component> _effects = new();
    static readonly Dictionary<Type, (bool ProcessImage, bool BeforeRender)> Overrides = new();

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
    static readonly int[] IdPointLight = [PropertyIds.Get("_PointLight0"), PropertyIds.Get("_PointLight1"), PropertyIds.Get("_PointLight2"), PropertyIds.Get("_PointLight3")];
    static readonly int[] IdPointColor = [PropertyIds.Get("_PointColor0"), PropertyIds.Get("_PointColor1"), PropertyIds.Get("_PointColor2"), PropertyIds.Get("_PointColor3")];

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

    protected override void Attached()
    {
        _graphics = Scene.Graphics;
        _context = new CameraPass(_graphics);
        _executor = new CommandExecutor(_graphics);
    }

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

    static (bool ProcessImage, bool BeforeRender) OverridesOf(Type t)
    {
        if (Overrides.TryGetValue(t, out var o)) return o;
        const BindingFlags F = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var pi = t.GetMethod("ProcessImage", F, [typeof(RenderTexture), typeof(RenderTexture)]);
        var br = t.GetMethod("BeforeCameraRender", F, [typeof(Camera)]);
        o = (pi is not null && pi.GetBaseDefinition().DeclaringType != pi.DeclaringType,
             br is not null && br.GetBaseDefinition().DeclaringType != br.DeclaringType);
        Overrides[t] = o;
        return o;
    }

    // Frame ------------------------------------------------------------------------------------------

    protected override void Render()
    {
        if (!Scene.RenderingEnabled || !_graphics.HasGl) return;
        _graphics.Stats.DrawCalls = 0;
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
        _graphics.FlushImmediate();
        _graphics.Screen.SetScreenArea(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _graphics.SetRenderTarget(_graphics.Screen);
        _graphics.RestoreDefaults();
        _graphics.View = _graphics.Projection = _graphics.ViewProjection = Matrix4x4.Identity;
        Raylib.EndTextureMode();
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

    // One camera ---------------------------------------------------------------------------------------

    internal void RenderCamera(Camera cam)
    {
        if (!_graphics.HasGl) return;
        var obj = cam.Object;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled && OverridesOf(c.GetType()).BeforeRender) c.CallBeforeCameraRender(cam);
        }
        if (!cam.IsAlive) return;

        Rect pr = cam.PixelRect;
        int pw = (int)pr.Width, ph = (int)pr.Height;
        var ctx = _context;
        ctx.Camera = cam;
        ctx.View = cam.WorldToView;
        ctx.Projection = cam.Projection;
        ctx.ViewProjection = ctx.View * ctx.Projection;
        ctx.CameraPosition = cam.Transform.Position;
        ctx.CameraRight = cam.Transform.Right;
        ctx.CameraUp = cam.Transform.Up;
        ctx.CameraForward = cam.Transform.Forward;
        ctx.OverrideMaterial = null;
        ctx.ShaderPass = -1;
        _graphics.View = ctx.View;
        _graphics.Projection = ctx.Projection;
        _graphics.ViewProjection = ctx.ViewProjection;
        Matrix4x4.Invert(ctx.ViewProjection, out var invVP);
        _graphics.SetGlobalVector(IdScreenParams, new Vector4(pw, ph, 1f + 1f / pw, 1f + 1f / ph));
        _graphics.SetGlobalVector(IdProjectionParams, new Vector4(1f, cam.NearPlane, cam.FarPlane, 1f / cam.FarPlane));
        _graphics.SetGlobalVector(IdCameraPos, new Vector4(ctx.CameraPosition, 1f));
        _graphics.SetGlobalMatrix(IdCameraView, ctx.View);
        _graphics.SetGlobalMatrix(IdCameraProjection, ctx.Projection);
        _graphics.SetGlobalMatrix(IdCameraVP, ctx.ViewProjection);
        _graphics.SetGlobalMatrix(IdCameraInvVP, invVP);

        // Where the camera's image ends up.
        RenderTexture final;
        if (cam.Target is { } target)
        {
            target.EnsureCreated(_graphics);
            final = target;
        }
        else
        {
            _graphics.Screen.SetScreenArea((int)pr.X, (int)pr.Y, pw, ph);
            final = _graphics.Screen;
        }
        var format = cam.Hdr ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;
        var image = _graphics.GetTemporary(pw, ph, 24, format);
        _executor.Begin(cam, image, ctx);

        RenderTexture? shadowMap = null, mask = null, depthNormals = null;
        try
        {
            bool overlay = cam.ClearMode is CameraClearFlags.Depth or CameraClearFlags.Nothing;
            _graphics.SetRenderTarget(image);
            _graphics.Clear(true, true, overlay ? Color.Clear : cam.BackgroundColor);
            if (cam.ClearMode == CameraClearFlags.Skybox) DrawSky(cam);

            int opaque = CollectRenderers(cam, transparent: false);
            Light? sun = Sun();
            bool shadows = sun is not null && sun.Shadows != LightShadows.None && cam.ReplacementShader is null && HasCasters();
            if (shadows) shadowMap = RenderShadowMap(cam, sun!, ctx);

            bool wantDepth = shadows || (cam.DepthRequest & DepthTextureMode.Depth) != 0;
            if (wantDepth)
            {
                Run(cam, CameraEvent.BeforeDepthTexture);
                _graphics.SetRenderTarget(image);
                GlNative.ColorMask(0, 0, 0, 0);
                DrawList(opaque, RenderPassKind.Depth, _graphics.DepthMaterial, depthOnly: true);
                GlNative.ColorMask(1, 1, 1, 1);
                _graphics.SetGlobalTexture(IdDepthTexture, image.DepthTexture);
                Run(cam, CameraEvent.AfterDepthTexture);
            }
            if ((cam.DepthRequest & DepthTextureMode.DepthNormals) != 0)
            {
                Run(cam, CameraEvent.BeforeDepthNormalsTexture);
                depthNormals = _graphics.GetTemporary(pw, ph, 24, RenderTextureFormat.ARGBFloat);
                depthNormals.FilterMode = FilterMode.Point;
                _graphics.SetRenderTarget(depthNormals);
                _graphics.Clear(true, true, new Color(0, 0, -1, 1));
                DrawList(opaque, RenderPassKind.DepthNormals, _graphics.DepthNormalsMaterial, depthOnly: true);
                _graphics.SetGlobalTexture(IdDepthNormals, depthNormals);
                Run(cam, CameraEvent.AfterDepthNormalsTexture);
            }
            if (shadows)
            {
                mask = _graphics.GetTemporary(pw, ph, 0, RenderTextureFormat.ARGB32);
                _graphics.SetRenderTarget(mask);
                _graphics.Clear(false, true, Color.White);
                sun!.CommandBuffers.Run((int)LightEvent.BeforeScreenspaceMask, _executor);
                _graphics.Blit(null, mask, _graphics.ShadowMaskMaterial, 0);
                sun.CommandBuffers.Run((int)LightEvent.AfterScreenspaceMask, _executor);
                _graphics.SetGlobalTexture(IdShadowMask, mask);
            }
            else
            {
                _graphics.SetGlobalTexture(IdShadowMask, _graphics.WhiteTexture);
            }

            _graphics.SetRenderTarget(image);
            Run(cam, CameraEvent.BeforeForwardOpaque);
            _graphics.SetRenderTarget(image);
            opaque = CollectRenderers(cam, transparent: false);
            DrawList(opaque, RenderPassKind.Forward, null, depthOnly: false);
            _graphics.SetGlobalTexture(IdDepthTexture, image.DepthTexture);
            Run(cam, CameraEvent.AfterForwardOpaque);
            Run(cam, CameraEvent.BeforeSkybox);
            Run(cam, CameraEvent.AfterSkybox);
            Run(cam, CameraEvent.BeforeForwardAlpha);
            _graphics.SetRenderTarget(image);
            int transparent = CollectRenderers(cam, transparent: true);
            DrawList(transparent, RenderPassKind.Forward, null, depthOnly: false);
            Run(cam, CameraEvent.AfterForwardAlpha);

            RunImageEffects(cam, image, final, overlay);
            Run(cam, CameraEvent.AfterEverything);
        }
        finally
        {
            _executor.End();
            _graphics.ReleaseTemporary(image);
            _graphics.ReleaseTemporary(shadowMap);
            _graphics.ReleaseTemporary(mask);
            _graphics.ReleaseTemporary(depthNormals);
            _graphics.RestoreDefaults();
        }
    }

    void Run(Camera cam, CameraEvent evt) => cam.CommandBuffers.Run((int)evt, _executor);

    void RunImageEffects(Camera cam, RenderTexture image, RenderTexture final, bool overlay)
    {
        _effects.Clear();
        var comps = cam.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled && OverridesOf(c.GetType()).ProcessImage) _effects.Add(c);
        }
        _graphics.SetRenderTarget(image);
        Run(cam, CameraEvent.BeforeImageEffects);
        RenderTexture source = image;
        for (int i = 0; i < _effects.Count; i++)
        {
            bool last = i == _effects.Count - 1;
            // An overlay camera's last effect writes to a texture that is then laid over what is on screen.
            RenderTexture dest = last && !overlay ? final : _graphics.GetTemporary(image.Width, image.Height, 0, image.Format);
            ImageEffects.Run(_effects[i], source, dest);
            if (source != image) _graphics.ReleaseTemporary(source);
            source = dest;
            if (!cam.IsAlive) break;
        }
        if (source != final)
        {
            if (overlay) _graphics.Blit(source, final, _graphics.CompositeMaterial, 0);
            else _graphics.Blit(source, final);
            if (source != image) _graphics.ReleaseTemporary(source);
        }
        _graphics.SetRenderTarget(final);
        Run(cam, CameraEvent.AfterImageEffects);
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
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Hidden || (cam.LayerMask & (1 << r.Object.Layer)) == 0) continue;
            int queue = r.RenderQueue;
            bool isTransparent = queue >= 2500;
            if (isTransparent != transparent) continue;
            if (cam.ReplacementShader is not null && !ReplacementApplies(cam, r)) continue;
            if (n == _drawList.Length)
            {
                Array.Resize(ref _drawList, n * 2);
                Array.Resize(ref _drawKeys, n * 2);
            }
            float dist = Vector3.Dot(r.Bounds.Center - eye, fwd);
            _drawList[n] = r;
            _drawKeys[n] = queue * 1e7 + r.SortingOrder * 1e5 + (transparent ? -dist : dist);
            n++;
        }
        Array.Sort(_drawKeys, _drawList, 0, n);
        return n;
    }

    static bool ReplacementApplies(Camera cam, Renderer r)
    {
        string tag = cam.ReplacementTag ?? "";
        if (tag.Length == 0) return true;
        string want = cam.ReplacementShader!.GetTag(tag);
        string have = r.SharedMaterial?.Shader?.GetTag(tag) ?? "";
        return want.Length > 0 && want == have;
    }

    void DrawList(int count, RenderPassKind kind, Material? overrideMaterial, bool depthOnly)
    {
        var ctx = _context;
        ctx.Pass = kind;
        Material? replacement = null;
        if (kind == RenderPassKind.Forward && ctx.Camera.ReplacementShader is { } rs) replacement = ReplacementMaterial(rs);
        for (int i = 0; i < count; i++)
        {
            var r = _drawList[i];
            if (depthOnly && !r.DrawsInDepthPasses) continue;
            ctx.OverrideMaterial = overrideMaterial ?? replacement;
            ctx.ShaderPass = overrideMaterial is not null ? 0 : -1;
            PrepareCustomDraw(r.RenderQueue >= 2500);
            r.Draw(ctx);
            _graphics.FlushImmediate();
            r.IsVisible = true;
        }
        ctx.OverrideMaterial = null;
        ctx.ShaderPass = -1;
        _graphics.RestoreDefaults();
    }

    Material? _replacement;

    Material ReplacementMaterial(Shader shader)
    {
        if (_replacement is null || _replacement.Shader != shader || !_replacement.IsAlive) _replacement = new Material(shader) { Name = "Replacement" };
        return _replacement;
    }

    /// <summary>State for renderers that draw with rlgl directly (their own materials set theirs per pass).</summary>
    void PrepareCustomDraw(bool transparent)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_context.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_context.View));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        GlNative.DepthFunc(GlNative.LEqual);
        GlNative.DepthMask(transparent ? (byte)0 : (byte)1);
        if (transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    // Sky, shadows ------------------------------------------------------------------------------------

    void DrawSky(Camera cam)
    {
        _graphics.SetGlobalVector(IdSkyTop, PropertyValue.ToVector(cam.BackgroundColor));
        _graphics.SetGlobalVector(IdSkyHorizon, PropertyValue.ToVector(cam.HorizonColor));
        var target = _graphics.ActiveTarget;
        _graphics.Blit(null, target, _graphics.SkyMaterial, 0);
    }

    RenderTexture RenderShadowMap(Camera cam, Light sun, CameraPass camCtx)
    {
        int size = Math.Clamp(Scene.RenderSettings.ShadowResolution, 256, 4096);
        var map = _graphics.GetTemporary(size, size, 24, RenderTextureFormat.Depth);
        sun.CommandBuffers.Run((int)LightEvent.BeforeShadowMap, _executor);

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
                Vector3 ls = Vector3.Transform(Vector3.Transform(corners[j], camToWorld), lightView);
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
        Matrix4x4 lightVP = lightView * lightProj;

        var ctx = _context;
        ctx.View = lightView;
        ctx.Projection = lightProj;
        ctx.ViewProjection = lightVP;
        _graphics.SetRenderTarget(map);
        _graphics.Clear(true, false, Color.White);
        int n = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.CastsShadows || !r.DrawsInDepthPasses || r.Hidden) continue;
            if (n == _drawList.Length)
            {
                Array.Resize(ref _drawList, n * 2);
                Array.Resize(ref _drawKeys, n * 2);
            }
            _drawList[n++] = r;
        }
        _graphics.FlipCulling = true;
        DrawList(n, RenderPassKind.ShadowCaster, _graphics.DepthMaterial, depthOnly: true);
        _graphics.FlipCulling = false;
        ctx.View = camCtx.View;
        ctx.Projection = _graphics.Projection;
        ctx.ViewProjection = _graphics.ViewProjection;
        ctx.View = _graphics.View;

        var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        _graphics.SetGlobalMatrix(IdShadowMatrix, lightVP * bias);
        _graphics.SetGlobalTexture(IdShadowMap, map.DepthTexture);
        map.DepthTexture!.EnableComparison();
        float strength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        _graphics.SetGlobalVector(IdShadowParams, new Vector4(strength, sun.ShadowBias / d, sun.Shadows == LightShadows.Soft ? 1f : 0f, 1f / size));
        sun.CommandBuffers.Run((int)LightEvent.AfterShadowMap, _executor);
        return map;
    }

    protected override void Shutdown()
    {
        _cameras.Clear();
        _renderers.Clear();
        _lights.Clear();
    }
}
