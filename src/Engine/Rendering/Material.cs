using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>
/// A shader with named property values (float, int, colour, vector, matrix, texture). Values not set on the
/// material come from the global properties of its render context (<see cref="RenderContext.SetGlobalFloat(string, float)"/>
/// and friends), then from the shader's defaults. Texture properties also give their shader <c>NAME_TexelSize</c>.
/// A material counts in the statistics of its shader's render context (from the first shader it is given).
/// </summary>
public sealed class Material
{
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    static readonly int MainTexId = PropertyIds.Get("_MainTex");
    static readonly int ColorId = PropertyIds.Get("_Color");

    readonly List<int> _ids = new();
    readonly List<PropertyValue> _values = new();
    Shader? _shader;
    int? _queue;
    RenderContext? _owner;
    // What the last check against the shader covered: the shader, and how many of the values set it looked at.
    Shader? _checkedShader;
    int _checkedValues;

    public Material(Shader? shader)
    {
        Name = shader?.Name ?? "Material";
        Shader = shader;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, queue and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _queue = source._queue;
        Name = source.Name;
        _ids.AddRange(source._ids);
        _values.AddRange(source._values);
        Shader = source._shader;
    }

    public string Name { get; set; }

    /// <summary>How the material is kept out of view and out of saving (run-time materials of effects and helpers).</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>False once destroyed; a destroyed material counts as absent.</summary>
    public bool IsAlive { get; private set; } = true;

    public static bool Alive(Material? m) => m is not null && m.IsAlive;

