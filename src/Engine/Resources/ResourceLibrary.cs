using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Resources;

/// <summary>
/// The resources of one scene: object templates (YAML files under <c>assets/Resources</c>) loaded by path and
/// instantiated as scene objects, text assets, and whatever other kinds of asset registered loaders provide.
/// Reach it with <c>scene.Resources</c>.
/// </summary>
/// <remarks>
/// <para>
/// A path such as <c>"Stage/Stage3"</c> names <c>Stage/Stage3.yaml</c> under <see cref="ResourceFolder"/>, without
/// its extension; '/' separates folders, and a path never leaves the folder ('..' and absolute paths are refused).
/// </para>
/// <para>
/// Every file is read and checked once and cached. A loaded template also exists as scene objects held as a template
/// (listed in <see cref="Scene.AllObjects"/>, never active, its components never called); each
/// <see cref="Instantiate(SceneObject, SceneObject?, Vector3?, Quaternion?)"/> builds a fresh copy from the parsed
/// file. The library is used from the scene's thread only.
/// </para>
/// </remarks>
public sealed class ResourceLibrary : SceneSystem
{
    static readonly object LoaderGate = new();
    static readonly Dictionary<Type, LoaderEntry> Loaders = new();

    readonly Dictionary<string, TemplateEntry> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<SceneObject, TemplateEntry> _byRoot = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Type, string), object> _assets = new();
    readonly Dictionary<string, AssetFile> _scenes = new(StringComparer.Ordinal);
    readonly List<string> _loading = new();
    string? _assetFolder;

    sealed record TemplateEntry(string Path, AssetFile File, SceneObject Root);

    sealed record LoaderEntry(Func<string, object> Load, string[] Extensions);

    /// <summary>
    /// The assets folder (it holds <c>Resources/</c> and <c>Scenes/</c>); <see cref="AssetRoot.Path"/> unless set.
    /// Setting it (tests point it at a temporary folder) forgets what was cached; templates already loaded stay.
    /// </summary>
    public string AssetFolder
    {
        get
        {
            if (_assetFolder is not null) return _assetFolder;
            try
            {
                return _assetFolder = AssetRoot.Path;
            }
            catch (DirectoryNotFoundException e)
            {
                throw new ResourceException(e.Message, e);
            }
        }
        set
        {
            _assetFolder = System.IO.Path.GetFullPath(value);
            _templates.Clear();
            _assets.Clear();
            _scenes.Clear();
        }
    }

    /// <summary>The folder resource paths are relative to.</summary>
    public string ResourceFolder => System.IO.Path.Combine(AssetFolder, "Resources");

    /// <summary>The folder of scene files (<c>Scenes/NAME.yaml</c>).</summary>
    public string SceneFolder => SceneFolderOf(AssetFolder);

    static string SceneFolderOf(string assetFolder) => System.IO.Path.Combine(assetFolder, "Scenes");

    /// <summary>The resources of <paramref name="scene"/>.</summary>
    public static ResourceLibrary Of(Scene scene) => scene.GetSystem<ResourceLibrary>();

    // Loaders ------------------------------------------------------------------------------------

    /// <summary>
    /// Teaches every library to load assets of type <typeparamref name="T"/> (materials, shaders, fonts, textures).
    /// With <paramref name="extensions"/> (".png", ".ttf"), <paramref name="load"/> receives the full path of the
    /// first file that exists with one of them; without, it receives the full path without extension and finds its
    /// own files (a shader made of two). Loaded assets are cached per library and disposed with it when disposable.
    /// A later registration for the same type replaces the earlier one.
    /// </summary>
    public static void RegisterLoader<T>(Func<string, T> load, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        var normalized = new string[extensions.Length];
        for (int i = 0; i < extensions.Length; i++)
            normalized[i] = extensions[i].StartsWith('.') ? extensions[i] : "." + extensions[i];
        lock (LoaderGate) Loaders[typeof(T)] = new LoaderEntry(path => load(path), normalized);
    }

    /// <summary>True when a loader is registered for <paramref name="type"/> (or for exactly one type that fits it).</summary>
    public static bool HasLoaderFor(Type type) => FindLoader(type, out _) is not null;

    static LoaderEntry? FindLoader(Type type, out Type? loaded)
    {
        lock (LoaderGate)
        {
            loaded = type;
            if (Loaders.TryGetValue(type, out var exact)) return exact;
            // A field of a base type (Texture) accepts the one registered kind that derives from it.
            LoaderEntry? found = null;
            loaded = null;
            foreach (var (t, entry) in Loaders)
            {
                if (!type.IsAssignableFrom(t)) continue;
                if (found is not null) return null;
                (found, loaded) = (entry, t);
            }
            return found;
        }
    }

    // Templates ----------------------------------------------------------------------------------

    /// <summary>The template at <paramref name="path"/> ("Stage/Stage3"), loaded on first use.</summary>
    /// <exception cref="ResourceException">The file is missing or does not describe a valid template.</exception>
    public SceneObject Load(string path)
    {
        path = ResourcePath.Check(path, "resource");
        if (_templates.TryGetValue(path, out var cached) && cached.Root.IsAlive) return cached.Root;
        if (_loading.Contains(path))
            throw new ResourceException($"templates refer to each other in a circle: {string.Join(" -> ", _loading)} -> {path}");
        string file = FindTemplateFile(path);
        string display = path + System.IO.Path.GetExtension(file);
        _loading.Add(path);
        try
        {
            string text = ReadText(file);
            var asset = AssetCompiler.CompileTemplate(text, display, LastSegment(path), this);
            var root = ObjectBuilder.BuildTemplate(asset, Scene);
            var entry = new TemplateEntry(path, asset, root);
            if (cached is not null) _byRoot.Remove(cached.Root);
            _templates[path] = entry;
            _byRoot[root] = entry;
            return root;
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    /// <summary>True when a template file exists at <paramref name="path"/> (it is not loaded or checked).</summary>
    public bool Exists(string path) =>
        ResourcePath.TryCheck(ResourcePath.Trim(path), out _) && TemplateFileOrNull(ResourcePath.Trim(path)) is not null;

    /// <summary>
    /// Every template directly in <paramref name="folder"/> (not in its subfolders), in natural order of file name:
    /// "Stage2" before "Stage10", letters compared without case.
    /// </summary>
    /// <exception cref="ResourceException">The folder does not exist, or one of its templates is invalid.</exception>
    public List<SceneObject> LoadAll(string folder)
    {
        var paths = PathsIn(folder);
        var result = new List<SceneObject>(paths.Count);
        foreach (var path in paths) result.Add(Load(path));
        return result;
    }

    /// <summary>
    /// The resource paths of the templates directly in <paramref name="folder"/> ("Stage/Stage1", "Stage/Stage2",
    /// ...), in the order of <see cref="LoadAll"/>, without reading any of them: enough to count them.
    /// </summary>
    /// <exception cref="ResourceException">The folder does not exist.</exception>
    public List<string> PathsIn(string folder)
    {
        folder = ResourcePath.Check(folder, "resource folder");
        string dir = System.IO.Path.Combine(ResourceFolder, folder);
        if (!Directory.Exists(dir)) throw new ResourceException($"no resource folder '{folder}': {dir} does not exist");
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir))
        {
            if (!IsYaml(file)) continue;
            string name = System.IO.Path.GetFileNameWithoutExtension(file);
            if (!names.Contains(name)) names.Add(name);
        }
        names.Sort(NaturalOrder.Instance);
        for (int i = 0; i < names.Count; i++) names[i] = folder + "/" + names[i];
        return names;
    }

    /// <summary>
    /// A new live copy of <paramref name="template"/>: built from the template's file, placed under
    /// <paramref name="parent"/> (the scene root when null) with the template's own local pose, or at the world
    /// <paramref name="position"/> and <paramref name="rotation"/> when given. Its components are created after
    /// every field of the copy is set, parents before children. The copy has the template's name.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_byRoot.TryGetValue(template, out var entry) || !template.IsAlive)
            throw new ArgumentException($"{template} is not a template loaded by this scene's resources.", nameof(template));
        return ObjectBuilder.Instantiate(entry.File, Scene, parent, position, rotation);
    }

    /// <summary>Loads the template at <paramref name="path"/> and instantiates it.</summary>
    public SceneObject Instantiate(string path, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Instantiate(Load(path), parent, position, rotation);

    /// <summary>The resource path of a loaded template, or null for any other object.</summary>
    public string? PathOf(SceneObject template) => _byRoot.TryGetValue(template, out var entry) ? entry.Path : null;

    /// <summary>The file of a loaded template as messages name it ("Stage/Stage3.yaml"), or null for any other object.</summary>
    public string? FileOf(SceneObject template) => _byRoot.TryGetValue(template, out var entry) ? entry.File.DisplayName : null;

    // Other assets -------------------------------------------------------------------------------

    /// <summary>
    /// The asset of type <typeparamref name="T"/> at <paramref name="path"/>: a template for <see cref="SceneObject"/>,
    /// a <see cref="TextAsset"/> from any non-YAML file of that name, or what a registered loader makes.
    /// </summary>
    public T Load<T>(string path) where T : class => (T)LoadAsset(typeof(T), path);

    internal object LoadAsset(Type type, string path)
    {
        if (type == typeof(SceneObject)) return Load(path);
        path = ResourcePath.Check(path, "resource");
        var key = (type, path);
        if (_assets.TryGetValue(key, out var cached)) return cached;
        object asset;
        if (type == typeof(TextAsset))
        {
            string file = FindTextFile(path);
            string display = path + System.IO.Path.GetExtension(file);
            asset = new TextAsset(LastSegment(path), ReadText(file, MaxTextAssetBytes), display);
        }
        else
        {
            var loader = FindLoader(type, out var loadedType) ?? throw NoLoader(type, path);
            string target = System.IO.Path.Combine(ResourceFolder, path);
            if (loader.Extensions.Length > 0) target = FindFile(path, loader.Extensions, loadedType!.Name);
            try
            {
                asset = loader.Load(target);
            }
            catch (ResourceException)
            {
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or ArgumentException or InvalidOperationException)
            {
                throw new ResourceException($"'{path}' could not be loaded as {loadedType!.Name} from {ResourceFolder}: {e.Message}", e);
            }
            if (!type.IsInstanceOfType(asset))
                throw new ResourceException($"the {loadedType!.Name} loader returned {asset?.GetType().Name ?? "nothing"} for '{path}'");
        }
        _assets[key] = asset;
        return asset;
    }

    static ResourceException NoLoader(Type type, string path)
    {
        var fits = new List<string>();
        lock (LoaderGate)
        {
            foreach (var t in Loaders.Keys)
                if (type.IsAssignableFrom(t)) fits.Add(t.Name);
        }
        fits.Sort(StringComparer.Ordinal);
        return fits.Count == 0
            ? new ResourceException($"no loader for {type.Name} resources is registered (asked for '{path}')")
            : new ResourceException($"no loader for {type.Name} resources: several registered kinds fit ({string.Join(", ", fits)}); give the field one of those types (asked for '{path}')");
    }

    /// <summary>A template named by a <c>{resource: PATH}</c> field while another file is being read.</summary>
    internal SceneObject LoadReferenced(string path) => Load(path);

    // Scenes -------------------------------------------------------------------------------------

    internal AssetFile SceneFile(string name)
    {
        name = ResourcePath.Check(name, "scene");
        if (_scenes.TryGetValue(name, out var cached)) return cached;
        string file = System.IO.Path.Combine(SceneFolder, name + ".yaml");
        if (!File.Exists(file)) throw new ResourceException($"no scene '{name}': {name}.yaml not found in {SceneFolder}");
        string display = "Scenes/" + name + ".yaml";
        var asset = AssetCompiler.CompileScene(ReadText(file), display, this);
        _scenes[name] = asset;
        return asset;
    }

    internal bool SceneExists(string name) => SceneFileExists(AssetFolder, name);

    internal static bool SceneFileExists(string assetFolder, string name)
    {
        name = ResourcePath.Trim(name);
        return ResourcePath.TryCheck(name, out _) && File.Exists(System.IO.Path.Combine(SceneFolderOf(assetFolder), name + ".yaml"));
    }

    // Files --------------------------------------------------------------------------------------

    string FindTemplateFile(string path) =>
        TemplateFileOrNull(path) ?? throw new ResourceException($"no template '{path}': {path}.yaml not found in {ResourceFolder}{CaseHint(path)}");

    string? TemplateFileOrNull(string path)
    {
        foreach (var ext in new[] { ".yaml", ".yml" })
        {
            string file = System.IO.Path.Combine(ResourceFolder, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    string FindTextFile(string path)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.Combine(ResourceFolder, path))!;
        string name = LastSegment(path);
        var found = new List<string>();
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, name + ".*"))
                if (!IsYaml(file) && System.IO.Path.GetFileNameWithoutExtension(file) == name) found.Add(file);
        }
        if (found.Count == 0) throw new ResourceException($"no text asset '{path}': no {path}.* file (other than YAML) in {ResourceFolder}{CaseHint(path)}");
        if (found.Count > 1)
        {
            found.Sort(StringComparer.Ordinal);
            var names = found.ConvertAll(System.IO.Path.GetFileName);
            throw new ResourceException($"text asset '{path}' is ambiguous: {string.Join(", ", names)} in {dir}; keep one");
        }
        return found[0];
    }

    string FindFile(string path, string[] extensions, string kind)
    {
        foreach (var ext in extensions)
        {
            string file = System.IO.Path.Combine(ResourceFolder, path + ext);
            if (File.Exists(file)) return file;
        }
        throw new ResourceException($"no {kind} '{path}': none of {path}{string.Join($", {path}", extensions)} in {ResourceFolder}{CaseHint(path)}");
    }

    /// <summary>Names differ only in case more often than they are really missing; say so.</summary>
    string CaseHint(string path)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.Combine(ResourceFolder, path))!;
        string name = LastSegment(path);
        if (!Directory.Exists(dir)) return $" (there is no folder {System.IO.Path.GetRelativePath(ResourceFolder, dir)})";
        foreach (var file in Directory.EnumerateFiles(dir))
        {
            string other = System.IO.Path.GetFileNameWithoutExtension(file);
            if (other != name && string.Equals(other, name, StringComparison.OrdinalIgnoreCase))
                return $" (did you mean '{System.IO.Path.GetFileName(file)}'? names are case-sensitive)";
        }
        return "";
    }

    /// <summary>The largest template or scene file read: far beyond any authored one, short of filling memory.</summary>
    public const long MaxYamlBytes = 16 * 1024 * 1024;

    /// <summary>The largest text asset read (a keyword table checks for a much smaller size of its own).</summary>
    public const long MaxTextAssetBytes = 16 * 1024 * 1024;

    static string ReadText(string file, long maxBytes = MaxYamlBytes)
    {
        try
        {
            return TextFiles.Read(file, maxBytes, "resource");
        }
        catch (TextFileException e)
        {
            // The message names the full path of the file.
            throw new ResourceException(e.Message, e);
        }
    }

    static bool IsYaml(string file) =>
        file.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".yml", StringComparison.OrdinalIgnoreCase);

    static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    protected override void ObjectDestroyed(SceneObject obj)
    {
        // A destroyed template is loaded again on the next request.
        if (obj.IsTemplate && _byRoot.Remove(obj, out var entry) && _templates.TryGetValue(entry.Path, out var current) && current == entry)
            _templates.Remove(entry.Path);
    }

    protected override void Shutdown()
    {
        foreach (var asset in _assets.Values) (asset as IDisposable)?.Dispose();
        _assets.Clear();
        _templates.Clear();
        _byRoot.Clear();
    }
}
