using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// Coarser stand-ins of a mesh: what the round primitives carry and how far they really fall inside their surface,
/// and which one a pass chooses for a size, a distance and a projection.
/// </summary>
public sealed class DetailLevelTests
{
    // Distance from a point to the surface a primitive stands for, positive inside (the facets lie inside).
    static float Inside(PrimitiveType type, Vector3 p) => type switch
    {
        PrimitiveType.Sphere => 0.5f - p.Length(),
        // Round about its axis from y = −0.5 to 0.5.
        PrimitiveType.Capsule => 0.5f - Vector3.Distance(p, new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0)),
        // The caps are flat: a point on one is on the surface.
        PrimitiveType.Cylinder => MathF.Min(0.5f - new Vector2(p.X, p.Z).Length(), 1f - MathF.Abs(p.Y)),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    // The deepest point of the mesh's facets below the surface, sampled on a barycentric grid of each triangle.
    static float MeasuredDeviation(PrimitiveType type, Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float worst = 0f;
        const int N = 12;
        for (int i = 0; i < t.Length; i += 3)
            for (int a = 0; a <= N; a++)
                for (int b = 0; a + b <= N; b++)
                {
                    var p = (v[t[i]] * a + v[t[i + 1]] * b + v[t[i + 2]] * (N - a - b)) / N;
                    worst = MathF.Max(worst, Inside(type, p));
                }
        return worst;
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Each_round_primitive_has_coarser_levels_whose_stated_deviation_bounds_the_real_one_closely(PrimitiveType type)
    {
        var full = PrimitiveMeshes.Build(type);
        Assert.True(full.DetailLevels.Count >= 3, $"{type}: {full.DetailLevels.Count} levels");
        var meshes = new List<(Mesh Mesh, float Deviation)> { (full, full.Deviation) };
        foreach (var level in full.DetailLevels) meshes.Add((level.Mesh, level.Deviation));
        for (int i = 0; i < meshes.Count; i++)
        {
            var (mesh, stated) = meshes[i];
            float measured = MeasuredDeviation(type, mesh);
            // Never less than the real deviation (a level would be drawn where it shows), and not much more (it
            // would be passed over where it cannot be seen).
            Assert.True(measured <= stated * 1.001f && stated <= measured * 1.15f, $"{mesh.Name}: stated {stated}, measured {measured}");
            Assert.Equal(full.Bounds.Size.X, mesh.Bounds.Size.X, 3);
            if (i > 0)
            {
                Assert.True(mesh.IndexCount < meshes[i - 1].Mesh.IndexCount, $"{mesh.Name} is not coarser than the level before");
                Assert.True(stated > meshes[i - 1].Deviation);
            }
        }
    }

    [Fact]
    public void Stand_ins_must_be_coarser_than_what_they_follow_and_have_none_of_their_own()
    {
        var mesh = PrimitiveMeshes.Build(PrimitiveType.Sphere);
        float coarsest = mesh.DetailLevels[^1].Deviation;
        var other = PrimitiveMeshes.Build(PrimitiveType.Cube);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddDetailLevel(other, coarsest));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddDetailLevel(other, float.NaN));
        Assert.Throws<ArgumentException>(() => mesh.AddDetailLevel(mesh, coarsest * 2));
        Assert.Throws<ArgumentException>(() => other.AddDetailLevel(PrimitiveMeshes.Build(PrimitiveType.Capsule), 1f));
        var plain = new Mesh { Deviation = 0.1f };
        Assert.Throws<ArgumentOutOfRangeException>(() => plain.AddDetailLevel(other, 0.05f));
        Assert.Same(plain, plain.DetailWithin(10f));
    }

    // The sphere's levels by how far they fall inside, finest first: the full mesh, then its five stand-ins.
    static readonly float[] SphereDeviations = [0.00347f, 0.00480f, 0.00852f, 0.01903f, 0.03349f, 0.07322f];

    // A 60° perspective camera at the origin looking along +z, 100 pixels tall: a pixel at depth z spans
    // 2·z·tan 30° / 100 = 0.011547·z. Half a pixel there, over the sphere's scale, is the deviation allowed.
    public static TheoryData<string, float, Vector3, int> Perspective => new()
    {
        // allowed 0.5 · 0.011547 · 10 / 1 = 0.0577: the 12×3 level (0.0335), not the 8×2 (0.0732).
        { "1 unit, nearest at 10", 10.5f, Vector3.One, 4 },
        // 0.0173: the 24×6 level.
        { "1 unit, nearest at 3", 3.5f, Vector3.One, 2 },
        // 0.577: the coarsest.
        { "1 unit, nearest at 100", 100.5f, Vector3.One, 5 },
        // 0.00289: finer than even the full mesh, which is drawn all the same.
        { "10 units, nearest at 5", 10f, new Vector3(10f), 0 },
        // Around the eye: as at the near plane (0.3), 0.00173.
        { "1 unit around the eye", 0f, Vector3.One, 0 },
        // The longest axis counts: 4 units along z, nearest at 18, allowed 0.5 · 0.011547 · 18 / 4 = 0.0260.
        { "stretched to 4 along z", 20f, new Vector3(1, 1, 4), 3 },
    };

    [Theory]
    [MemberData(nameof(Perspective))]
    public void A_perspective_pass_chooses_the_coarsest_level_within_half_a_pixel_where_the_mesh_is_nearest(string what, float z, Vector3 scale, int level)
    {
        var pass = new CameraPass(RenderContext.Headless()) { View = Matrix4x4.Identity };
        pass.SetDetail(0.5f, Camera.Perspective(60f, 1f, 0.3f, 1000f), 100, 100, 0.3f);
        AssertChooses(pass, what, Matrix4x4.CreateScale(scale).Then(Matrix4x4.CreateTranslation(0, 0, z)), level);
    }

    [Theory]
    // 10 units over 100 pixels: 0.1 a pixel at any depth, half of it over the scale.
    [InlineData("1 unit near", 2f, 1f, 4)]
    [InlineData("1 unit far", 900f, 1f, 4)]
    [InlineData("10 units", 50f, 10f, 1)]
    [InlineData("40 units", 50f, 40f, 0)]
    public void An_orthographic_pass_chooses_by_its_pixel_size_whatever_the_distance(string what, float z, float scale, int level)
    {
        var pass = new CameraPass(RenderContext.Headless()) { View = Matrix4x4.Identity };
        pass.SetDetail(0.5f, Matrix4x4.CreateOrthographic(10f, 10f, 0.1f, 1000f), 100, 100, 0f);
        AssertChooses(pass, what, Matrix4x4.CreateScale(scale).Then(Matrix4x4.CreateTranslation(0, 0, z)), level);
    }

    [Fact]
    public void Without_a_tolerance_or_for_a_sub_mesh_the_full_mesh_is_drawn()
    {
        var sphere = PrimitiveMeshes.Build(PrimitiveType.Sphere);
        var far = Matrix4x4.CreateTranslation(0, 0, 500f);
        var pass = new CameraPass(RenderContext.Headless()) { View = Matrix4x4.Identity };
        pass.SetDetail(0f, Camera.Perspective(60f, 1f, 0.3f, 1000f), 100, 100, 0.3f);
        Assert.Same(sphere, pass.DetailOf(sphere, far));
        pass.SetDetail(0.5f, Camera.Perspective(60f, 1f, 0.3f, 1000f), 100, 100, 0.3f);
        Assert.NotSame(sphere, pass.DetailOf(sphere, far));
        pass.SubMesh = 0;
        Assert.Same(sphere, pass.DetailOf(sphere, far));
    }

    static void AssertChooses(CameraPass pass, string what, Matrix4x4 model, int level)
    {
        var sphere = PrimitiveMeshes.Build(PrimitiveType.Sphere);
        Assert.Equal(SphereDeviations, [sphere.Deviation, .. sphere.DetailLevels.Select(l => l.Deviation)], new ToleranceComparer(1e-5f));
        var chosen = pass.DetailOf(sphere, model);
        var expected = level == 0 ? sphere : sphere.DetailLevels[level - 1].Mesh;
        Assert.True(ReferenceEquals(expected, chosen), $"{what}: {chosen.Name}, expected {expected.Name}");
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }
}

