using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Tests.Core;

public class VectorsTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, float, Vector3> Cases => new()
    {
        // A quarter of a right angle, the length growing from 2 to 4 on the way.
        { new(2, 0, 0), new(0, 4, 0), 0.25f, new Vector3(MathF.Cos(MathF.PI / 8), MathF.Sin(MathF.PI / 8), 0) * 2.5f },
        { new(2, 0, 0), new(0, 4, 0), 0f, new(2, 0, 0) },
        { new(2, 0, 0), new(0, 4, 0), 1f, new(0, 4, 0) },
        { new(2, 0, 0), new(0, 4, 0), 7f, new(0, 4, 0) }, // clamped
        { new(2, 0, 0), new(0, 4, 0), -1f, new(2, 0, 0) },
        // A zero vector has no direction: a straight line.
        { Vector3.Zero, new(0, 0, 6), 0.5f, new(0, 0, 3) },
        { new(3, 3, 0), Vector3.Zero, 1f / 3f, new(2, 2, 0) },
        // The same direction: only the length changes.
        { new(0, 1, 0), new(0, 5, 0), 0.5f, new(0, 3, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Slerp_turns_along_the_great_arc_and_changes_the_length_linearly(Vector3 from, Vector3 to, float t, Vector3 expected) =>
        Near(expected, Vectors.Slerp(from, to, t));

    [Fact]
    public void Opposite_directions_still_turn_along_an_arc_of_the_right_length()
    {
        var halfway = Vectors.Slerp(new Vector3(0, 0, 2), new Vector3(0, 0, -2), 0.5f);
        Assert.Equal(2f, halfway.Length(), 4);
        Assert.Equal(0f, halfway.Z, 4);
    }
}
