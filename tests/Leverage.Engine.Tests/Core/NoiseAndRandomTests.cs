/*
 * Checks the numeric properties that callers of Noise and GameRandom can rely on: value ranges,
 * repeatability, smoothness and even spread. The generators are given fixed seeds, so the
 * statistical checks repeat the same draws on every run and their margins need to hold only for
 * those sequences. Noise takes no seed here and is sampled as a function of its coordinates.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Tests.Core;

public class NoiseAndRandomTests
{
    [Fact]
    public void Perlin_noise_is_repeatable_in_range_half_on_the_lattice_and_smooth()
    {
        float min = 1, max = 0;
        for (int i = 0; i < 4000; i++)
        {
            // The fractional steps visit many positions within cells, with x running from -300 to
            // about 1180, so negative coordinates and the 256-unit repeat are both covered.
            float x = i * 0.37f - 300f, y = i * 0.113f + 17.5f;
            float v = Noise.Perlin(x, y);
            Assert.Equal(v, Noise.Perlin(x, y));
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            // Steps of a thousandth of a unit change the value by little: no jumps at cell edges.
            Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - v) < 0.01f, $"jump at ({x}, {y})");
            Assert.InRange(Noise.Signed(x, y, i * 0.07f), -1f, 1f);
        }
        Assert.True(max - min > 0.5f, $"the noise barely varies: {min}..{max}");
        // At whole coordinates the noise is at its midpoint: 0.5 for the 0 to 1 form, 0 for the
        // signed one.
        Assert.Equal(0.5f, Noise.Perlin(3, -7));
        Assert.Equal(0f, Noise.Signed(3, -7, 12));
        // Lattice repeats every 256 units.
        Assert.Equal(Noise.Perlin(1.25f, 2.5f), Noise.Perlin(257.25f, 2.5f), 4);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // ToArray fixes the values now; a lazy query would draw fresh numbers from the generator
        // whenever it was compared.
        var first = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.NextUInt()));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.NextUInt()));
        var other = new GameRandom(43);
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => other.NextUInt()));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(0, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_range_excludes_its_maximum_and_reaches_every_value(int min, int max)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Widened to long because the width of the full int range overflows int. That range is
        // also far too wide for 5000 draws, so only narrow ones, such as the 7 values from -3 to
        // 3, are checked for full coverage.
        if ((long)max - min <= 16) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_minimum_and_float_ranges_include_both_ends()
    {
        var random = new GameRandom(1);
        Assert.Equal(5, random.Range(5, 5));
        // A maximum below the minimum counts as empty too, and does not throw.
        Assert.Equal(5, random.Range(5, 2));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(random.Range(-1.5f, 3f), -1.5f, 3f);
            Assert.InRange(random.Value, 0f, 1f);
        }
    }

    [Fact]
    public void Integer_range_is_even()
    {
        var random = new GameRandom(99);
        var counts = new int[6];
        for (int i = 0; i < 60000; i++) counts[random.Range(0, 6)]++;
        // Ten thousand hits are expected per value; the check allows 5 percent either way.
        foreach (int c in counts) Assert.InRange(c, 9500, 10500);
    }

    [Fact]
    public void Points_inside_the_unit_circle_and_sphere_fill_them_evenly()
    {
        var random = new GameRandom(3);
        int innerCircle = 0, innerBall = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = random.InsideUnitCircle;
            Vector3 q = random.InsideUnitSphere;
            // The small excess over 1 allows for float rounding.
            Assert.True(p.Length() <= 1.0001f);
            Assert.True(q.Length() <= 1.0001f);
            Assert.InRange(random.OnUnitSphere.Length(), 0.999f, 1.001f);
            if (p.Length() < 0.5f) innerCircle++;
            if (q.Length() < 0.5f) innerBall++;
        }
        // Uniform over the area / volume: a quarter of the disc and an eighth of the ball lie within half the radius.
        Assert.InRange(innerCircle / (float)n, 0.23f, 0.27f);
        Assert.InRange(innerBall / (float)n, 0.11f, 0.14f);
    }
}
