using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>What a camera clears its target to before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>A vertical gradient from <see cref="Camera.BackgroundColor"/> (top) to <see cref="Camera.HorizonColor"/> (bottom).</summary>
    Skybox = 1,
    /// <summary>Colour and depth, the colour to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 2,
    /// <summary>Depth only: the camera draws over what is already there.</summary>
    Depth = 3,
    /// <summary>Nothing.</summary>
    Nothing = 4,
}

/// <summary>Extra textures a camera renders besides its image (flags).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    /// <summary>A depth texture shaders can sample as <c>_CameraDepthTexture</c> (window depth 0..1).</summary>
    Depth = 1,
    /// <summary>A screen-size texture <c>_CameraDepthNormalsTexture</c>: view-space normal in rgb, linear depth ÷ far in a.</summary>
    DepthNormals = 2,
}

/// <summary>
/// A perspective camera looking along its object's forward axis (+z local). World space is left-handed: a camera
/// at negative z looking along +z sees world +x on the right and +y up.
/// </summary>
/// <remarks>
/// Matrices are System.Numerics row-vector matrices (p' = p × M, see <see cref="MatrixOrder"/>): the
/// view-projection is <c>WorldToView.Then(Projection)</c>. View space is left-handed (x right, y up, z forward, in front of
/// the camera z &gt; 0); the projection is GL-style (clip z −1..1, w = view z). Viewport points are 0..1 from the
/// lower left with z the distance in front of the camera; screen points are pixels from the lower left.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearPlane = 0.3f;

    public float FarPlane = 1000f;

    public CameraClearFlags ClearMode = CameraClearFlags.SolidColor;

    /// <summary>Clear colour (and the top of the sky gradient). A calm dusk blue-grey by default.</summary>
    public Color BackgroundColor = Color.FromBytes(0x5B, 0x6C, 0x7D);

    /// <summary>The bottom of the sky gradient (<see cref="CameraClearFlags.Skybox"/>): a warm haze.</summary>
    public Color HorizonColor = Color.FromBytes(0xE9, 0xD8, 0xC4);

    /// <summary>Cameras render in ascending depth; later ones draw over earlier ones.</summary>
    public float DrawOrder;

    /// <summary>Marks this camera as the main camera even without the "MainCamera" tag.</summary>
    public bool IsMain;

    /// <summary>The part of the screen (or target texture) this camera draws into, 0..1 from the lower left.</summary>
    public Rect ViewportRect = Rect.Unit;

    public DepthTextureMode DepthRequest;

    /// <summary>Layers (bit per <see cref="SceneObject.Layer"/>) this camera draws.</summary>
    public int LayerMask = -1;

    /// <summary>Renders into this texture instead of the screen when set.</summary>
    public RenderTexture? Target;

    /// <summary>Asks for a half-float image so screen effects can work beyond 0..1.</summary>
    public bool Hdr;

    internal Shader? ReplacementShader;
    internal string? ReplacementTag;
    internal readonly CommandBufferList CommandBuffers = new();

    /// <summary>
    /// The main camera of the current scene: the first enabled camera flagged <see cref="IsMain"/>, else the
    /// first enabled camera tagged "MainCamera"; null when there is none.
    /// </summary>
    public static Camera? Main => Scene.Current?.FindSystem<RenderSystem>()?.MainCamera;

    /// <summary>Every enabled camera of the current scene, in render order.</summary>
    public static IReadOnlyList<Camera> AllCameras => Scene.Current?.FindSystem<RenderSystem>()?.Cameras ?? Array.Empty<Camera>();

    // Size ---------------------------------------------------------------------------------------

    /// <summary>The pixel rectangle this camera renders into (lower-left origin).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            float x0 = MathF.Round(Math.Clamp(ViewportRect.X, 0f, 1f) * w), y0 = MathF.Round(Math.Clamp(ViewportRect.Y, 0f, 1f) * h);
            float x1 = MathF.Round(Math.Clamp(ViewportRect.XMax, 0f, 1f) * w), y1 = MathF.Round(Math.Clamp(ViewportRect.YMax, 0f, 1f) * h);
            return new Rect(x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width ÷ height of the pixel rectangle.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    (int W, int H) TargetSize()
    {
        if (Target is not null) return (Target.Width, Target.Height);
        var screen = Object.Scene.Screen;
        return (screen.Width, screen.Height);
    }

    // Matrices -----------------------------------------------------------------------------------

    /// <summary>World to view space: the inverse of the camera's pose (its scale ignored).</summary>
    public Matrix4x4 WorldToView =>
        Matrix4x4.CreateTranslation(-Transform.Position).Then(Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation)));

    public Matrix4x4 ViewToWorld =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation).Then(Matrix4x4.CreateTranslation(Transform.Position));

    /// <summary>View to clip space (GL depth range −1..1, w = view z).</summary>
    public Matrix4x4 Projection => Perspective(FieldOfView, Aspect, NearPlane, FarPlane);

    /// <summary><see cref="WorldToView"/> then <see cref="Projection"/>.</summary>
    public Matrix4x4 ViewProjection => WorldToView.Then(Projection);

    /// <summary>A left-handed GL-style perspective projection for row vectors.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * (MathF.PI / 360f));
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    // Conversions --------------------------------------------------------------------------------

    /// <summary>Half the height and width of the view at one unit in front of the camera.</summary>
    Vector2 HalfExtentAtUnitDistance()
    {
        float t = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        return new Vector2(t * Aspect, t);
    }

    /// <summary>World point to viewport (0..1 from the lower left); z is the distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, WorldToView);
        Vector2 half = HalfExtentAtUnitDistance();
        if (MathF.Abs(v.Z) < 1e-20f) return new Vector3(0.5f, 0.5f, v.Z);
        return new Vector3(0.5f + v.X / (v.Z * half.X) * 0.5f, 0.5f + v.Y / (v.Z * half.Y) * 0.5f, v.Z);
    }

    /// <summary>Viewport point (0..1 from the lower left, z the distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 half = HalfExtentAtUnitDistance();
        float z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * half.X * z, (viewport.Y * 2f - 1f) * half.Y * z, z);
        return Vector3.Transform(local, ViewToWorld);
    }

    /// <summary>World point to screen pixels (lower-left origin); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Screen pixels (lower-left origin, z the distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearPlane));
        Vector3 far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, lower-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0f)));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>
    /// The four corners of the view frustum at distance <paramref name="z"/> through the viewport rectangle, in the
    /// camera's local space, in the order bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void CalculateFrustumCorners(Rect viewport, float z, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are written: pass a span of at least 4.", nameof(corners));
        Vector2 half = HalfExtentAtUnitDistance() * z;
        float x0 = (viewport.X * 2f - 1f) * half.X, x1 = (viewport.XMax * 2f - 1f) * half.X;
        float y0 = (viewport.Y * 2f - 1f) * half.Y, y1 = (viewport.YMax * 2f - 1f) * half.Y;
        corners[0] = new Vector3(x0, y0, z);
        corners[1] = new Vector3(x0, y1, z);
        corners[2] = new Vector3(x1, y1, z);
        corners[3] = new Vector3(x1, y0, z);
    }

    // Rendering on request --------------------------------------------------------------------

    /// <summary>
    /// Replaces every renderer's shader while this camera renders. With a <paramref name="tag"/> ("RenderType"),
    /// a renderer is drawn only when its own shader has that tag with the same value as the replacement shader;
    /// with an empty tag every renderer is drawn with the replacement.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = null;
    }

    /// <summary>Renders this camera now, into <see cref="Target"/> or the screen, whether it is enabled or not.</summary>
    public void Render()
    {
        var system = Object.Scene.GetSystem<RenderSystem>();
        if (!Object.Scene.RenderingEnabled) return;
        system.RenderCamera(this);
    }

    /// <summary>Takes every setting of <paramref name="other"/>: placement, projection, clearing, depth request, target.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Transform.SetWorldPose(other.Transform.Position, other.Transform.Rotation);
        FieldOfView = other.FieldOfView;
        NearPlane = other.NearPlane;
        FarPlane = other.FarPlane;
        ClearMode = other.ClearMode;
        BackgroundColor = other.BackgroundColor;
        HorizonColor = other.HorizonColor;
        DrawOrder = other.DrawOrder;
        ViewportRect = other.ViewportRect;
        DepthRequest = other.DepthRequest;
        LayerMask = other.LayerMask;
        Target = other.Target;
        Hdr = other.Hdr;
        ReplacementShader = other.ReplacementShader;
        ReplacementTag = other.ReplacementTag;
    }

    // Command buffers -------------------------------------------------------------------------

    /// <summary>Runs <paramref name="buffer"/> every time this camera reaches <paramref name="evt"/> (until removed).</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer) => CommandBuffers.Add((int)evt, buffer, Scene.Graphics.Stats);

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => CommandBuffers.Remove((int)evt, buffer);

    public void RemoveCommandBuffers(CameraEvent evt) => CommandBuffers.RemoveAll((int)evt);

    public void RemoveAllCommandBuffers() => CommandBuffers.Clear();

    public int GetCommandBufferCount(CameraEvent evt) => CommandBuffers.Count((int)evt);

    // Buffers of a destroyed camera are attached nowhere any more.
    protected override void Destroyed() => CommandBuffers.Clear();
}