    public Shader? Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            if (_owner is not null || value is null || !IsAlive) return;
            _owner = value.Graphics;
            _owner.Stats.LiveMaterials++;
        }
    }

    /// <summary>The render context the material counts and draws in; null until it has a shader.</summary>
    public RenderContext? Graphics => _owner;

    public int PassCount => _shader?.PassCount ?? 0;

    /// <summary>The draw order queue; the shader's unless set.</summary>
    public int RenderQueue
    {
        get => _queue ?? _shader?.RenderQueue ?? GeometryQueue;
        set => _queue = value;
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>Destroys the material at once: it stops counting as live and draws nothing.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        IsAlive = false;
        if (_owner is not null) _owner.Stats.LiveMaterials--;
    }

    // Values ------------------------------------------------------------------------------------------

    internal bool TryGetValue(int id, out PropertyValue value)
    {
        for (int i = 0; i < _ids.Count; i++)
        {
            if (_ids[i] != id) continue;
            value = _values[i];
            return true;
        }
        value = default;
        return false;
    }

    void Set(int id, in PropertyValue value)
    {
        if (_shader?.Graphics is { Trace: { } trace, TracePaused: false }) trace.Add(new MaterialValueSet(this, PropertyIds.NameOf(id), RenderTrace.Box(value)));
        for (int i = 0; i < _ids.Count; i++)
        {
            if (_ids[i] != id) continue;
            _values[i] = value;
            return;
        }
        _ids.Add(id);
        _values.Add(value);
    }

    /// <summary>True when the material has the value set, or its shader reads or defaults it.</summary>
    public bool HasProperty(string propertyName) => HasProperty(PropertyIds.Get(propertyName));

    public bool HasProperty(int id) => TryGetValue(id, out _) || (_shader?.TryGetDefault(id, out _) ?? false) || ShaderReads(id);

    bool ShaderReads(int id)
    {
        if (_shader is null) return false;
        for (int p = 0; p < _shader.PassCount; p++)
            if (_shader.GetPass(p)?.Reads(id) == true) return true;
        return false;
    }

    public void SetFloat(string propertyName, float value) => SetFloat(PropertyIds.Get(propertyName), value);

    public void SetFloat(int id, float value) => Set(id, PropertyValue.FromFloat(value));

    public float GetFloat(string propertyName) => GetFloat(PropertyIds.Get(propertyName));

    public float GetFloat(int id) => Get(id).Vector.X;

    public void SetInt(string propertyName, int value) => Set(PropertyIds.Get(propertyName), PropertyValue.FromInt(value));

    public int GetInt(string propertyName) => (int)MathF.Round(Get(PropertyIds.Get(propertyName)).Vector.X);

    public void SetColor(string propertyName, Color value) => SetColor(PropertyIds.Get(propertyName), value);

    public void SetColor(int id, Color value) => Set(id, PropertyValue.FromVector(PropertyValue.ToVector(value)));

    public Color GetColor(string propertyName) => GetColor(PropertyIds.Get(propertyName));

    public Color GetColor(int id)
    {
        var v = Get(id).Vector;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string propertyName, Vector4 value) => SetVector(PropertyIds.Get(propertyName), value);

    public void SetVector(int id, Vector4 value) => Set(id, PropertyValue.FromVector(value));

    public Vector4 GetVector(string propertyName) => Get(PropertyIds.Get(propertyName)).Vector;

    public void SetMatrix(string propertyName, Matrix4x4 value) => SetMatrix(PropertyIds.Get(propertyName), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Set(id, PropertyValue.FromMatrix(value));

    public Matrix4x4 GetMatrix(string propertyName)
    {
        var v = Get(PropertyIds.Get(propertyName));
        return v.Kind == ShaderPropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;
    }

    public void SetTexture(string propertyName, Texture? value) => SetTexture(PropertyIds.Get(propertyName), value);

    public void SetTexture(int id, Texture? value) => Set(id, PropertyValue.FromTexture(value));

    public Texture? GetTexture(string propertyName) => GetTexture(PropertyIds.Get(propertyName));

    public Texture? GetTexture(int id) => Get(id).Texture;

    PropertyValue Get(int id)
    {
        if (TryGetValue(id, out var v)) return v;
        if (_shader is not null && _shader.TryGetDefault(id, out v)) return v;
        return default;
    }

    /// <summary>Takes every value and the shader of <paramref name="other"/>.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _ids.Clear();
        _values.Clear();
        _ids.AddRange(other._ids);
        _values.AddRange(other._values);
    }

    // Drawing -----------------------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="pass"/> current for the draws that follow (program, uniforms, render state); false
    /// when the shader is missing, unsupported or has no such pass.
    /// </summary>
    public bool SetPass(int pass) => _shader is not null && SetPass(_shader.Graphics, pass, blit: false) is not null;

    internal ShaderPass? SetPass(RenderContext graphics, int pass, bool blit)
    {
        if (!IsAlive || _shader is null) return null;
        var p = _shader.GetPass(pass);
        if (p is null)
        {
            // An unsupported shader has said why when it compiled; a pass it never had is the caller's mistake.
            if ((uint)pass >= (uint)_shader.PassCount) WarnMissingPass(graphics, pass);
            return null;
        }
        CheckValuesAgainstShader(graphics);
        p.ApplyState(blit, graphics.FlipCulling);
        p.Apply(this);
        graphics.CurrentPass = p;
        return p;
    }

    internal void WarnMissingPass(RenderContext graphics, int pass) =>
        graphics.Diagnostics.Warn($"Material \"{Name}\" asks shader \"{_shader?.Name}\" for pass {pass}, which it does not have (it has {PassCount}); nothing is drawn with it (a blit copies through).");

    /// <summary>
    /// Warns once about each value set here that no pass of the shader reads and the shader does not declare: a
    /// misspelt name, or a value meant for another shader. Only values set since the last check are looked at.
    /// </summary>
    void CheckValuesAgainstShader(RenderContext graphics)
    {
        var shader = _shader!;
        if (_checkedShader == shader && _checkedValues == _ids.Count) return;
        int from = _checkedShader == shader && _ids.Count > _checkedValues ? _checkedValues : 0;
        _checkedShader = shader;
        _checkedValues = _ids.Count;
        for (int i = from; i < _ids.Count; i++)
        {
            int id = _ids[i];
            // Blits give every material its source, whether its shader samples it or not.
            if (id == MainTexId || ShaderReads(id) || shader.TryGetDefault(id, out _) || shader.Declares(id)) continue;
            graphics.Diagnostics.Warn($"Material \"{Name}\" sets \"{PropertyIds.NameOf(id)}\", which shader \"{shader.Name}\" does not read; the value has no effect.");
        }
    }

    public override string ToString() => $"{Name} (Material)";
}
