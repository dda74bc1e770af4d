using System.Globalization;
using System.Text;
using Leverage.Engine.Diagnostics;

namespace Leverage.Engine.Resources;

/// <summary>A text file that is not what it should be: too large, not UTF-8, or not a readable file at all.</summary>
public sealed class TextFileException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Reading a text file that comes from outside (an input script, a keyword table) with a bound on its size, so
/// that <c>/dev/zero</c> or a stray video file is refused with one line instead of filling memory.
/// </summary>
public static class TextFiles
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The whole text of <paramref name="path"/>, decoded as UTF-8 (a leading byte-order mark dropped), when it is at
    /// most <paramref name="maxBytes"/> long. With <paramref name="strict"/> bytes that are not UTF-8 are refused
    /// rather than read as replacement characters.
    /// </summary>
    /// <exception cref="TextFileException">
    /// The file is missing, a folder, unreadable, larger than the bound, or (strict) not UTF-8; the message names
    /// the file and <paramref name="what"/> it was meant to be.
    /// </exception>
    public static string Read(string path, long maxBytes, string what, bool strict = false)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            bytes = ReadBounded(stream, maxBytes, path, what);
        }
        catch (TextFileException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // ArgumentException: an empty name or one holding a NUL. A diagnosis names the path itself.
            string shown = Printable.EscapeControls(path);
            throw new TextFileException(FileErrors.Diagnose(path, PathKind.File) is { } why
                ? $"cannot read the {what}: {Printable.EscapeControls(why)}"
                : $"{shown}: cannot read the {what}: {e.Message}", e);
        }
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return (strict ? StrictUtf8 : Encoding.UTF8).GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            throw new TextFileException(string.Create(CultureInfo.InvariantCulture,
                $"{Printable.EscapeControls(path)}: the {what} is not UTF-8 text (a byte that is not UTF-8 at offset {start + e.Index})"), e);
        }
    }

    /// <summary>
    /// The text of an opened <paramref name="stream"/>, bounded and decoded as when reading by path, for callers that let the
    /// platform's own error for opening reach their caller unchanged.
    /// </summary>
    public static string Read(Stream stream, long maxBytes, string path, string what)
    {
        var bytes = ReadBounded(stream, maxBytes, path, what);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    // Reads up to the bound and one byte more, whatever the stream claims its length to be (devices and pipes say 0).
    static byte[] ReadBounded(Stream stream, long maxBytes, string path, string what)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int want = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
            if (want <= 0) break;
            int read = stream.Read(chunk, 0, want);
            if (read == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, read);
        }
        throw new TextFileException(string.Create(CultureInfo.InvariantCulture,
            $"{Printable.EscapeControls(path)}: the {what} is larger than {maxBytes:N0} bytes, more than any {what} needs"));
    }
}
