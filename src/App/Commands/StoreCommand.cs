using System.CommandLine;
using System.Globalization;
using System.Text;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage store list|get KEY|set KEY VALUE|reset</c>: inspects and edits the saved progress. Values keep
/// their kinds: a key the game knows is written the way the game stores it, any other key needs <c>--type</c>.
/// Exit status 0 on success, 1 when <c>get</c> finds no value or the store cannot be used, 2 for usage errors.
/// </summary>
public static class StoreCommand
{
    public const int Ok = 0;
    public const int Missing = 1;
    public const int Usage = 2;

    public static Command Build(Option<string?> dataDir, TextWriter output, TextWriter error)
    {
        var store = new Command("store", "Inspect and edit the saved progress (use it while the game is not running).");

        var list = new Command("list", "Print every stored value as KEY<TAB>TYPE<TAB>VALUE.");
        list.SetAction(parse => List(DataDir(parse, dataDir), output, error));

        var getKey = new Argument<string>("KEY") { Description = "The key to print." };
        var get = new Command("get", "Print the value of KEY alone, in its stored form.") { getKey };
        get.SetAction(parse => Get(DataDir(parse, dataDir), parse.GetValue(getKey)!, output, error));

        var setKey = new Argument<string>("KEY") { Description = "The key to write." };
        var setValue = new Argument<string>("VALUE") { Description = "The value, in the key's stored form." };
        var type = new Option<string?>("--type") { Description = "The kind of a key the game does not know: int, float or string." };
        type.AcceptOnlyFromAmong("int", "float", "string");
        var set = new Command("set", "Write VALUE to KEY and save.") { setKey, setValue, type };
        set.SetAction(parse => Set(DataDir(parse, dataDir), parse.GetValue(setKey)!, parse.GetValue(setValue)!, parse.GetValue(type), output, error));

        var reset = new Command("reset", "Delete all saved progress: the next start is a new installation's.");
        reset.SetAction(parse => Reset(DataDir(parse, dataDir), output, error));

        store.Add(list);
        store.Add(get);
        store.Add(set);
        store.Add(reset);
        return store;
    }

    /// <summary>The kind the game stores a key it knows with; null for any other key.</summary>
    public static StoredKind? KnownKind(string key) => key switch
    {
        MasterData.VibrationKey or MasterData.LevelKey or MasterData.PlayNumKey => StoredKind.Int,
        MasterData.StartDateTimeKey => StoredKind.String,
        _ => null,
    };

    public static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Int => "int",
        StoredKind.Float => "float",
        _ => "string",
    };

    static string DataDir(ParseResult parse, Option<string?> dataDir) => parse.GetValue(dataDir) ?? SqliteStore.DefaultDirectory();

    static int List(string dir, TextWriter output, TextWriter error)
    {
        // Listing never creates a store where there is none.
        if (!SqliteStore.ExistsIn(dir)) return Ok;
        return WithStore(dir, error, s =>
        {
            foreach (var v in s.List())
                output.WriteLine($"{OneLine(v.Key)}\t{KindName(v.Kind)}\t{OneLine(v.Text)}");
            return Ok;
        });
    }

    static int Get(string dir, string key, TextWriter output, TextWriter error)
    {
        if (!SqliteStore.ExistsIn(dir))
        {
            error.WriteLine($"leverage store: no value for '{key}' (no saved progress in {dir}).");
            return Missing;
        }
        return WithStore(dir, error, s =>
        {
            foreach (var v in s.List())
            {
                if (v.Key != key) continue;
                output.WriteLine(v.Text);
                return Ok;
            }
            error.WriteLine($"leverage store: no value for '{key}'.");
            return Missing;
        });
    }

    static int Set(string dir, string key, string text, string? typeName, TextWriter output, TextWriter error)
    {
        if (key.Length == 0) return UsageError(error, "the key must not be empty.");
        StoredKind? known = KnownKind(key);
        StoredKind? given = typeName switch { "int" => StoredKind.Int, "float" => StoredKind.Float, "string" => StoredKind.String, _ => null };
        if (known is { } k && given is { } g && k != g)
            return UsageError(error, $"the game stores '{key}' as {KindName(k)}, not {KindName(g)}; leave out --type.");
        if ((known ?? given) is not { } kind)
            return UsageError(error, $"'{key}' is not a key the game stores; give its kind with --type int|float|string.");

        string? why = null;
        int intValue = 0;
        float floatValue = 0f;
        switch (kind)
        {
            case StoredKind.Int:
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out intValue))
                    why = $"'{text}' is not a whole number from {int.MinValue} to {int.MaxValue}";
                else if (key == MasterData.VibrationKey && intValue is not (0 or 1))
                    why = $"'{text}' is not a vibration setting (1 is on, 0 is off)";
                else if (key == MasterData.LevelKey && intValue < 1)
                    why = $"'{text}' is not a level (levels start at 1)";
                else if (key == MasterData.PlayNumKey && intValue < 0)
                    why = $"'{text}' is not a play count (0 or more)";
                break;
            case StoredKind.Float:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out floatValue) || !float.IsFinite(floatValue))
                    why = $"'{text}' is not a finite number (write it like 0.5 or -2e3)";
                break;
            default:
                if (key == MasterData.StartDateTimeKey && !MasterData.TryParseDate(text, out _))
                    why = $"'{text}' is not a date in the form {MasterData.FormatDate(new DateTime(2024, 3, 7, 18, 5, 9))}";
                break;
        }
        if (why is not null) return UsageError(error, $"{why}, so it cannot be stored as {KindName(kind)} '{key}'.");

        return WithStore(dir, error, s =>
        {
            switch (kind)
            {
                case StoredKind.Int: s.SetInt(key, intValue); break;
                case StoredKind.Float: s.SetFloat(key, floatValue); break;
                default: s.SetString(key, text); break;
            }
            s.Save();
            return Ok;
        });
    }

    static int Reset(string dir, TextWriter output, TextWriter error)
    {
        if (!SqliteStore.ExistsIn(dir))
        {
            output.WriteLine("leverage store: there is no saved progress to delete.");
            return Ok;
        }
        return WithStore(dir, error, s =>
        {
            int count = s.List().Count;
            s.DeleteAll();
            s.Save();
            output.WriteLine($"leverage store: deleted the saved progress ({count} values).");
            return Ok;
        });
    }

    static int WithStore(string dir, TextWriter error, Func<SqliteStore, int> action)
    {
        try
        {
            using var store = SqliteStore.Open(dir);
            return action(store);
        }
        catch (StoreException e)
        {
            // A damaged file is reported and left as it is, so nothing more is lost.
            error.WriteLine($"leverage store: {e.Message}");
            return Missing;
        }
    }

    static int UsageError(TextWriter error, string message)
    {
        error.WriteLine($"leverage store: {message}");
        return Usage;
    }

    // Tabs and line breaks would break the one-entry-per-line listing; they are written as \t, \n and \r (and \ as \\).
    static string OneLine(string text)
    {
        if (text.AsSpan().IndexOfAny("\\\t\n\r") < 0) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            b.Append(c switch { '\\' => "\\\\", '\t' => "\\t", '\n' => "\\n", '\r' => "\\r", _ => c.ToString() });
        }
        return b.ToString();
    }
}
