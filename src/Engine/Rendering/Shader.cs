using System.Globalization;
using System.Numerics;

namespace Leverage.Engine.Rendering;

public enum PassBlend
{
    Off,
    /// <summary>Straight alpha: src·a + dst·(1 − a).</summary>
    Alpha,
    /// <summary>src·a + dst.</summary>
    Additive,
    /// <summary>src + dst·(1 − a) (premultiplied colours).</summary>
    Premultiplied,
    /// <summary>src · dst.</summary>
    Multiply,
}

public enum CullMode
{
    Back,
    Front,
    Off,
}

public enum DepthTest
{
    LessEqual,
    Less,
    Equal,
    Always,
}

/// <summary>
/// A GPU program of numbered passes, loaded from a folder under <c>assets/Resources/Shader/NAME/</c>:
/// <c>pass0.frag</c>, <c>pass1.frag</c>, … with an optional <c>passN.vert</c> each (else <c>shader.vert</c> of
/// the folder, else the engine's standard vertex stage <c>Shader/Include/Standard.vert</c>), and an optional
/// <c>shader.ini</c> of <c>key = value</c> lines: <c>queue</c> (a number, Geometry or Transparent),
/// <c>tag.KEY</c> (for replacement rendering), <c>passN.tag.KEY</c> (a pass's own value of a tag: a replacement
/// shader's passes with one value make the variant drawn for objects whose shader has that value),
/// <c>passN.blend</c> (off, alpha, additive, premultiplied,
/// multiply), <c>passN.cull</c> (back, front, off), <c>passN.zwrite</c> (on, off), <c>passN.ztest</c>
/// (lequal, less, equal, always), <c>default.PROPERTY</c> (one to four numbers).
/// Sources may <c>#include "Include/Common.glsl"</c> (paths relative to the Shader folder); a missing
/// <c>#version</c> line becomes <c>#version 330</c>.
/// </summary>
/// <remarks>
/// A shader whose passes do not all compile and link is kept but not supported (<see cref="IsSupported"/> false,
/// <see cref="Error"/> says which pass and why); drawing with it draws nothing. Compiling waits for a GL context.
/// Shaders belong to one render context: find them with <see cref="RenderContext.FindShader"/>
/// (<c>Scene.Graphics.FindShader("Hidden/BlitCopy")</c>).
/// </remarks>
public sealed partial class Shader
{
    readonly RenderContext _context;
    readonly PassSource[] _sources;
    ShaderPass[]? _passes;
    string? _error;
    readonly Dictionary<string, string> _tags;
    readonly Dictionary<string, string>?[] _passTags;
    readonly Dictionary<int, PropertyValue> _defaults;

    internal readonly record struct PassSource(ShaderSource Vertex, ShaderSource Fragment, string Origin, PassBlend Blend, CullMode Cull, bool ZWrite, DepthTest ZTest);

    Shader(RenderContext context, string name, PassSource[] sources, int queue, Dictionary<string, string> tags, Dictionary<int, PropertyValue> defaults, string? loadError)
    {
        _context = context;
        Name = name;
        _sources = sources;
        RenderQueue = queue;
        _tags = tags;
        _passTags = new Dictionary<string, string>?[sources.Length];
        _defaults = defaults;
        _error = loadError;
        context.Stats.LiveShaders++;
        // Said now: a shader that lost its first pass has nothing to compile, so drawing never asks why.
        if (loadError is not null) context.Diagnostics.Warn(loadError);
    }

    public string Name { get; }

    /// <summary>The render context the shader was loaded in; its materials count and draw there.</summary>
    public RenderContext Graphics => _context;

    /// <summary>The queue materials made from this shader start with.</summary>
    public int RenderQueue { get; }

    public int PassCount => _sources.Length;

    /// <summary>True when every pass compiled and linked (false without a GL context, or with no passes).</summary>
    public bool IsSupported
    {
        get
        {
            var passes = EnsureCompiled();
            return passes is not null && passes.Length > 0 && _error is null;
        }
    }

    /// <summary>What went wrong loading or compiling, or null.</summary>
    public string? Error
    {
        get
        {
            EnsureCompiled();
            return _error;
        }
    }

    /// <summary>A tag of the shader ("RenderType" and the like), or "" when it has none.</summary>
    public string GetTag(string key) => _tags.TryGetValue(key, out var v) ? v : "";

