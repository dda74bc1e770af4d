using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Particles;

/// <summary>A number drawn per particle, uniformly between <see cref="Min"/> and <see cref="Max"/> (a constant when they are equal).</summary>
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float min, float max)
    {
        this.Min = min;
        this.Max = max;
    }

    public ParticleRange(float constant)
        : this(constant, constant)
    {
    }

    public static implicit operator ParticleRange(float constant) => new(constant);

    /// <summary>The value for a uniform random number <paramref name="r"/> in 0..1.</summary>
    public readonly float Evaluate(float r) => Min + (Max - Min) * r;

    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

/// <summary>A colour drawn per particle between two colours (one random blend of the two; a constant when equal).</summary>
public struct ColorRange
{
    public Color Min;
    public Color Max;

    public ColorRange(Color min, Color max)
    {
        this.Min = min;
        this.Max = max;
    }

    public ColorRange(Color constant)
        : this(constant, constant)
    {
    }

    public static implicit operator ColorRange(Color constant) => new(constant);

    public readonly Color Evaluate(float r) => Color.Lerp(Min, Max, r);
}

/// <summary>A key of a <see cref="ParticleGradient"/>: a colour at a point of life (0..1).</summary>
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        this.Time = time;
        this.Color = color;
    }
}

/// <summary>A key of a <see cref="ParticleCurve"/>: a value at a point of life (0..1).</summary>
public struct CurveKey
{
    public float Time;
    public float Value;

    public CurveKey(float time, float value)
    {
        this.Time = time;
        this.Value = value;
    }
}

/// <summary>
/// A colour that changes over a particle's life (0 = birth, 1 = death), through <see cref="Keys"/> in time order
/// with linear blends between them; white without keys, so it changes nothing. Multiplies the start colour.
/// </summary>
public sealed class ParticleGradient
{
    public readonly List<GradientKey> Keys = new();

    public ParticleGradient()
    {
    }

    /// <summary>A blend from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public ParticleGradient(Color start, Color end)
    {
        Keys.Add(new GradientKey(0f, start));
        Keys.Add(new GradientKey(1f, end));
    }

    /// <summary>Adds a key at <paramref name="time"/> (0..1), keeping the keys in time order.</summary>
    public ParticleGradient Add(float time, Color color)
    {
        time = Math.Clamp(time, 0f, 1f);
        int i = 0;
        while (i < Keys.Count && Keys[i].Time <= time) i++;
        Keys.Insert(i, new GradientKey(time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (Keys.Count == 0) return Color.White;
        if (t <= Keys[0].Time) return Keys[0].Color;
        for (int i = 1; i < Keys.Count; i++)
        {
            var k1 = Keys[i];
            if (t > k1.Time) continue;
            var k0 = Keys[i - 1];
            return k1.Time > k0.Time ? Color.Lerp(k0.Color, k1.Color, (t - k0.Time) / (k1.Time - k0.Time)) : k1.Color;
        }
        return Keys[^1].Color;
    }
}

/// <summary>A number that changes over a particle's life (0..1), through <see cref="Keys"/> in time order with linear blends; 1 without keys.</summary>
public sealed class ParticleCurve
{
    public readonly List<CurveKey> Keys = new();

    public ParticleCurve()
    {
    }

    /// <summary>A straight line from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public ParticleCurve(float start, float end)
    {
        Keys.Add(new CurveKey(0f, start));
        Keys.Add(new CurveKey(1f, end));
    }

    public ParticleCurve Add(float time, float value)
    {
        time = Math.Clamp(time, 0f, 1f);
        int i = 0;
        while (i < Keys.Count && Keys[i].Time <= time) i++;
        Keys.Insert(i, new CurveKey(time, value));
        return this;
    }

    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 1f;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var k1 = Keys[i];
            if (t > k1.Time) continue;
            var k0 = Keys[i - 1];
            return k1.Time > k0.Time ? k0.Value + (k1.Value - k0.Value) * (t - k0.Time) / (k1.Time - k0.Time) : k1.Value;
        }
        return Keys[^1].Value;
    }
}

/// <summary>
/// A burst: <see cref="Count"/> particles at once at <see cref="Time"/> seconds into each play of the system's
/// duration, repeated <see cref="Cycles"/> times <see cref="RepeatInterval"/> seconds apart.
/// </summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float RepeatInterval;

    public ParticleBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        this.Time = time;
        this.Count = count;
        this.Cycles = cycles;
        this.RepeatInterval = repeatInterval;
    }
}
