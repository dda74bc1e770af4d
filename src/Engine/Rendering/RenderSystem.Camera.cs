using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>One camera's frame, step by step.</summary>
public sealed partial class RenderSystem
{
    // The pass state of one level of camera rendering. A camera rendered from inside another camera's frame (an
    // effect or a before-render call that renders a second camera) gets the next level, so it never overwrites the
    // state the outer camera goes on with.
    sealed class CameraLevel(RenderContext graphics)
    {
        public readonly CameraPass Pass = new(graphics);
        public readonly CameraPass ShadowPass = new(graphics);
        public readonly CommandExecutor Executor = new(graphics);
        public readonly List<Component> Effects = new();
        // The outer camera's per-camera globals, target and screen area while this level renders inside it.
        public readonly PropertyValue[] SavedGlobals = new PropertyValue[CameraGlobals.Length];
        public RenderTexture? SavedTarget;
        public (int X, int Y, int W, int H) SavedScreen;
    }


    readonly List<CameraLevel> _levels = new();
    int _depth;

    // What one camera's frame draws with, from its start to its end.
    struct CameraFrame
    {
        public Camera Camera;
        public CameraLevel Level;
        public RenderTexture Image;
        public RenderTexture Final;
        public bool Overlay;
        public bool Replacing;
        // The camera draws straight into the screen: its image is the screen, and nothing is copied.
        public bool OnScreen;
        public Light? Sun;
        public bool Shadows;
        // Something works on the screen-space shadow mask (command buffers at the sun's mask events): the mask is
        // built from a depth pre-pass and the lit passes read it, instead of the shadow map itself.
        public bool MaskNeeded;
        public RenderTexture? ShadowMap;
        public RenderTexture? Mask;
        public RenderTexture? DepthNormals;
    }

    /// <summary>
    /// Renders <paramref name="cam"/>: its object's before-render calls, then (<see cref="BeginCamera"/>) its matrices
    /// and globals and the image it draws into, then <see cref="ClearAndSky"/>, <see cref="RenderShadowMap"/>,
    /// <see cref="RenderDepthTextures"/>, <see cref="RenderShadowMask"/>, <see cref="DrawOpaque"/>,
    /// <see cref="DrawTransparent"/> and <see cref="RunImageEffects"/>, and last <see cref="EndCamera"/>.
    /// </summary>
    internal void RenderCamera(Camera cam)
    {
        if (!_graphics.HasGl) return;
        CallBeforeRender(cam);
        if (!cam.IsAlive) return;
        if (_depth == _levels.Count) _levels.Add(new CameraLevel(_graphics));
        bool nested = _depth > 0;
        Matrix4x4 outerView = _graphics.View, outerProjection = _graphics.Projection, outerViewProjection = _graphics.ViewProjection;
        var f = new CameraFrame { Camera = cam, Level = _levels[_depth] };
        if (nested) SaveOuter(f.Level);
        BeginCamera(ref f);
        _depth++;
        try
        {
            var timings = _graphics.PassTimings;
            ClearAndSky(ref f);
            timings.Mark(FrameStep.ClearAndSky);
            f.Sun = Sun();
            // A camera drawing with a replacement shader draws its forward passes with it and nothing else: its own
            // depth, normals and shadows would be those of the scene as normally drawn, and would overwrite the
            // depth its replacement writes.
            f.Replacing = cam.ReplacementShader is not null;
            f.Shadows = f.Sun is { Shadows: not LightShadows.None } && !f.Replacing && HasCasters();
            f.MaskNeeded = f.Shadows && (f.Sun!.CommandBuffers.Any((int)LightEvent.BeforeScreenspaceMask) || f.Sun.CommandBuffers.Any((int)LightEvent.AfterScreenspaceMask));
            if (f.Shadows) RenderShadowMap(ref f);
            timings.Mark(FrameStep.ShadowMap);
            RenderDepthTextures(ref f);
            timings.Mark(FrameStep.DepthTextures);
            RenderShadowMask(ref f);
            timings.Mark(FrameStep.ShadowMask);
            SetShadowKeywords(ref f, on: true);
            DrawOpaque(ref f);
            timings.Mark(FrameStep.Opaque);
            DrawTransparent(ref f);
            SetShadowKeywords(ref f, on: false);
            timings.Mark(FrameStep.Transparent);
            RunImageEffects(ref f);
            Run(ref f, CameraEvent.AfterEverything);
            timings.Mark(FrameStep.ImageEffects);
        }
        finally
        {
            EndCamera(ref f);
            _depth--;
            if (nested)
            {
                _graphics.View = outerView;
                _graphics.Projection = outerProjection;
                _graphics.ViewProjection = outerViewProjection;
                RestoreOuter(f.Level);
            }
        }
    }