    /// <summary>The value of a tag for one pass: the pass's own (<c>passN.tag.KEY</c>), else the shader's, else "".</summary>
    public string GetPassTag(int pass, string key)
    {
        if ((uint)pass < (uint)_passTags.Length && _passTags[pass] is { } own && own.TryGetValue(key, out var v)) return v;
        return GetTag(key);
    }

    void ReadPassTags(Dictionary<string, string> ini)
    {
        foreach (var (key, value) in ini)
        {
            // passN.tag.KEY
            if (!key.StartsWith("pass", StringComparison.Ordinal)) continue;
            int dot = key.IndexOf('.');
            if (dot < 5 || !key.AsSpan(dot + 1).StartsWith("tag.", StringComparison.Ordinal)) continue;
            if (!int.TryParse(key.AsSpan(4, dot - 4), NumberStyles.None, CultureInfo.InvariantCulture, out int pass) || pass >= _passTags.Length) continue;
            (_passTags[pass] ??= new Dictionary<string, string>(StringComparer.Ordinal))[key[(dot + 5)..]] = value;
        }
    }

    internal bool TryGetDefault(int id, out PropertyValue value) => _defaults.TryGetValue(id, out value);

    HashSet<int>? _declared;

    /// <summary>
    /// True when a pass's source declares a uniform of that name, used or not. The driver drops a declared uniform
    /// that no code reads; declaring it says the shader knows the value and chose not to use it (an effect whose
    /// shaders may use one of two forms of the same value), which is not the misspelling a material is warned of.
    /// </summary>
    internal bool Declares(int id)
    {
        if (_declared is null)
        {
            var declared = new HashSet<int>();
            foreach (var pass in _sources)
            {
                foreach (System.Text.RegularExpressions.Match m in UniformDeclaration().Matches(pass.Vertex.Text)) declared.Add(PropertyIds.Get(m.Groups[1].Value));
                foreach (System.Text.RegularExpressions.Match m in UniformDeclaration().Matches(pass.Fragment.Text)) declared.Add(PropertyIds.Get(m.Groups[1].Value));
            }
            _declared = declared;
        }
        return _declared.Contains(id);
    }

    // "uniform vec4 _Name;", "uniform sampler2D _Tex;", "uniform float _Weights[4];" (precision qualifiers allowed).
    [System.Text.RegularExpressions.GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?\w+\s+(\w+)\s*(?:\[[^\]]*\])?\s*;")]
    private static partial System.Text.RegularExpressions.Regex UniformDeclaration();

    /// <summary>
    /// Pass <paramref name="index"/> as it draws now: the variant for the global keywords its source tests that its
    /// render context has on (compiled on first use), else the pass itself.
    /// </summary>
    internal ShaderPass? GetPass(int index)
    {
        var passes = EnsureCompiled();
        if (passes is null || _error is not null || index < 0 || index >= passes.Length) return null;
        ulong on = _context.Keywords;
        if (on == 0) return passes[index];
        ulong key = on & KeywordMask(index);
        return key == 0 ? passes[index] : Variant(index, key);
    }

    // Per pass: the keywords its source tests, worked out again when new keywords appeared; its variants by keyword set.
    ulong[]? _keywordMasks;
    int _keywordMasksFor = -1;
    Dictionary<ulong, ShaderPass?>[]? _variants;

    ulong KeywordMask(int index)
    {
        int known = ShaderKeywords.Count;
        if (_keywordMasks is null || _keywordMasksFor != known)
        {
            var masks = new ulong[_sources.Length];
            for (int i = 0; i < _sources.Length; i++)
            {
                foreach (var name in _sources[i].Vertex.ConditionNames.Concat(_sources[i].Fragment.ConditionNames))
                    if (ShaderKeywords.Find(name) is var id and >= 0) masks[i] |= 1UL << id;
            }
            _keywordMasks = masks;
            _keywordMasksFor = known;
        }
        return _keywordMasks[index];
    }

