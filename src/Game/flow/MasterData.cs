using System.Globalization;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;

namespace Leverage.Game.Flow;

/// <summary>
/// The saved progress: the player's level, play count, first start and the vibration switch, held as static
/// values that every component reads and writes directly, and copied to and from the scene's store by
/// <see cref="DataSave"/>, <see cref="DataLoad"/> and <see cref="DataCheck"/>.
/// </summary>
/// <remarks>
/// The key names and value forms are what installed games have already stored; never change them.
/// Damaged stored values (a level below 1, a date that does not read back, a value of the wrong kind or one that
/// cannot be read at all) load as the defaults with one warning each naming the key and the value, and a save that
/// cannot reach the disk is reported and retried at the next save: the game keeps running in both cases.
/// The groups are static to their callers, but the values belong to the running game (<see cref="Scene.Current"/>):
/// each scene starts from a new installation's values, and two games in one process never see each other's.
/// </remarks>
public static class MasterData
{
    public const string VibrationKey = "vibration";
    public const string LevelKey = "level";
    public const string PlayNumKey = "playNum";
    public const string StartDateTimeKey = "startDateTime";

    /// <summary>The form of the stored first-start date; "/" and ":" are the device's date and time separators.</summary>
    public const string DateFormat = "yyyy/MM/dd HH:mm:ss";

    /// <summary>One game's values, kept by its scene; made with a new installation's values on the game's first use.</summary>
    sealed class Values
    {
        public bool Vibration;
        public int Level;
        public int PlayNum;
        public DateTime StartDateTime;

        public Values() => Reset();

        public void Reset()
        {
            Vibration = true;
            Level = 1;
            PlayNum = 0;
            StartDateTime = DateTime.UtcNow;
        }
    }

    static Values Current => (Scene.Current ?? throw new InvalidOperationException(
        "The saved values belong to a running game, and none is current here: make the scene first.")).GetState<Values>();

    /// <summary>Device settings.</summary>
    public static class ConfigClass
    {
        /// <summary>The device vibrates on game events.</summary>
        public static bool vibration
        {
            get => Current.Vibration;
            set => Current.Vibration = value;
        }
    }

    /// <summary>Player progress.</summary>
    public static class PlayerClass
    {
        /// <summary>The level the start screen shows and the stage play builds next; 1 or more.</summary>
        public static int level
        {
            get => Current.Level;
            set => Current.Level = value;
        }

        /// <summary>How many plays have been started on this installation.</summary>
        public static int playNum
        {
            get => Current.PlayNum;
            set => Current.PlayNum = value;
        }

        /// <summary>When the game was first started on this installation, in UTC.</summary>
        public static DateTime startDateTime
        {
            get => Current.StartDateTime;
            set => Current.StartDateTime = value;
        }
    }

    /// <summary>
    /// Puts every value back to a new installation's defaults (the first start time becomes now): the state a launch
    /// of the game starts from, before the scene loads what was saved.
    /// </summary>
    public static void ResetToDefaults() => Current.Reset();

    /// <summary>Writes every stored key from the values in memory, then flushes the store to disk.</summary>
    public static void DataSave()
    {
        var (store, log) = Services();
        log.Write("DataSave");
        store.SetInt(VibrationKey, ConfigClass.vibration ? 1 : 0);
        store.SetInt(LevelKey, PlayerClass.level);
        store.SetInt(PlayNumKey, PlayerClass.playNum);
        store.SetString(StartDateTimeKey, FormatDate(PlayerClass.startDateTime));
        try
        {
            store.Save();
        }
        catch (StoreException e)
        {
            // The store keeps the values pending and the file keeps the last good save; the next phase tries again.
            log.Warn($"the progress was not saved and stays in memory until the next save: {e.Message}");
        }
    }

    /// <summary>Sets the values in memory from the stored keys.</summary>
    public static void DataLoad()
    {
        var (store, log) = Services();
        log.Write("DataLoad");

        // A missing "vibration" reads as 0 (off); one that cannot be read as an integer loads as the default (on).
        ConfigClass.vibration = ReadInt(store, log, VibrationKey, "vibration stays on") is { } vibration ? vibration == 1 : store.HasKey(VibrationKey);

        // Stage 0 does not exist: a missing, damaged or non-positive level starts at the first stage.
        int? level = ReadInt(store, log, LevelKey, "level 1 is played");
        if (level is { } low and < 1) log.Warn($"the stored {LevelKey} {low.ToString(CultureInfo.InvariantCulture)} is below 1; level 1 is played.");
        PlayerClass.level = level is >= 1 ? level.Value : 1;

        int? playNum = ReadInt(store, log, PlayNumKey, "0 is used");
        if (playNum is { } negative and < 0) log.Warn($"the stored {PlayNumKey} {negative.ToString(CultureInfo.InvariantCulture)} is negative; 0 is used.");
        PlayerClass.playNum = playNum is >= 0 ? playNum.Value : 0;

        var now = DateTime.UtcNow;
        var date = store.Get(StartDateTimeKey);
        if (date is null)
        {
            PlayerClass.startDateTime = now;
        }
        else if (date.Value.Kind != StoredKind.String)
        {
            log.Warn($"the stored {StartDateTimeKey} is not text ({Describe(date.Value)}); the current time is used.");
            PlayerClass.startDateTime = now;
        }
        else
        {
            string text = date.Value.StringValue ?? "";
            if (TryParseDate(text, out var parsed))
            {
                PlayerClass.startDateTime = parsed;
            }
            else
            {
                log.Warn($"the stored {StartDateTimeKey} \"{Printable.Excerpt(text)}\" is not a date; the current time is used.");
                PlayerClass.startDateTime = now;
            }
        }
    }

