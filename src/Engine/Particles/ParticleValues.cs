using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Particles;

/// <summary>A number drawn per particle, uniformly between <see cref="min"/> and <see cref="max"/> (a constant when they are equal).</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public ParticleRange(float constant)
        : this(constant, constant)
    {
    }

    public static implicit operator ParticleRange(float constant) => new(constant);

    /// <summary>The value for a uniform random number <paramref name="r"/> in 0..1.</summary>
    public readonly float Evaluate(float r) => min + (max - min) * r;

    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>A colour drawn per particle between two colours (one random blend of the two; a constant when equal).</summary>
public struct ColorRange
{
    public Color min;
    public Color max;

    public ColorRange(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    public ColorRange(Color constant)
        : this(constant, constant)
    {
    }

    public static implicit operator ColorRange(Color constant) => new(constant);

    public readonly Color Evaluate(float r) => Color.Lerp(min, max, r);
}

/// <summary>A key of a <see cref="ParticleGradient"/>: a colour at a point of life (0..1).</summary>
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>A key of a <see cref="ParticleCurve"/>: a value at a point of life (0..1).</summary>
public struct CurveKey
{
    public float time;
    public float value;

    public CurveKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>
/// A colour that changes over a particle's life (0 = birth, 1 = death), through <see cref="keys"/> in time order
/// with linear blends between them; white without keys, so it changes nothing. Multiplies the start colour.
/// </summary>
public sealed class ParticleGradient
{
    public readonly List<GradientKey> keys = new();

    public ParticleGradient()
    {
    }

    /// <summary>A blend from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public ParticleGradient(Color start, Color end)
    {
        keys.Add(new GradientKey(0f, start));
        keys.Add(new GradientKey(1f, end));
    }

    /// <summary>Adds a key at <paramref name="time"/> (0..1), keeping the keys in time order.</summary>
    public ParticleGradient Add(float time, Color color)
    {
        time = Math.Clamp(time, 0f, 1f);
        int i = 0;
        while (i < keys.Count && keys[i].time <= time) i++;
        keys.Insert(i, new GradientKey(time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            var k1 = keys[i];
            if (t > k1.time) continue;
            var k0 = keys[i - 1];
            return k1.time > k0.time ? Color.Lerp(k0.color, k1.color, (t - k0.time) / (k1.time - k0.time)) : k1.color;
        }
        return keys[^1].color;
    }
}

/// <summary>A number that changes over a particle's life (0..1), through <see cref="keys"/> in time order with linear blends; 1 without keys.</summary>
public sealed class ParticleCurve
{
    public readonly List<CurveKey> keys = new();

    public ParticleCurve()
    {
    }

    /// <summary>A straight line from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public ParticleCurve(float start, float end)
    {
        keys.Add(new CurveKey(0f, start));
        keys.Add(new CurveKey(1f, end));
    }

    public ParticleCurve Add(float time, float value)
    {
        time = Math.Clamp(time, 0f, 1f);
        int i = 0;
        while (i < keys.Count && keys[i].time <= time) i++;
        keys.Insert(i, new CurveKey(time, value));
        return this;
    }

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 1f;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var k1 = keys[i];
            if (t > k1.time) continue;
            var k0 = keys[i - 1];
            return k1.time > k0.time ? k0.value + (k1.value - k0.value) * (t - k0.time) / (k1.time - k0.time) : k1.value;
        }
        return keys[^1].value;
    }
}

/// <summary>
/// A burst: <see cref="count"/> particles at once at <see cref="time"/> seconds into each play of the system's
/// duration, repeated <see cref="cycles"/> times <see cref="repeatInterval"/> seconds apart.
/// </summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.repeatInterval = repeatInterval;
    }
}