/// <summary>
/// Detail levels as drawn: the picture with stand-ins is the full meshes' picture but for a few outline pixels,
/// the depth pre-pass draws the stand-in the lit pass draws, and the shadow map chooses by its texels.
/// </summary>
[Collection("GL")]
public sealed class DetailLevelDrawingTests(GlFixture gl) : CameraScene(gl, W, H)
{
    const int W = 160, H = 120;

    SceneObject Round(PrimitiveType type, Vector3 at, float scale, Material m)
    {
        var o = Primitive.Create(type, _scene, type.ToString(), m);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(scale);
        o.Transform.Rotation = Rotations.FromEuler(20f, 30f, 0f);
        return o;
    }

    void Sun(LightShadows shadows)
    {
        var sun = new SceneObject("Sun", _scene).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(new Vector3(0.4f, -1f, 0.6f), Vector3.UnitY);
        sun.Shadows = shadows;
    }

    (float[] Pixels, int Triangles) Draw()
    {
        Frame();
        return (_target.ReadPixels(), G.Stats.Frame.Triangles);
    }

    // Largest channel difference of pixel i of one picture and pixel j of another (indices of their red values).
    static float Difference(float[] a, int i, float[] b, int j) =>
        MathF.Max(MathF.Abs(a[i] - b[j]), MathF.Max(MathF.Abs(a[i + 1] - b[j + 1]), MathF.Abs(a[i + 2] - b[j + 2])));