    /// <summary>
    /// True when saved progress exists: the store has "vibration" and "startDateTime" (a value there that cannot be
    /// read still counts as there). When it has not, but still holds a level above 1, the first save would write a new
    /// installation over that level: a copy of the stored file is kept first, and a warning says where.
    /// </summary>
    public static bool DataCheck()
    {
        var (store, log) = Services();
        log.Write("DataCheck");
        bool hasVibration = store.HasKey(VibrationKey), hasDate = store.HasKey(StartDateTimeKey);
        if (hasVibration && hasDate) return true;
        if (store.Get(LevelKey) is { Kind: StoredKind.Int, IntValue: > 1 } level) KeepPartialStore(store, log, level.IntValue, hasVibration ? $"\"{StartDateTimeKey}\"" : hasDate ? $"\"{VibrationKey}\"" : $"\"{VibrationKey}\" and \"{StartDateTimeKey}\"");
        return false;
    }

    static void KeepPartialStore(IKeyValueStore store, Log log, long level, string lacking)
    {
        string what = string.Create(CultureInfo.InvariantCulture, $"the saved progress lacks {lacking}, so it counts as a new installation and its level {level} will be saved over");
        try
        {
            if (store.KeepCopy() is { } copy) log.Warn($"{what}; the old file is kept at {copy}.");
        }
        catch (StoreException e)
        {
            log.Warn($"{what}, and {e.Message}");
        }
    }

    /// <summary>The date in the stored form, with this device's date and time separators and Gregorian digits.</summary>
    public static string FormatDate(DateTime value) => value.ToString(DateFormat, DeviceDateFormat());

    /// <summary>
    /// Reads a stored date: the device's form first, then the same form with "/" and ":" (a value written under
    /// other regional settings), then the device's general date reading. The result carries no time zone.
    /// </summary>
    public static bool TryParseDate(string text, out DateTime value)
    {
        var device = DeviceDateFormat();
        if (DateTime.TryParseExact(text, DateFormat, device, DateTimeStyles.None, out value)) return true;
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)) return true;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
    }

    // The separators come from the regional settings; the calendar stays Gregorian so the year has four digits
    // everywhere (a Thai or Hijri calendar would otherwise write another year).
    static DateTimeFormatInfo DeviceDateFormat()
    {
        var current = CultureInfo.CurrentCulture.DateTimeFormat;
        var format = (DateTimeFormatInfo)CultureInfo.InvariantCulture.DateTimeFormat.Clone();
        format.DateSeparator = current.DateSeparator;
        format.TimeSeparator = current.TimeSeparator;
        return format;
    }

    /// <summary>
    /// An integer key, or null when it is absent or cannot be read as a 32-bit integer (damaged: one warning names the
    /// key, the value and <paramref name="consequence"/>).
    /// </summary>
    static int? ReadInt(IKeyValueStore store, Log log, string key, string consequence)
    {
        if (store.Get(key) is not { } value) return null;
        if (value.Kind == StoredKind.Int && value.IntValue is >= int.MinValue and <= int.MaxValue) return (int)value.IntValue;
        string why = value.Kind == StoredKind.Int ? "a 32-bit integer" : "an integer";
        log.Warn($"the stored {key} is not {why} ({Describe(value)}); {consequence}.");
        return null;
    }

    /// <summary>A stored value for a warning, in its kind and printable: integer 7, float 2.5, text "seven".</summary>
    static string Describe(StoredValue value) => value.Kind switch
    {
        StoredKind.Int => "integer " + value.Text,
        StoredKind.Float => "float " + value.Text,
        StoredKind.String => $"text \"{Printable.Excerpt(value.StringValue ?? "")}\"",
        _ => value.Text,
    };

    static (IKeyValueStore Store, Log Log) Services()
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("MasterData needs a current scene for its store and log.");
        return (scene.Store, scene.Log);
    }
}
