using System.Text;
using System.Text.RegularExpressions;
using Leverage.Engine.Resources;

namespace Leverage.Engine.Rendering;

/// <summary>
/// One stage of a shader pass as the driver gets it, with includes resolved (once each) and <c>#version 330</c>
/// put first when absent, and where each of its lines was written: a driver's message about "line 57" of what it
/// compiled becomes the file and line the author can open.
/// </summary>
internal sealed partial class ShaderSource
{
    readonly (string File, int Line)[] _origins;

    ShaderSource(string text, (string File, int Line)[] origins)
    {
        Text = text;
        _origins = origins;
    }

    /// <summary>The text compiled.</summary>
    public string Text { get; }

    string[]? _conditionNames;

    /// <summary>Every name the text's preprocessor conditions test (<c>#if</c>, <c>#ifdef</c>, <c>#ifndef</c>, <c>#elif</c>).</summary>
    public string[] ConditionNames => _conditionNames ??= FindConditionNames(Text);

    static string[] FindConditionNames(string text)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match line in Condition().Matches(text))
            foreach (Match word in Word().Matches(line.Groups["expr"].Value))
                if (word.Value != "defined") names.Add(word.Value);
        return names.ToArray();
    }

    [GeneratedRegex(@"^[ \t]*#[ \t]*(?:if|ifdef|ifndef|elif)\b(?<expr>[^\n]*)", RegexOptions.Multiline)]
    private static partial Regex Condition();

    [GeneratedRegex(@"[A-Za-z_]\w*")]
    private static partial Regex Word();

    /// <summary>
    /// The same stage with <paramref name="defines"/> defined right after its <c>#version</c> line; a driver's line
    /// numbers still lead back to the files (the defines are named as such).
    /// </summary>
    public ShaderSource WithDefines(IReadOnlyList<string> defines)
    {
        if (defines.Count == 0) return this;
        var lines = Text.Split('\n');
        int version = Array.FindIndex(lines, l => l.TrimStart().StartsWith("#version", StringComparison.Ordinal));
        var text = new StringBuilder();
        var origins = new List<(string, int)>(_origins.Length + defines.Count);
        for (int i = 0; i < _origins.Length; i++)
        {
            text.Append(lines[i]).Append('\n');
            origins.Add(_origins[i]);
            if (i != version) continue;
            foreach (var name in defines)
            {
                text.Append("#define ").Append(name).Append('\n');
                origins.Add(($"(the keyword {name}, defined for this variant)", 0));
            }
        }
        return new ShaderSource(text.ToString(), origins.ToArray());
    }

    /// <summary>The file and line (from 1) that line <paramref name="line"/> (from 1) of <see cref="Text"/> came from, or null.</summary>
    public (string File, int Line)? Origin(int line) => line >= 1 && line <= _origins.Length ? _origins[line - 1] : null;

    /// <summary>
    /// Expands <paramref name="source"/>, written in <paramref name="file"/> (a name to show: a path under the
    /// resources folder, or what the text is); includes are read from the Shader folder.
    /// </summary>
    /// <exception cref="IOException">An include is missing, badly written or nested too deep.</exception>
    public static ShaderSource Expand(string source, string file, string forShader)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var text = new StringBuilder();
        var origins = new List<(string, int)>();
        Append(source, file, 0);
        if (!text.ToString().TrimStart().StartsWith("#version", StringComparison.Ordinal))
        {
            text.Insert(0, "#version 330\n");
            origins.Insert(0, (file, 0));
        }
        return new ShaderSource(text.ToString(), origins.ToArray());

        void Append(string src, string from, int depth)
        {
            var lines = src.Split('\n');
            for (int n = 0; n < lines.Length; n++)
            {
                string line = lines[n];
                // A final newline leaves an empty last piece that is no line of the file.
                if (n == lines.Length - 1 && line.Length == 0) break;
                string t = line.TrimStart();
                if (t.StartsWith("#include", StringComparison.Ordinal))
                {
                    int a = t.IndexOf('"'), b = t.LastIndexOf('"');
                    if (a < 0 || b <= a) throw new IOException($"{from}:{n + 1}: bad include line in shader \"{forShader}\": {t.TrimEnd('\r')}");
                    string rel = t[(a + 1)..b];
                    if (depth > 8) throw new IOException($"{from}:{n + 1}: includes nest too deep in shader \"{forShader}\" at {rel}.");
                    if (!seen.Add(rel)) continue;
                    string path = IncludePath(rel);
                    if (!File.Exists(path)) throw new IOException($"{from}:{n + 1} includes \"{rel}\", which is missing from {Path.GetDirectoryName(path)}.");
                    Append(File.ReadAllText(path), IncludeName(rel), depth + 1);
                    continue;
                }
                if (depth > 0 && t.StartsWith("#version", StringComparison.Ordinal)) continue;
                text.Append(line.TrimEnd('\r')).Append('\n');
                origins.Add((from, n + 1));
            }
        }
    }

    /// <summary>The text of a file under the Shader folder ("Include/Common.glsl").</summary>
    /// <exception cref="IOException">The file is missing.</exception>
    public static string ReadInclude(string relative, string forShader)
    {
        string path = IncludePath(relative);
        if (!File.Exists(path)) throw new IOException($"{relative} (needed by shader \"{forShader}\") is missing from {Path.GetDirectoryName(path)}.");
        return File.ReadAllText(path);
    }

    static string IncludePath(string relative) => Path.Combine(AssetRoot.Resources, "Shader", relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>How a file under the Shader folder is named in messages: its path under the resources folder.</summary>
    public static string IncludeName(string relative) => "Shader/" + relative;

    /// <summary>
    /// The driver's compile log with each line number of the compiled text replaced by the file and line it came
    /// from: "0:57(12): error: x undeclared" becomes "Shader/Include/Lighting.glsl:14(12): error: x undeclared".
    /// Lines in a form not recognised are kept as they are.
    /// </summary>
    public string Locate(string driverLog)
    {
        var lines = driverLog.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (int i = 0; i < lines.Length; i++)
        {
            var m = DriverLine().Match(lines[i]);
            if (!m.Success || !int.TryParse(m.Groups["line"].ValueSpan, out int line) || Origin(line) is not { } origin) continue;
            string where = origin.Line == 0 ? (origin.File.StartsWith('(') ? origin.File : $"{origin.File} (the #version line put first)") : $"{origin.File}:{origin.Line}";
            lines[i] = lines[i][..m.Index] + m.Groups["lead"].Value + where + lines[i][(m.Index + m.Length)..];
        }
        return string.Join("\n", lines);
    }

    // Mesa "0:57(12): error", NVIDIA "0(57) : error", others "ERROR: 0:57: ...": source string, then line.
    [GeneratedRegex(@"^(?<lead>(?:ERROR:|WARNING:)?\s*)\d+(?::(?<line>\d+)|\((?<line>\d+)\))")]
    private static partial Regex DriverLine();
}
