/*
 * Checks the camera's conversions against each other and against values worked out by hand. The
 * constructor builds a scene with a 540 × 960 screen and one tagged camera at (0, 2, -10), and
 * Dispose tears it down. xUnit makes a new instance for each test case, so a test may disable or
 * add cameras without disturbing the next.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>Camera maths without GL: conversions, rays, frustum corners, the main-camera rule.</summary>
public sealed class CameraConversionTests : IDisposable
{
    readonly TestScene _t = new();
    readonly Camera _cam;

    public CameraConversionTests()
    {
        // Fixes the aspect at 540 / 960 = 0.5625 and the middle of the screen at x = 270, which
        // the expected values below rely on.
        _t.Scene.Screen.Resize(540, 960);
        var obj = _t.Make("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        // With its rotation left alone the camera looks along +Z, so a point at world z = 0 has
        // depth 10.
        obj.Transform.Position = new Vector3(0, 2, -10);
        _cam = obj.AddComponent<Camera>();
    }

    public void Dispose() => _t.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(3f, -1f, 5f)]
    [InlineData(-4f, 6f, 20f)]
    [InlineData(0.5f, 2.5f, -9.5f)]
    public void WorldViewportAndScreenRoundTrip(float x, float y, float z)
    {
        // The third component carries the depth through both conversions; without it a 2D point
        // could not be turned back into one world point.
        var world = new Vector3(x, y, z);
        Near(world, _cam.ViewportToWorldPoint(_cam.WorldToViewportPoint(world)));
        Near(world, _cam.ScreenToWorldPoint(_cam.WorldToScreenPoint(world)));
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(1f, 1f, 10f)]
    [InlineData(0.25f, 0.75f, 3f)]
    public void ViewportPointsRoundTripThroughWorld(float vx, float vy, float d)
    {
        var v = new Vector3(vx, vy, d);
        Near(v, _cam.WorldToViewportPoint(_cam.ViewportToWorldPoint(v)));
    }

    [Fact]
    public void WorldRightAndUpAppearRightAndUpOnScreen()
    {
        var centre = _cam.WorldToViewportPoint(new Vector3(0, 2, 0));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(_cam.WorldToViewportPoint(new Vector3(1, 2, 0)).X > 0.5f);
        Assert.True(_cam.WorldToViewportPoint(new Vector3(0, 3, 0)).Y > 0.5f);
        Assert.True(_cam.WorldToScreenPoint(new Vector3(1, 2, 0)).X > 270f);
    }

    [Fact]
    public void ViewportCornersAtDepthSpanTheVerticalFieldOfView()
    {
        float d = 10f;
        var top = _cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, d));
        // 30° is half the vertical field of view: 10 × tan 30° ≈ 5.77, so the top edge lies at y ≈
        // 7.77 once the camera's height of 2 is added.
        float half = d * MathF.Tan(30f * MathF.PI / 180f);
        Near(new Vector3(0, 2 + half, 0), top);
        var right = _cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, d));
        // The width follows from the aspect: 5.77 × 0.5625 ≈ 3.25.
        Assert.Equal(half * 540f / 960f, right.X, 3);
    }

    [Fact]
    public void ScreenPointRayPassesThroughTheWorldPointItCameFrom()
    {
        var target = new Vector3(2f, 1f, 4f);
        var screen = _cam.WorldToScreenPoint(target);
        var ray = _cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Vector3 toTarget = target - ray.Origin;
        Near(Vector3.Normalize(toTarget), ray.Direction);
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(_cam.NearPlane, _cam.WorldToViewportPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void FrustumCornersComeBottomLeftTopLeftTopRightBottomRight()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        _cam.CalculateFrustumCorners(Rect.Unit, 5f, c);
        Assert.True(c[0].X < 0 && c[0].Y < 0);
        Assert.True(c[1].X < 0 && c[1].Y > 0);
        Assert.True(c[2].X > 0 && c[2].Y > 0);
        Assert.True(c[3].X > 0 && c[3].Y < 0);
        foreach (var v in c) Assert.Equal(5f, v.Z);
        // The corners are in view space with depth along +Z, so ViewToWorld must bring them to
        // world space before they can be compared.
        Near(_cam.ViewportToWorldPoint(new Vector3(1, 1, 5)), Vector3.Transform(c[2], _cam.ViewToWorld));
    }

    [Fact]
    public void ProjectionMatchesTheViewportConversion()
    {
        var world = new Vector3(1.5f, 0.5f, 3f);
        var clip = Vector4.Transform(new Vector4(world, 1f), _cam.ViewProjection);
        var v = _cam.WorldToViewportPoint(world);
        // Clip space runs from -1 to 1 and the viewport from 0 to 1; clip.W is the view depth.
        Assert.Equal(v.X, clip.X / clip.W * 0.5f + 0.5f, 4);
        Assert.Equal(v.Y, clip.Y / clip.W * 0.5f + 0.5f, 4);
        Assert.Equal(v.Z, clip.W, 4);
    }

    [Fact]
    public void MainCameraIsTheFlaggedOneElseTheTaggedOne()
    {
        Assert.Same(_cam, Camera.Main);
        var other = _t.Make("Other").AddComponent<Camera>();
        Assert.Same(_cam, Camera.Main);
        other.IsMain = true;
        Assert.Same(other, Camera.Main);
        // A flagged camera counts only while enabled, so the choice falls back to the tagged one.
        other.IsEnabled = false;
        Assert.Same(_cam, Camera.Main);
        _cam.Object.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