    [Fact]
    public void With_stand_ins_the_picture_is_the_full_meshes_but_for_a_few_outline_pixels()
    {
        Sun(LightShadows.None);
        _cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        Round(PrimitiveType.Sphere, new Vector3(-3f, 1f, 0f), 2f, Lit(new Color(0.9f, 0.4f, 0.3f)));
        Round(PrimitiveType.Sphere, new Vector3(2f, 1.5f, 8f), 1.5f, Lit(new Color(0.3f, 0.8f, 0.4f)));
        Round(PrimitiveType.Capsule, new Vector3(1f, -1.5f, 3f), 1f, Lit(new Color(0.8f, 0.8f, 0.3f)));
        Round(PrimitiveType.Sphere, new Vector3(-6f, -4f, 30f), 4f, Lit(new Color(0.6f, 0.5f, 0.9f)));
        Round(PrimitiveType.Cylinder, new Vector3(5f, -2f, 12f), 1f, Lit(new Color(0.9f, 0.9f, 0.9f)));
        _scene.RenderSettings.DetailTolerance = 0f;
        var (full, fullTriangles) = Draw();
        _scene.RenderSettings.DetailTolerance = 0.5f;
        var (levels, levelTriangles) = Draw();
        Assert.True(levelTriangles < fullTriangles * 0.6f, $"{levelTriangles} triangles with levels, {fullTriangles} without");

        // An outline pixel: one beside a pixel of another surface (3×3, clamped at the borders) in the full picture.
        bool Outline(int x, int y)
        {
            int i = (y * W + x) * 4;
            bool edge = false;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int j = (Math.Clamp(y + dy, 0, H - 1) * W + Math.Clamp(x + dx, 0, W - 1)) * 4;
                    edge |= Difference(full, i, full, j) > 0.1f;
                }
            return edge;
        }

        int differing = 0, outlines = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Outline(x, y)) outlines++;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                if (Difference(full, i, levels, i) <= 3f / 255f) continue;
                differing++;
                // Only an outline pixel may differ.
                Assert.True(Outline(x, y), $"pixel ({x}, {y}) differs inside a surface");
            }
        // Half a pixel moves an outline across a pixel's centre now and then: a small share of the outline flips.
        Assert.True(differing * 6 <= outlines, $"{differing} pixels differ of {outlines} outline pixels");
    }

    [Fact]
    public void The_depth_pre_pass_draws_the_stand_in_the_lit_pass_draws()
    {
        Sun(LightShadows.None);
        var sphere = Round(PrimitiveType.Sphere, new Vector3(0f, 0f, 20f), 3f, Lit(new Color(0.9f, 0.4f, 0.3f)));
        sphere.SetActive(false);
        var (_, empty) = Draw();
        sphere.SetActive(true);
        var (plain, lit) = Draw();
        int litSphere = lit - empty;
        var mesh = G.GetPrimitive(PrimitiveType.Sphere);
        Assert.Contains(mesh.DetailLevels, l => l.Mesh.IndexCount / 3 == litSphere);

        _cam.DepthRequest = DepthTextureMode.Depth;
        var (withDepth, both) = Draw();
        Assert.Equal(litSphere, both - lit);
        // The lit pass tests against the pre-pass's depth: a different stand-in there would leave holes.
        for (int i = 0; i < plain.Length; i += 4) Assert.True(Difference(plain, i, withDepth, i) <= 1f / 255f, $"pixel {i / 4} differs");
    }

    [Fact]
    public void The_shadow_map_chooses_by_the_size_of_its_texels_in_the_world()
    {
        Sun(LightShadows.Hard);
        var floor = Primitive.Create(PrimitiveType.Cube, _scene, "Floor", Lit(Color.White));
        floor.Transform.Position = new Vector3(0, -3f, 10f);
        floor.Transform.LocalScale = new Vector3(30f, 0.2f, 30f);
        floor.GetComponent<MeshRenderer>()!.CastsShadows = false;
        // Seen by the sun only: the camera does not draw its layer, so its triangles are the shadow map's.
        const int Hidden = 5;
        _cam.LayerMask = ~(1 << Hidden);
        var sphere = Round(PrimitiveType.Sphere, new Vector3(0f, 0f, 5f), 1.5f, Lit(Color.White));
        sphere.Layer = Hidden;
        sphere.SetActive(false);
        var (_, without) = Draw();
        sphere.SetActive(true);
        var (_, with) = Draw();

        // The map's world to texture coordinates: its first column is the light's x axis over the map's width.
        var toMap = G.GetGlobalMatrix("_ShadowMatrix");
        float width = 1f / new Vector3(toMap.M11, toMap.M21, toMap.M31).Length();
        int size = RenderSystem.ShadowMapSize(W, H, _scene.RenderSettings.ShadowResolution);
        float texel = width / size;
        var mesh = G.GetPrimitive(PrimitiveType.Sphere);
        var expected = mesh.DetailWithin(0.5f * texel / 1.5f);
        Assert.NotSame(mesh, expected);
        Assert.NotSame(mesh.DetailLevels[^1].Mesh, expected);
        Assert.Equal(expected.IndexCount / 3, with - without);
    }
}
