using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Resources;

namespace Leverage.Engine.Rendering;

/// <summary>Shaders by name, and the global shader properties that every material of this context falls back to.</summary>
public sealed partial class RenderContext
{
    readonly Dictionary<string, Shader?> _shaders = new(StringComparer.Ordinal);
    ulong _keywords;

    /// <summary>The global shader keywords on now, one bit per <see cref="ShaderKeywords"/> id.</summary>
    internal ulong Keywords => _keywords;

    /// <summary>Turns a global shader keyword on or off for the draws that follow (see <see cref="ShaderKeywords"/>).</summary>
    internal void SetKeyword(int keyword, bool on)
    {
        ulong bit = 1UL << keyword;
        _keywords = on ? _keywords | bit : _keywords & ~bit;
    }
    PropertyValue[] _globals = new PropertyValue[64];
    bool _foldersChecked;
    // Shader folders the scan reported missing: asking for one later adds no second warning.
    readonly HashSet<string> _missingFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// The shader named <paramref name="shaderName"/> (its folder under Shader/, for example
    /// "Hidden/SeparableGlassBlur"), loaded once per context; null when there is no such folder.
    /// </summary>
    public Shader? FindShader(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (_shaders.TryGetValue(shaderName, out var cached)) return cached;
        if (!_foldersChecked) CheckShaderFolders();
        string dir = Path.Combine(AssetRoot.Resources, "Shader", shaderName.Replace('/', Path.DirectorySeparatorChar));
        Shader? shader = Directory.Exists(dir) && File.Exists(Path.Combine(dir, "pass0.frag")) ? Shader.LoadFolder(this, shaderName, dir) : null;
        // A folder the scan found broken was reported then: one warning for one missing shader.
        if (shader is null && !_missingFolders.Contains(shaderName))
            Diagnostics.Warn($"Shader \"{shaderName}\" is missing: there is no {Path.Combine(dir, "pass0.frag")}; what uses it draws nothing (a blit copies through).");
        _shaders[shaderName] = shader;
        return shader;
    }

    /// <summary>
    /// Looks once over the Shader folder for shaders that cannot load, whether or not anything asks for them yet:
    /// a folder left without its <c>pass0.frag</c> (or empty), and passes after a missing one, which are never
    /// loaded. Only names and files are looked at; compiling waits for first use.
    /// </summary>
    void CheckShaderFolders()
    {
        _foldersChecked = true;
        string root = Path.Combine(AssetRoot.Resources, "Shader");
        if (!Directory.Exists(root))
        {
            Diagnostics.Warn($"There is no Shader folder at {root}: every shader is missing.");
            return;
        }
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetRelativePath(root, dir).Replace(Path.DirectorySeparatorChar, '/');
                // Include holds the shared pieces that passes include, not a shader.
                if (name == "Include" || name.StartsWith("Include/", StringComparison.Ordinal)) continue;
                bool hasFiles = Directory.EnumerateFiles(dir).Any();
                if (!hasFiles && Directory.EnumerateDirectories(dir).Any()) continue;
                if (!File.Exists(Path.Combine(dir, "pass0.frag")))
                {
                    _missingFolders.Add(name);
                    Diagnostics.Warn(hasFiles
                        ? $"Shader \"{name}\" is missing: {dir} has no pass0.frag; what uses it draws nothing (a blit copies through)."
                        : $"Shader \"{name}\" is missing: its folder {dir} is empty; what uses it draws nothing (a blit copies through).");
                    continue;
                }
                int passes = 1;
                while (File.Exists(Path.Combine(dir, $"pass{passes}.frag"))) passes++;
                foreach (var file in Directory.EnumerateFiles(dir, "pass*.*"))
                {
                    string stem = Path.GetFileNameWithoutExtension(file);
                    if (int.TryParse(stem.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= passes)
                        Diagnostics.Warn($"Shader \"{name}\" has {Path.GetFileName(file)} but no pass{passes}.frag: it loads only passes 0 to {passes - 1}.");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Warn($"The Shader folder {root} cannot be read: {e.Message}");
        }
    }

    /// <summary>Loads by resource path ("Shader/Dissolve"); null when the path is not a shader.</summary>
    public Shader? LoadShader(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        const string Prefix = "Shader/";
        return resourcePath.StartsWith(Prefix, StringComparison.Ordinal) ? FindShader(resourcePath[Prefix.Length..]) : null;
    }

    /// <summary>A shader from source text (tests, generated effects): one (vertex or null, fragment) pair per pass.</summary>
    public Shader ShaderFromSource(string shaderName, params (string? Vertex, string Fragment)[] passes) => Shader.FromSource(this, shaderName, "", passes);

    /// <summary>As <see cref="ShaderFromSource(string, ValueTuple{string, string}[])"/> with <paramref name="settings"/> in the form of shader.ini.</summary>
    public Shader ShaderFromSource(string shaderName, string settings, params (string? Vertex, string Fragment)[] passes) => Shader.FromSource(this, shaderName, settings, passes);

    /// <summary>Drops every cached shader and its programs (the GL context is going away, or shaders changed on disk).</summary>
    public void ClearShaderCache()
    {
        foreach (var s in _shaders.Values) s?.Unload();
        _shaders.Clear();
    }

    // Globals ----------------------------------------------------------------------------------------

    internal ref PropertyValue Global(int id)
    {
        if (id >= _globals.Length) Array.Resize(ref _globals, Math.Max(id + 1, _globals.Length * 2));
        return ref _globals[id];
    }

    internal bool TryGetGlobal(int id, out PropertyValue value)
    {
        if (id < _globals.Length && _globals[id].Kind != ShaderPropertyKind.None)
        {
            value = _globals[id];
            return true;
        }
        value = default;
        return false;
    }

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyIds.Get(name), value);

    public void SetGlobalFloat(int id, float value) => Global(id) = PropertyValue.FromFloat(value);

    public void SetGlobalInt(string name, int value) => Global(PropertyIds.Get(name)) = PropertyValue.FromInt(value);

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyIds.Get(name), value);

    public void SetGlobalVector(int id, Vector4 value) => Global(id) = PropertyValue.FromVector(value);

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyIds.Get(name), PropertyValue.ToVector(value));

    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyIds.Get(name), value);

    public void SetGlobalMatrix(int id, in Matrix4x4 value) => Global(id) = PropertyValue.FromMatrix(value);

    public void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyIds.Get(name), value);

    public void SetGlobalTexture(int id, Texture? value) => Global(id) = PropertyValue.FromTexture(value);

    public float GetGlobalFloat(string name) => TryGetGlobal(PropertyIds.Get(name), out var v) ? v.Vector.X : 0f;

    public Vector4 GetGlobalVector(string name) => TryGetGlobal(PropertyIds.Get(name), out var v) ? v.Vector : Vector4.Zero;

    public Matrix4x4 GetGlobalMatrix(string name) => TryGetGlobal(PropertyIds.Get(name), out var v) ? v.Matrix : Matrix4x4.Identity;

    public Texture? GetGlobalTexture(string name) => TryGetGlobal(PropertyIds.Get(name), out var v) ? v.Texture : null;

    internal Texture? GetGlobalTexture(int id) => TryGetGlobal(id, out var v) ? v.Texture : null;
}
