using System.CommandLine;
using System.Globalization;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage store list|get KEY|set KEY VALUE|reset</c>: inspects and edits the saved progress. Values keep
/// their kinds: a key the game knows is written the way the game stores it, any other key needs <c>--type</c>.
/// Exit status 0 on success, 1 when <c>get</c> finds no value, there is no store, the store cannot be used or a game
/// holds it (for <c>set</c> and <c>reset</c>), 2 for usage errors. Keys and values are printed with tabs, line breaks,
/// backslashes and other control characters escaped, one entry per line.
/// </summary>
public static class StoreCommand
{
    public const int Ok = 0;
    public const int Missing = 1;
    public const int Usage = 2;

    public static Command Build(Option<string?> dataDir, TextWriter output, TextWriter error)
    {
        var store = new Command("store", "Inspect and edit the saved progress (set and reset refuse while a game runs on it).");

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
        StoredKind.String => "string",
        _ => "unreadable",
    };

    static string DataDir(ParseResult parse, Option<string?> dataDir) => parse.GetValue(dataDir) ?? SqliteStore.DefaultDirectory();

    static int List(string dir, TextWriter output, TextWriter error)
    {
        // Listing never creates a store where there is none.
        if (NoStore(dir, error) is { } missing) return missing;
        return Reading(dir, error, s =>
        {
            foreach (var v in s.List())
            {
                // An unreadable value's description is printable already.
                string text = v.Kind == StoredKind.Unreadable ? v.Text : Printable.Escape(v.Text);
                output.WriteLine($"{Printable.Escape(v.Key)}\t{KindName(v.Kind)}\t{text}");
            }
            return Ok;
        });
    }

    static int Get(string dir, string key, TextWriter output, TextWriter error)
    {
        if (!SqliteStore.ExistsIn(dir))
        {
            error.WriteLine($"leverage store: no value for '{Printable.Escape(key)}' (no saved progress in {dir}).");
            return Missing;
        }
        return Reading(dir, error, s =>
        {
            switch (s.Get(key))
            {
                case null:
                    error.WriteLine($"leverage store: no value for '{Printable.Escape(key)}'.");
                    return Missing;
                case { Kind: StoredKind.Unreadable } damaged:
                    error.WriteLine($"leverage store: the value of '{Printable.Escape(key)}' cannot be read: {damaged.Text}.");
                    return Missing;
                case { } value:
                    output.WriteLine(value.Text);
                    return Ok;
            }
        });
    }

    /// <summary>Exit status 1 and one line when <paramref name="dir"/> holds no store file; null when it does.</summary>
    static int? NoStore(string dir, TextWriter error)
    {
        if (SqliteStore.ExistsIn(dir)) return null;
        string why = FileErrors.Diagnose(dir, PathKind.Folder) is { } wrong ? wrong
            : Directory.Exists(dir) ? $"no {SqliteStore.FileName} in it" : "the folder does not exist";
        error.WriteLine($"leverage store: there is no saved progress in {dir} ({why}).");
        return Missing;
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

        return Writing(dir, error, s =>
        {
            switch (kind)
            {
                case StoredKind.Int: s.SetInt(key, intValue); break;
                case StoredKind.Float: s.SetFloat(key, floatValue); break;
                default: s.SetString(key, text); break;
            }
            // A progress key alone is no saved progress: the game would count the store as new and save over it.
            string? completed = known is not null ? CompleteProgress(s) : null;
            s.Save();
            if (completed is not null)
                output.WriteLine($"leverage store: {dir} held no saved progress, so the other progress keys were written with their defaults: {completed}.");
            return Ok;
        });
    }

    /// <summary>
    /// When the store lacks what makes saved progress ("vibration" and "startDateTime"), writes every missing progress
    /// key with the value a new installation starts from, and says which; null when nothing was missing.
    /// </summary>
    static string? CompleteProgress(IKeyValueStore store)
    {
        if (store.HasKey(MasterData.VibrationKey) && store.HasKey(MasterData.StartDateTimeKey)) return null;
        var written = new List<string>();
        void Add(string key, Action write, string shown)
        {
            if (store.HasKey(key)) return;
            write();
            written.Add($"{key} {shown}");
        }
        Add(MasterData.VibrationKey, () => store.SetInt(MasterData.VibrationKey, 1), "1");
        Add(MasterData.LevelKey, () => store.SetInt(MasterData.LevelKey, 1), "1");
        Add(MasterData.PlayNumKey, () => store.SetInt(MasterData.PlayNumKey, 0), "0");
        string now = MasterData.FormatDate(DateTime.UtcNow);
        Add(MasterData.StartDateTimeKey, () => store.SetString(MasterData.StartDateTimeKey, now), $"\"{now}\"");
        return written.Count == 0 ? null : string.Join(", ", written);
    }

    static int Reset(string dir, TextWriter output, TextWriter error)
    {
        if (!SqliteStore.ExistsIn(dir))
        {
            output.WriteLine("leverage store: there is no saved progress to delete.");
            return Ok;
        }
        return Writing(dir, error, s =>
        {
            int count = s.List().Count;
            s.DeleteAll();
            s.Save();
            output.WriteLine($"leverage store: deleted the saved progress ({count} {(count == 1 ? "value" : "values")}).");
            return Ok;
        });
    }

    /// <summary>How long a command waits for another store command that holds the directory for a moment.</summary>
    static readonly TimeSpan CommandWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Runs <paramref name="action"/> on the store as its one writer; refused with status 1 while a game holds the
    /// directory, since the game would save its own values over the change (or the change over the game's).
    /// </summary>
    static int Writing(string dir, TextWriter error, Func<IKeyValueStore, int> action)
    {
        try
        {
            using var store = SqliteStore.OpenExclusive(dir, CommandWait);
            return action(store);
        }
        catch (StoreBusyException e)
        {
            error.WriteLine($"leverage store: {e.Message}; quit the game first. Nothing was written.");
            return Missing;
        }
        catch (StoreException e)
        {
            // A damaged file is reported and left as it is, so nothing more is lost.
            error.WriteLine($"leverage store: {e.Message}");
            return Missing;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the store to read it: opened as usual (a save torn by a kill is rolled back
    /// on opening), or, while a game holds the directory, read as it stands without writing anything.
    /// </summary>
    static int Reading(string dir, TextWriter error, Func<IKeyValueStore, int> action)
    {
        try
        {
            using var store = SqliteStore.OpenExclusive(dir, CommandWait);
            return action(store);
        }
        catch (StoreBusyException)
        {
            try
            {
                return action(SqliteStore.ReadSnapshot(dir));
            }
            catch (StoreException e)
            {
                error.WriteLine($"leverage store: {e.Message}");
                return Missing;
            }
        }
        catch (StoreException e)
        {
            error.WriteLine($"leverage store: {e.Message}");
            return Missing;
        }
    }

    static int UsageError(TextWriter error, string message)
    {
        error.WriteLine($"leverage store: {message}");
        return Usage;
    }

}