    ShaderPass? Variant(int index, ulong keywords)
    {
        _variants ??= new Dictionary<ulong, ShaderPass?>[_sources.Length];
        var variants = _variants[index] ??= new Dictionary<ulong, ShaderPass?>();
        if (variants.TryGetValue(keywords, out var pass)) return pass;
        var names = new List<string>();
        for (int id = 0; id < ShaderKeywords.Max; id++)
            if ((keywords & (1UL << id)) != 0) names.Add(ShaderKeywords.NameOf(id));
        var s = _sources[index];
        var built = ShaderPass.Build(this, index, s with { Vertex = s.Vertex.WithDefines(names), Fragment = s.Fragment.WithDefines(names) }, out string? problem);
        if (problem is not null)
        {
            // The variant draws nothing, as an unsupported shader does; the author hears why, once.
            _context.Diagnostics.Warn($"Shader \"{Name}\" pass {index} ({s.Origin}) with {string.Join(" ", names)}: {problem}");
            built = null;
        }
        variants[keywords] = built;
        return built;
    }

    ShaderPass[]? EnsureCompiled()
    {
        if (_passes is not null) return _passes;
        if (!_context.HasGl) return null;
        var passes = new ShaderPass[_sources.Length];
        var problems = new List<string>();
        if (_error is not null) problems.Add(_error);
        for (int i = 0; i < _sources.Length; i++)
        {
            var s = _sources[i];
            passes[i] = ShaderPass.Build(this, i, s, out string? problem);
            if (problem is not null) problems.Add($"Shader \"{Name}\" pass {i} ({s.Origin}): {problem}");
        }
        if (_sources.Length == 0 && problems.Count == 0) problems.Add($"Shader \"{Name}\" has no passes (pass0.frag is missing).");
        _error = problems.Count > 0 ? string.Join("\n", problems) : null;
        _passes = passes;
        // Drawing with it draws nothing (a blit copies through): whoever wrote it must hear why, once per pass.
        foreach (var problem in problems) _context.Diagnostics.Warn(problem);
        return _passes;
    }

    // Loading --------------------------------------------------------------------------------

    /// <summary>The vertex stage of passes that bring none of their own, under the Shader folder.</summary>
    const string StandardVertex = "Include/Standard.vert";

    internal static Shader FromSource(RenderContext context, string shaderName, string settings, (string? Vertex, string Fragment)[] passes)
    {
        var ini = ParseIni(settings.Split('\n'));
        var sources = new PassSource[passes.Length];
        for (int i = 0; i < passes.Length; i++)
        {
            var vs = passes[i].Vertex is { } given
                ? ShaderSource.Expand(given, $"the vertex source of pass {i}", shaderName)
                : ShaderSource.Expand(ShaderSource.ReadInclude(StandardVertex, shaderName), ShaderSource.IncludeName(StandardVertex), shaderName);
            string p = $"pass{i}.";
            sources[i] = new PassSource(vs, ShaderSource.Expand(passes[i].Fragment, $"the fragment source of pass {i}", shaderName), "source",
                ParseEnum(ini, p + "blend", PassBlend.Off), ParseEnum(ini, p + "cull", CullMode.Back),
                !ini.TryGetValue(p + "zwrite", out var zw) || zw != "off", ParseZTest(ini, p + "ztest"));
        }
        var (queue, tags, defaults) = ParseCommon(ini);
        var shader = new Shader(context, shaderName, sources, queue, tags, defaults, null);
        shader.ReadPassTags(ini);
        return shader;
    }

    internal static Shader LoadFolder(RenderContext context, string shaderName, string dir)
    {
        string iniPath = Path.Combine(dir, "shader.ini");
        var ini = File.Exists(iniPath) ? ParseIni(File.ReadAllLines(iniPath)) : new Dictionary<string, string>(StringComparer.Ordinal);
        var (queue, tags, defaults) = ParseCommon(ini);
        string? loadError = null;
        var sources = new List<PassSource>();
        string? sharedVert = File.Exists(Path.Combine(dir, "shader.vert")) ? Path.Combine(dir, "shader.vert") : null;
        for (int i = 0; ; i++)
        {
            string frag = Path.Combine(dir, $"pass{i}.frag");
            if (!File.Exists(frag)) break;
            string vertPath = Path.Combine(dir, $"pass{i}.vert");
            try
            {
                // Messages name the files as they sit under the resources folder.
                string folder = "Shader/" + shaderName + "/";
                var vs = File.Exists(vertPath) ? ShaderSource.Expand(File.ReadAllText(vertPath), $"{folder}pass{i}.vert", shaderName)
                    : sharedVert is not null ? ShaderSource.Expand(File.ReadAllText(sharedVert), folder + "shader.vert", shaderName)
                    : ShaderSource.Expand(ShaderSource.ReadInclude(StandardVertex, shaderName), ShaderSource.IncludeName(StandardVertex), shaderName);
                var fs = ShaderSource.Expand(File.ReadAllText(frag), $"{folder}pass{i}.frag", shaderName);
                string p = $"pass{i}.";
                sources.Add(new PassSource(
                    vs, fs, $"{shaderName}/pass{i}",
                    ParseEnum(ini, p + "blend", PassBlend.Off), ParseEnum(ini, p + "cull", CullMode.Back),
                    !ini.TryGetValue(p + "zwrite", out var zw) || zw != "off", ParseZTest(ini, p + "ztest")));
            }
            catch (IOException e)
            {
                loadError = $"Shader \"{shaderName}\" pass {i}: {e.Message}";
                break;
            }
        }
        var shader = new Shader(context, shaderName, sources.ToArray(), queue, tags, defaults, loadError);
        shader.ReadPassTags(ini);
        return shader;
    }

