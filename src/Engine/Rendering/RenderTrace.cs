using System.Globalization;
using System.Numerics;

namespace Leverage.Engine.Rendering;

/// <summary>One thing a trace saw.</summary>
public abstract record RenderTraceEntry;

/// <summary>
/// A value set on a material: <see cref="Value"/> is a float, an int, a <see cref="Vector4"/> (vectors and
/// colours), a <see cref="Matrix4x4"/> or a <see cref="Texture"/> (or null for no texture).
/// </summary>
public sealed record MaterialValueSet(Material Material, string Property, object? Value) : RenderTraceEntry
{
    public override string ToString() => $"set {Property} = {RenderTrace.Format(Value)} (material {Material.Name})";
}

/// <summary>
/// A blit or copy as it was asked for: the source and destination sizes at that moment, the material (none for a
/// copy) and the pass (−1: every pass).
/// </summary>
public sealed record BlitRecorded(Texture? Source, int SourceWidth, int SourceHeight, RenderTexture Destination, int DestinationWidth, int DestinationHeight, Material? Material, int Pass)
    : RenderTraceEntry
{
    public override string ToString()
    {
        string from = Source is null ? "nothing" : $"{SourceWidth}x{SourceHeight}";
        string to = Destination.IsScreen ? $"the screen {DestinationWidth}x{DestinationHeight}" : $"{DestinationWidth}x{DestinationHeight}";
        string how = Material is null ? "copy" : $"through {Material.Shader?.Name ?? Material.Name}, {(Pass < 0 ? "every pass" : "pass " + Pass.ToString(CultureInfo.InvariantCulture))}";
        return $"blit {from} -> {to}, {how}";
    }
}

/// <summary>
/// Records, while it is the render context's <see cref="RenderContext.Trace"/>, every value rendering code sets on
/// a material of that context and every blit and copy asked of it, in order: what a screen effect hands its
/// shader, frame by frame. The engine's own bookkeeping (the source it gives a blit's material) is left out.
/// Tracing costs nothing while no trace is set.
/// </summary>
public sealed class RenderTrace
{
    readonly List<RenderTraceEntry> _entries = new();

    public IReadOnlyList<RenderTraceEntry> Entries => _entries;

    public void Clear() => _entries.Clear();

    internal void Add(RenderTraceEntry entry) => _entries.Add(entry);

    /// <summary>The values of <paramref name="property"/> as they were set, in order.</summary>
    public IEnumerable<object?> ValuesOf(string property) =>
        _entries.OfType<MaterialValueSet>().Where(e => e.Property == property).Select(e => e.Value);

    public IEnumerable<BlitRecorded> Blits => _entries.OfType<BlitRecorded>();

    internal static object? Box(in PropertyValue value) => value.Kind switch
    {
        ShaderPropertyKind.Float => value.Vector.X,
        ShaderPropertyKind.Int => (int)value.Vector.X,
        ShaderPropertyKind.Matrix => value.Matrix,
        ShaderPropertyKind.Texture => value.Texture,
        _ => value.Vector,
    };

    /// <summary>A value the way the trace prints it: numbers to six significant digits, matrices by rows.</summary>
    public static string Format(object? value) => value switch
    {
        null => "no texture",
        float f => Number(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        Vector4 v => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}, {Number(v.W)})",
        Matrix4x4 m => $"[({Number(m.M11)}, {Number(m.M12)}, {Number(m.M13)}, {Number(m.M14)}), ({Number(m.M21)}, {Number(m.M22)}, {Number(m.M23)}, {Number(m.M24)}), "
            + $"({Number(m.M31)}, {Number(m.M32)}, {Number(m.M33)}, {Number(m.M34)}), ({Number(m.M41)}, {Number(m.M42)}, {Number(m.M43)}, {Number(m.M44)})]",
        RenderTexture rt => $"render texture {rt.Width}x{rt.Height}",
        Texture t => $"texture {(t.Name.Length > 0 ? t.Name : "(unnamed)")} {t.Width}x{t.Height}",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static string Number(float f) => f.ToString("G6", CultureInfo.InvariantCulture);
}
