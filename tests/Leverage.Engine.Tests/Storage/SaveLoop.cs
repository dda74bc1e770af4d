using System.Globalization;
using Leverage.Engine.Storage;

namespace Leverage.Engine.Tests.Storage;

/// <summary>
/// The child process of the kill test: saves generation after generation of a self-checking set of values and
/// prints each generation once its save has returned. Run as <c>dotnet exec Leverage.Engine.Tests.dll save-loop DIR</c>.
/// </summary>
public static class SaveLoop
{
    public const string Command = "save-loop";

    /// <summary>
    /// The values of generation <paramref name="n"/>: their number changes from one to the next, and they span
    /// several database pages, so a save that is not atomic would be caught half written.
    /// </summary>
    public static void Write(IKeyValueStore store, int n)
    {
        store.DeleteAll();
        store.SetInt("n", n);
        store.SetFloat("half", n * 0.5f);
        store.SetString("text", "generation " + n.ToString(CultureInfo.InvariantCulture) + new string('.', n % 50));
        for (int k = 0; k < Extras(n); k++) store.SetString("extra" + k.ToString(CultureInfo.InvariantCulture), Extra(n, k));
    }

    /// <summary>The generation the store holds, or a description of what is inconsistent.</summary>
    public static (int Generation, string? Fault) Check(IKeyValueStore store)
    {
        if (store.List().Count == 0) return (0, null);
        int n = store.GetInt("n", -1);
        if (n < 0) return (-1, "no generation number");
        if (store.GetFloat("half", float.NaN) != n * 0.5f) return (n, "half does not match");
        if (store.GetString("text") != "generation " + n.ToString(CultureInfo.InvariantCulture) + new string('.', n % 50)) return (n, "text does not match");
        int extras = store.List().Count(v => v.Key.StartsWith("extra", StringComparison.Ordinal));
        if (extras != Extras(n)) return (n, $"{extras} extras instead of {Extras(n)}");
        for (int k = 0; k < extras; k++)
            if (store.GetString("extra" + k.ToString(CultureInfo.InvariantCulture)) != Extra(n, k)) return (n, $"extra{k} does not match");
        return (n, null);
    }

    static int Extras(int n) => 8 + n % 7;

    static string Extra(int n, int k) => string.Create(CultureInfo.InvariantCulture, $"{n}:{k}:") + new string((char)('a' + n % 26), 700);

    public static int Run(string directory)
    {
        using var store = SqliteStore.Open(directory);
        var (n, fault) = Check(store);
        if (fault is not null)
        {
            Console.Error.WriteLine($"inconsistent store at start: {fault}");
            return 3;
        }
        Console.Out.WriteLine("start " + n.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        while (true)
        {
            n++;
            Write(store, n);
            store.Save();
            Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}

/// <summary>Entry point of the test assembly when run as a program (the test runner never calls it).</summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SaveLoop.Command) return SaveLoop.Run(args[1]);
        Console.Error.WriteLine($"usage: {SaveLoop.Command} DIR");
        return 2;
    }
}