    void SaveOuter(CameraLevel level)
    {
        for (int i = 0; i < CameraGlobals.Length; i++) level.SavedGlobals[i] = _graphics.Global(CameraGlobals[i]);
        level.SavedTarget = _graphics.ActiveTarget;
        var screen = _graphics.Screen;
        var (x, y) = screen.ScreenOrigin;
        level.SavedScreen = (x, y, screen.Width, screen.Height);
    }

    void RestoreOuter(CameraLevel level)
    {
        for (int i = 0; i < CameraGlobals.Length; i++)
        {
            _graphics.Global(CameraGlobals[i]) = level.SavedGlobals[i];
            level.SavedGlobals[i] = default;
        }
        var (x, y, w, h) = level.SavedScreen;
        _graphics.Screen.SetScreenArea(x, y, w, h);
        _graphics.SetRenderTarget(level.SavedTarget);
        level.SavedTarget = null;
    }

    void CallBeforeRender(Camera cam)
    {
        var comps = cam.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled && c.Moments.BeforeCameraRender) c.CallBeforeCameraRender(cam);
        }
    }

    /// <summary>The camera's pass state, matrices and globals; where its image ends up; the image it draws into.</summary>
    void BeginCamera(ref CameraFrame f)
    {
        var cam = f.Camera;
        Rect pr = cam.PixelRect;
        int pw = (int)pr.Width, ph = (int)pr.Height;
        var ctx = f.Level.Pass;
        ctx.Camera = cam;
        ctx.View = cam.WorldToView;
        ctx.Projection = cam.Projection;
        ctx.ViewProjection = ctx.View.Then(ctx.Projection);
        ctx.CameraPosition = cam.Transform.Position;
        ctx.CameraRight = cam.Transform.Right;
        ctx.CameraUp = cam.Transform.Up;
        ctx.CameraForward = cam.Transform.Forward;
        ctx.OverrideMaterial = null;
        ctx.ShaderPass = -1;
        ctx.SubMesh = -1;
        ctx.SetDetail(Scene.RenderSettings.DetailTolerance, ctx.Projection, pw, ph, cam.NearPlane);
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

        if (cam.Target is { } target)
        {
            target.EnsureCreated(_graphics);
            f.Final = target;
        }
        else
        {
            _graphics.Screen.SetScreenArea((int)pr.X, (int)pr.Y, pw, ph);
            f.Final = _graphics.Screen;
        }
        f.OnScreen = _depth == 0 && DrawsOnScreen(cam);
        f.Image = f.OnScreen ? f.Final : _graphics.GetTemporary(pw, ph, 24, ImageFormat(cam));
        f.Level.Executor.Begin(cam, f.Image, ctx);
    }

    /// <summary>
    /// True when nothing needs the camera's image apart from the screen, so it may draw there directly, which saves
    /// an image's clear and its copy: no target, no screen effect, no depth or normals asked for, no command buffer
    /// of its own or of a light (they may read or draw into the image), 8-bit colour, a camera that clears what is
    /// there, and a screen that is the back buffer with depth. Decided each frame, so an effect switched on or off
    /// takes the other way from the next frame.
    /// </summary>
    bool DrawsOnScreen(Camera cam)
    {
        if (cam.Target is not null || !_graphics.CamerasDrawOnScreen || !_graphics.ScreenTakesCameraDrawing) return false;
        if (cam.ClearMode is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return false;
        if (cam.Hdr || cam.DepthRequest != DepthTextureMode.None || cam.ReplacementShader is not null || !cam.CommandBuffers.IsEmpty) return false;
        for (int i = 0; i < _lights.Count; i++)
            if (!_lights[i].CommandBuffers.IsEmpty) return false;
        var comps = cam.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsActiveAndEnabled && comps[i].Moments.ProcessImage) return false;
        return true;
    }

    /// <summary>
    /// The format of the camera's working image: a float target's own format (a camera writing data, such as
    /// depths, must not lose it to 8 bits on the way), else half floats for HDR, else 8 bits.
    /// </summary>
    static RenderTextureFormat ImageFormat(Camera cam) => cam.Target?.Format switch
    {
        RenderTextureFormat.RFloat or RenderTextureFormat.RGFloat or RenderTextureFormat.ARGBFloat or RenderTextureFormat.ARGBHalf => cam.Target.Format,
        _ => cam.Hdr ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32,
    };

    /// <summary>
    /// Clears the image (only depth for a camera that draws over what is there) and draws the sky gradient for a
    /// sky camera, between the sky's two events.
    /// </summary>
    void ClearAndSky(ref CameraFrame f)
    {
        var cam = f.Camera;
        f.Overlay = cam.ClearMode is CameraClearFlags.Depth or CameraClearFlags.Nothing;
        if (f.OnScreen && !f.Overlay)
        {
            var (x, y) = f.Image.ScreenOrigin;
            _graphics.WindowClearCoveredBy(x, y, f.Image.Width, f.Image.Height);
        }
        _graphics.SetRenderTarget(f.Image);
        _graphics.Clear(true, true, f.Overlay ? Color.Clear : cam.BackgroundColor);
        Run(ref f, CameraEvent.BeforeSkybox);
        if (cam.ClearMode == CameraClearFlags.Skybox)
        {
            _graphics.SetGlobalVector(IdSkyTop, PropertyValue.ToVector(cam.BackgroundColor));
            _graphics.SetGlobalVector(IdSkyHorizon, PropertyValue.ToVector(cam.HorizonColor));
            _graphics.Blit(null, f.Image, _graphics.SkyMaterial, 0);
        }
        Run(ref f, CameraEvent.AfterSkybox);
    }

    /// <summary>
    /// The depth texture (for the shadow mask or when the camera asks for it), drawn into the image's depth buffer,
    /// and the depth-normals texture when asked for.
    /// </summary>
    void RenderDepthTextures(ref CameraFrame f)
    {
        var cam = f.Camera;
        bool depth = !f.Replacing && (f.MaskNeeded || (cam.DepthRequest & DepthTextureMode.Depth) != 0);
        bool depthNormals = !f.Replacing && (cam.DepthRequest & DepthTextureMode.DepthNormals) != 0;
        if (!depth && !depthNormals) return;
        int opaque = CollectRenderers(cam, transparent: false);
        if (depth)
        {
            Run(ref f, CameraEvent.BeforeDepthTexture);
            _graphics.SetRenderTarget(f.Image);
            _graphics.Gl.ColorWrite(false);
            DrawList(f.Level.Pass, opaque, RenderPassKind.Depth, _graphics.DepthMaterial, depthOnly: true);
            _graphics.Gl.ColorWrite(true);
            _graphics.SetGlobalTexture(IdDepthTexture, f.Image.DepthTexture);
            Run(ref f, CameraEvent.AfterDepthTexture);
        }
        if (depthNormals)
        {
            Run(ref f, CameraEvent.BeforeDepthNormalsTexture);
            var image = f.Image;
            f.DepthNormals = _graphics.GetTemporary(image.Width, image.Height, 24, RenderTextureFormat.ARGBFloat);
            f.DepthNormals.FilterMode = FilterMode.Point;
            _graphics.SetRenderTarget(f.DepthNormals);
            _graphics.Clear(true, true, new Color(0, 0, -1, 1));
            DrawList(f.Level.Pass, opaque, RenderPassKind.DepthNormals, _graphics.DepthNormalsMaterial, depthOnly: true);
            _graphics.SetGlobalTexture(IdDepthNormals, f.DepthNormals);
            Run(ref f, CameraEvent.AfterDepthNormalsTexture);
        }
    }

    /// <summary>The opaque renderers front to back, between the forward-opaque events.</summary>
    void DrawOpaque(ref CameraFrame f)
    {
        _graphics.SetRenderTarget(f.Image);
        Run(ref f, CameraEvent.BeforeForwardOpaque);
        _graphics.SetRenderTarget(f.Image);
        int opaque = CollectRenderers(f.Camera, transparent: false);
        DrawList(f.Level.Pass, opaque, RenderPassKind.Forward, null, depthOnly: false);
        // The screen's depth cannot be sampled; nothing reads it without a depth request, which draws off screen.
        if (!f.Replacing) _graphics.SetGlobalTexture(IdDepthTexture, f.OnScreen ? _graphics.WhiteTexture : f.Image.DepthTexture);
        Run(ref f, CameraEvent.AfterForwardOpaque);
    }

    /// <summary>The transparent renderers back to front, between the forward-alpha events.</summary>
    void DrawTransparent(ref CameraFrame f)
    {
        Run(ref f, CameraEvent.BeforeForwardAlpha);
        _graphics.SetRenderTarget(f.Image);
        int transparent = CollectRenderers(f.Camera, transparent: true);
        DrawList(f.Level.Pass, transparent, RenderPassKind.Forward, null, depthOnly: false);
        Run(ref f, CameraEvent.AfterForwardAlpha);
    }

    /// <summary>
    /// The camera's screen effects in component order, each one's destination the next one's source; the last one
    /// writes the final target (an overlay camera's is laid over what is there), or the image is copied there.
    /// </summary>
    void RunImageEffects(ref CameraFrame f)
    {
        var cam = f.Camera;
        RenderTexture image = f.Image, final = f.Final;
        var effects = f.Level.Effects;
        effects.Clear();
        var comps = cam.Object.Components;
        // A camera drawing on screen had no effect when its frame began; one switched on since waits for the next.
        for (int i = 0; i < comps.Count && !f.OnScreen; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled && c.Moments.ProcessImage) effects.Add(c);
        }
        _graphics.SetRenderTarget(image);
        Run(ref f, CameraEvent.BeforeImageEffects);
        RenderTexture source = image;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            // An overlay camera's last effect writes to a texture that is then laid over what is on screen.
            RenderTexture dest = last && !f.Overlay ? final : _graphics.GetTemporary(image.Width, image.Height, 0, image.Format);
            ImageEffects.Run(effects[i], source, dest);
            if (source != image) _graphics.ReleaseTemporary(source);
            source = dest;
            if (!cam.IsAlive) break;
        }
        effects.Clear();
        if (source != final)
        {
            if (f.Overlay) _graphics.Blit(source, final, _graphics.CompositeMaterial, 0);
            else _graphics.Blit(source, final);
            if (source != image) _graphics.ReleaseTemporary(source);
        }
        _graphics.SetRenderTarget(final);
        Run(ref f, CameraEvent.AfterImageEffects);
    }

    /// <summary>Frees what the camera's frame lent from the pool (and what its command buffers left) and puts back GL's defaults.</summary>
    void EndCamera(ref CameraFrame f)
    {
        SetShadowKeywords(ref f, on: false);
        f.Level.Executor.End();
        if (!f.OnScreen) _graphics.ReleaseTemporary(f.Image);
        _graphics.ReleaseTemporary(f.ShadowMap);
        _graphics.ReleaseTemporary(f.Mask);
        _graphics.ReleaseTemporary(f.DepthNormals);
        _graphics.RestoreDefaults();
    }

    /// <summary>
    /// Runs the buffers at <paramref name="evt"/> with the event's target active (the image, or after the image
    /// effects the final target), and makes it active again after them: each event starts on the camera's own
    /// target whatever the buffers before it left active. After the image effects the image is finished and its
    /// depth belongs to no one: what buffers draw there is drawn over it, depth-tested only against itself (the
    /// target's depth is cleared first).
    /// </summary>
    void Run(ref CameraFrame f, CameraEvent evt)
    {
        if (!f.Camera.CommandBuffers.Any((int)evt)) return;
        bool finished = evt is CameraEvent.AfterImageEffects or CameraEvent.AfterEverything;
        var target = finished ? f.Final : f.Image;
        _graphics.SetRenderTarget(target);
        if (finished) _graphics.Clear(true, false, Color.Clear);
        f.Camera.CommandBuffers.Run((int)evt, f.Level.Executor);
        _graphics.SetRenderTarget(target);
    }

    /// <summary>Runs a light's buffers at <paramref name="evt"/> with <paramref name="target"/> active, and makes it active again after them.</summary>
    void RunLight(ref CameraFrame f, Light light, LightEvent evt, RenderTexture target)
    {
        if (!light.CommandBuffers.Any((int)evt)) return;
        _graphics.SetRenderTarget(target);
        light.CommandBuffers.Run((int)evt, f.Level.Executor);
        _graphics.SetRenderTarget(target);
    }
}
