using System.Reflection;
using System.Runtime.CompilerServices;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Resources;

/// <summary>Finds component types by the name an asset file gives: a simple name ("PlayerController") or a full one.</summary>
static class ComponentTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Scanned = new();

    /// <summary>The concrete component type called <paramref name="name"/>, or null with the reason.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        lock (Gate)
        {
            var found = Lookup(name, out problem);
            // Assemblies load lazily: a miss may only mean the assembly that holds the type came in after the last scan.
            if (found is null && problem is null && ScanNewAssemblies()) found = Lookup(name, out problem);
            if (found is null && problem is null) problem = $"unknown component type '{name}'{Suggest(name)}";
            return found;
        }
    }

    static Type? Lookup(string name, out string? problem)
    {
        problem = null;
        if (Scanned.Count == 0) ScanNewAssemblies();
        if (ByFullName.TryGetValue(name, out var byFull)) return Check(byFull, out problem);
        if (!BySimpleName.TryGetValue(name, out var candidates)) return null;
        if (candidates.Count > 1)
        {
            var names = new List<string>();
            foreach (var t in candidates) names.Add(FullName(t));
            names.Sort(StringComparer.Ordinal);
            problem = $"component type '{name}' is ambiguous ({string.Join(", ", names)}): write the full name";
            return null;
        }
        return Check(candidates[0], out problem);
    }

    static Type? Check(Type type, out string? problem)
    {
        problem = null;
        if (type.IsAbstract) problem = $"component type '{FullName(type)}' is abstract";
        else if (type.GetConstructor(Type.EmptyTypes) is null) problem = $"component type '{FullName(type)}' has no parameterless constructor";
        return problem is null ? type : null;
    }

    static string Suggest(string name)
    {
        foreach (var key in BySimpleName.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return $" (did you mean '{key}'?)";
        return "";
    }

    /// <summary>The name an asset file would use as the full name: namespace, outer types and the type, joined by '.'.</summary>
    public static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    static bool ScanNewAssemblies()
    {
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        bool added = false;
        LoadOwnAssemblies(engineName);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(asm)) continue;
            if (asm != engine && !References(asm, engineName)) continue;
            foreach (var type in TypesOf(asm))
            {
                if (type is null || !type.IsSubclassOf(typeof(Component)) || type.IsGenericTypeDefinition) continue;
                string full = FullName(type);
                ByFullName[full] = type;
                if (type.FullName is { } clr && clr != full) ByFullName[clr] = type;
                if (!BySimpleName.TryGetValue(type.Name, out var list)) BySimpleName[type.Name] = list = new List<Type>();
                list.Add(type);
                added = true;
            }
        }
        return added;
    }

    /// <summary>
    /// Loads the game's own assemblies that loaded ones reference but nothing has touched yet, so that a scene file
    /// opened before any game code ran still finds the game's components.
    /// </summary>
    static void LoadOwnAssemblies(string engineName)
    {
        string prefix = engineName.Split('.')[0] + ".";
        var loaded = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) loaded.Add(asm.GetName().Name ?? "");
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (Scanned.Contains(asm) || asm.IsDynamic) continue;
            foreach (var reference in ReferencesOf(asm))
            {
                if (reference.Name is not { } n || !n.StartsWith(prefix, StringComparison.Ordinal) || !loaded.Add(n)) continue;
                try
                {
                    Assembly.Load(reference);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that cannot load holds no component a file could name; the lookup reports the name.
                }
            }
        }
    }

    static bool References(Assembly asm, string engineName)
    {
        // Compiled to native code ahead of time, an assembly does not list its references; every one of them is
        // already loaded then, so each is scanned.
        if (!CanListReferences) return true;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

    /// <summary>An assembly's references, or none where the runtime cannot list them (nothing is left to load then).</summary>
    static AssemblyName[] ReferencesOf(Assembly asm) => CanListReferences ? asm.GetReferencedAssemblies() : [];

    /// <summary>False in a program compiled to native code ahead of time, where every assembly is in the image.</summary>
    static bool CanListReferences => RuntimeFeature.IsDynamicCodeSupported;

    static Type?[] TypesOf(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }
}
