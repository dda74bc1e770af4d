/*
 * Checks how a mesh divides its index list among sub-meshes and in which order matrices combine.
 * The mesh tests start from the four-vertex square, change ranges or pass bad arguments, then read
 * back both single ranges and the whole list. The matrix test pushes one point through combined
 * transforms whose results differ when the order is swapped.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>A mesh's sub-meshes: consecutive ranges of its triangles, each replaceable on its own.</summary>
public sealed class MeshTests
{
    static Mesh Square()
    {
        var mesh = new Mesh();
        mesh.Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles_when_another_one_changes()
    {
        var mesh = Square();
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetTriangles(0));

        mesh.SubMeshCount = 3;
        // Filled last to first: sub-mesh 0 shrinks from six indices to three after the others are
        // set, so their ranges must move without changing content.
        mesh.SetTriangles([3, 2, 1], 2);
        mesh.SetTriangles([0, 1, 2, 1, 2, 3, 2, 3, 0], 1);
        mesh.SetTriangles([0, 3, 2], 0);
        Assert.Equal([0, 3, 2], mesh.GetTriangles(0));
        Assert.Equal([0, 1, 2, 1, 2, 3, 2, 3, 0], mesh.GetTriangles(1));
        Assert.Equal([3, 2, 1], mesh.GetTriangles(2));
        // The whole list follows sub-mesh order, not call order: 3 + 9 + 3 indices.
        Assert.Equal([0, 3, 2, 0, 1, 2, 1, 2, 3, 2, 3, 0, 3, 2, 1], mesh.Triangles);

        // Fewer sub-meshes drop the last ones and their triangles; the whole list makes one again.
        mesh.SubMeshCount = 2;
        Assert.Equal(12, mesh.IndexCount);
        mesh.Triangles = [0, 1, 2];
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
    }

    [Fact]
    public void Sub_mesh_numbers_and_indices_outside_the_mesh_are_refused()
    {
        var mesh = Square();
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetTriangles(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 2], -1));
        // Four vertices make 3 the highest valid index, so 4 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 4], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SubMeshCount = 0);
        // Refused calls leave the triangles as they were.
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        var material = new Material((Shader?)null);
        Assert.Throws<ArgumentOutOfRangeException>(() => new CommandBuffer().DrawMesh(mesh, Matrix4x4.Identity, material, submeshIndex: -1));
    }
}

/// <summary>The one place the engine's matrix order is written.</summary>
public sealed class MatrixOrderTests
{
    [Fact]
    public void Then_applies_the_first_transform_first()
    {
        var move = Matrix4x4.CreateTranslation(2, 0, 0);
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2); // +x towards +y
        var p = new Vector3(1, 0, 0);
        // (1,0,0) moves to (3,0,0), then turns to (0,3,0); the other order gives (2,1,0).
        AssertNear(new Vector3(0, 3, 0), move.Then(turn).ApplyToPoint(p));
        AssertNear(new Vector3(2, 1, 0), turn.Then(move).ApplyToPoint(p));
        AssertNear(new Vector3(0, 5, 0), move.Then(move, turn).ApplyToPoint(p));
        // Directions ignore the translation.
        AssertNear(new Vector3(0, 1, 0), move.Then(turn).ApplyToDirection(p));
        Assert.Equal(Matrix4x4.Transpose(move), MatrixOrder.ForRlgl(move));
    }

    /// <summary>
    /// A small distance is allowed because the float quarter turn is not exact.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
