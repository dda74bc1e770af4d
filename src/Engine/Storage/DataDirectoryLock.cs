using System.Diagnostics;

namespace Leverage.Engine.Storage;

/// <summary>
/// One writer per data directory: an exclusive operating-system lock on <see cref="FileName"/> in it, which the
/// system drops when the holding process ends, however it ends (a kill included), so a stale lock never outlives
/// its game. The file itself stays; only the lock on it counts.
/// </summary>
/// <remarks>
/// .NET takes the lock for a <see cref="FileStream"/> opened with <see cref="FileShare.None"/> (flock on Unix, a
/// sharing mode on Windows); it holds between processes and between two opens in one process alike. A directory in
/// which the lock file can neither be created nor opened (a read-only mount) is taken without a lock: nobody can
/// write there anyway, and the store's saves fail and are reported on their own.
/// </remarks>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "progress.lock";

    FileStream? _stream;

    DataDirectoryLock(string path, FileStream? stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>False when the directory could not carry a lock file (read-only) and was taken without one.</summary>
    public bool Held => _stream is not null;

    /// <summary>
    /// Takes the lock on <paramref name="directory"/> (which must exist), trying again for up to
    /// <paramref name="wait"/> while another process holds it: the store command holds it for a moment only.
    /// </summary>
    /// <exception cref="StoreBusyException">Another process still holds it after the wait.</exception>
    /// <exception cref="StoreException">The lock file cannot be used for another reason.</exception>
    public static DataDirectoryLock Take(string directory, TimeSpan wait)
    {
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(directory, FileName));
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (TryTake(path) is { } taken) return taken;
            if (clock.Elapsed >= wait)
                throw new StoreBusyException(directory, $"{directory}: another game or store command is using this data directory");
            Thread.Sleep(50);
        }
    }

    /// <summary>The lock, or null while another process holds it.</summary>
    static DataDirectoryLock? TryTake(string path)
    {
        try
        {
            return new DataDirectoryLock(path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not writable: an existing lock file still locks when opened for reading.
            try
            {
                if (!File.Exists(path)) return new DataDirectoryLock(path, null);
                return new DataDirectoryLock(path, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
            }
            catch (IOException again) when (HeldElsewhere(again))
            {
                return null;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                throw new StoreException($"{path}: the data directory's lock file cannot be used: {e.Message}", e);
            }
        }
    }

    // EWOULDBLOCK from flock (11 on Linux, 35 on macOS), or Windows' sharing violation; a missing folder or a
    // denied permission come as other exceptions or codes.
    static bool HeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) == 32);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