    static (int Queue, Dictionary<string, string> Tags, Dictionary<int, PropertyValue> Defaults) ParseCommon(Dictionary<string, string> ini)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var defaults = new Dictionary<int, PropertyValue>();
        int queue = Material.GeometryQueue;
        foreach (var (key, value) in ini)
        {
            if (key == "queue") queue = ParseQueue(value);
            else if (key.StartsWith("tag.", StringComparison.Ordinal)) tags[key[4..]] = value;
            else if (key.StartsWith("default.", StringComparison.Ordinal)) defaults[PropertyIds.Get(key[8..])] = ParseDefault(value);
        }
        if (queue >= Material.TransparentQueue && !tags.ContainsKey("Queue")) tags["Queue"] = "Transparent";
        return (queue, tags, defaults);
    }

    static Dictionary<string, string> ParseIni(IEnumerable<string> lines)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == ';') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            d[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return d;
    }

    static int ParseQueue(string v) => v.ToLowerInvariant() switch
    {
        "background" => 1000,
        "geometry" => Material.GeometryQueue,
        "alphatest" => 2450,
        "transparent" => Material.TransparentQueue,
        "overlay" => 4000,
        _ => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int q) ? q : Material.GeometryQueue,
    };

    static PropertyValue ParseDefault(string v)
    {
        var parts = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var f = new float[4];
        for (int i = 0; i < Math.Min(4, parts.Length); i++) f[i] = float.Parse(parts[i], CultureInfo.InvariantCulture);
        return parts.Length == 1 ? PropertyValue.FromFloat(f[0]) : PropertyValue.FromVector(new Vector4(f[0], f[1], f[2], parts.Length >= 4 ? f[3] : 1f));
    }

    static T ParseEnum<T>(Dictionary<string, string> ini, string key, T fallback) where T : struct, Enum =>
        ini.TryGetValue(key, out var v) && Enum.TryParse<T>(v, ignoreCase: true, out var e) ? e : fallback;

    static DepthTest ParseZTest(Dictionary<string, string> ini, string key) =>
        ini.TryGetValue(key, out var v) ? v.ToLowerInvariant() switch
        {
            "less" => DepthTest.Less,
            "equal" => DepthTest.Equal,
            "always" => DepthTest.Always,
            _ => DepthTest.LessEqual,
        } : DepthTest.LessEqual;

    /// <summary>Frees the compiled programs; the shader stops counting as loaded.</summary>
    internal void Unload()
    {
        ReleasePrograms();
        _context.Stats.LiveShaders--;
    }

    internal void ReleasePrograms()
    {
        // A deleted program's name may come back for another.
        if (_context.HasGl) _context.Gl.ForgetProgram();
        if (_variants is not null)
        {
            foreach (var variants in _variants)
                foreach (var p in variants?.Values ?? Enumerable.Empty<ShaderPass?>())
                    if (p is not null && p.Program != 0 && _context.HasGl) GlNative.DeleteProgram(p.Program);
            _variants = null;
        }
        if (_passes is null) return;
        foreach (var p in _passes)
            if (p is not null && p.Program != 0 && _context.HasGl) GlNative.DeleteProgram(p.Program);
        _passes = null;
    }

    // Properties ----------------------------------------------------------------------------------

    /// <summary>The number that stands for a property name (cheaper than the string in per-frame code).</summary>
    public static int PropertyToID(string propertyName) => PropertyIds.Get(propertyName);

    public override string ToString() => $"{Name} (Shader)";
}
