namespace Leverage.Engine.Rendering;

/// <summary>
/// Names of global shader keywords, to small integers shared by the process (as property names are). A render
/// context turns keywords on and off (<see cref="RenderContext.SetKeyword"/>); a pass whose source tests a keyword
/// in a preprocessor condition (<c>#ifdef NAME</c>, <c>#if defined(NAME)</c>) is compiled once for each combination
/// of its keywords that is on when it draws, with those keywords defined. Passes that test none have one program.
/// </summary>
internal static class ShaderKeywords
{
    /// <summary>Keywords fit one 64-bit mask.</summary>
    public const int Max = 64;

    static readonly object Gate = new();
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> Names = new();

    // Written under the gate, read without it: every draw with a keyword on asks.
    static int _count;

    /// <summary>How many keywords exist: a pass's keyword mask is worked out again when it grew.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>The keyword's id, made on first use.</summary>
    public static int Get(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            if (Names.Count == Max) throw new InvalidOperationException($"More than {Max} shader keywords; \"{name}\" is one too many.");
            id = Names.Count;
            Ids.Add(name, id);
            Names.Add(name);
            Volatile.Write(ref _count, Names.Count);
            return id;
        }
    }

    /// <summary>The id of a keyword that exists, or −1 (a name a shader tests that no one has made a keyword).</summary>
    public static int Find(string name)
    {
        lock (Gate) return Ids.TryGetValue(name, out int id) ? id : -1;
    }

    public static string NameOf(int id)
    {
        lock (Gate) return Names[id];
    }
}
