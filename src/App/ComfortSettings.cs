using System.Globalization;
using System.Text;

namespace Leverage.App;

/// <summary>
/// The player's comfort settings, kept apart from the saved progress: the window's last size and position, and the
/// reduced-motion switch. They live in <see cref="FileName"/> in the configuration folder
/// (<c>$XDG_CONFIG_HOME/leverage</c>, else <c>~/.config/leverage</c>, or the run's <c>--data-dir</c>), one
/// <c>key = value</c> per line; <c>#</c> starts a comment.
/// </summary>
/// <remarks>
/// A file that cannot be read, or a line that does not parse, costs only that value: it is named in a warning and
/// its default is used, and the next save writes a sound file. Saving writes a new file and renames it over the old
/// one, so a kill leaves the old settings or the new ones.
/// </remarks>
public sealed class ComfortSettings
{
    public const string FileName = "comfort.conf";

    const string ReducedMotionKey = "reduced-motion";
    const string WindowSizeKey = "window-size";
    const string WindowPositionKey = "window-position";

    /// <summary>Less movement on screen: camera swings and screen effects hold still, hints show still pictures.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The window's size in pixels when the game last closed; null before the first windowed run.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>The window's top-left corner on the desktop when the game last closed; null before the first windowed run.</summary>
    public (int X, int Y)? WindowPosition { get; set; }

    /// <summary>The folder the settings live in by default, following the XDG base-directory convention.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "leverage");
    }

    /// <summary>Reads the settings in <paramref name="directory"/>; every problem goes to <paramref name="warnings"/> and costs only its value.</summary>
    public static ComfortSettings Load(string directory, ICollection<string> warnings)
    {
        var settings = new ComfortSettings();
        string path = Path.Combine(directory, FileName);
        string[] lines;
        try
        {
            if (!File.Exists(path)) return settings;
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"{path}: the comfort settings cannot be read ({e.Message}); the defaults are used");
            return settings;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            // "#" starts a comment, on a line of its own or after a value (no value holds one).
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string where = $"{path}:{i + 1}";
            int equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                warnings.Add($"{where}: '{line}' is not 'key = value'; the line is ignored");
                continue;
            }
            string key = line[..equals].Trim(), value = line[(equals + 1)..].Trim();
            switch (key)
            {
                case ReducedMotionKey:
                    if (ParseSwitch(value) is { } on) settings.ReducedMotion = on;
                    else warnings.Add($"{where}: {key} takes on or off, not '{value}'; it stays off");
                    break;
                case WindowSizeKey:
                    if (ParseSize(value) is { } size) settings.WindowSize = size;
                    else warnings.Add($"{where}: {key} takes WIDTHxHEIGHT in pixels, each {MinSide} to {MaxSide}, not '{value}'; the default size is used");
                    break;
                case WindowPositionKey:
                    if (ParsePosition(value) is { } position) settings.WindowPosition = position;
                    else warnings.Add($"{where}: {key} takes X,Y in pixels, not '{value}'; the window opens where the desktop puts it");
                    break;
                default:
                    warnings.Add($"{where}: unknown setting '{key}' (known: {ReducedMotionKey}, {WindowSizeKey}, {WindowPositionKey}); the line is ignored");
                    break;
            }
        }
        return settings;
    }

    /// <summary>Writes the settings into <paramref name="directory"/>; the reason it failed, or null.</summary>
    public string? Save(string directory)
    {
        string path = Path.Combine(directory, FileName);
        string temporary = path + ".new";
        try
        {
            Directory.CreateDirectory(directory);
            var text = new StringBuilder();
            text.Append("# Leverage comfort settings, written when they change and when the window closes.\n");
            text.Append(CultureInfo.InvariantCulture, $"{ReducedMotionKey} = {(ReducedMotion ? "on" : "off")}\n");
            if (WindowSize is { } size) text.Append(CultureInfo.InvariantCulture, $"{WindowSizeKey} = {size.Width}x{size.Height}\n");
            if (WindowPosition is { } position) text.Append(CultureInfo.InvariantCulture, $"{WindowPositionKey} = {position.X},{position.Y}\n");
            byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
            // A window closed where it opened writes nothing: the file already says all this, and a durable write
            // costs the close a few milliseconds for no change.
            if (HoldsAlready(path, bytes)) return null;
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The half-written copy is never read; the settings themselves are as they were.
            }
            return $"{path}: the comfort settings cannot be saved ({e.Message})";
        }
    }

    // The settings file's bytes are these (a file that cannot be read, or is larger than a settings file, is not).
    static bool HoldsAlready(string path, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public const int MinSide = 160;
    public const int MaxSide = 8192;

    /// <summary>on/off (also true/false, yes/no, 1/0), any case.</summary>
    public static bool? ParseSwitch(string text) => text.Trim().ToLowerInvariant() switch
    {
        "on" or "true" or "yes" or "1" => true,
        "off" or "false" or "no" or "0" => false,
        _ => null,
    };

    /// <summary>WIDTHxHEIGHT, each side <see cref="MinSide"/> to <see cref="MaxSide"/> pixels.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide)
            return (w, h);
        return null;
    }

    /// <summary>X,Y in pixels (either may be negative on a desktop with a screen to the left or above).</summary>
    static (int X, int Y)? ParsePosition(string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(parts[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y)
            && Math.Abs(x) <= 100_000 && Math.Abs(y) <= 100_000)
            return (x, y);
        return null;
    }
}
