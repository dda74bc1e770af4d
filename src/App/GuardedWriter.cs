using System.Text;

namespace Leverage.App;

/// <summary>Standard output or error could not be written (a full disk, a closed stream); the message says which and why.</summary>
public sealed class OutputFailedException(string stream, Exception inner)
    : IOException($"cannot write to {stream}: {inner.Message}", inner)
{
    public string Stream { get; } = stream;
}

/// <summary>
/// A writer around standard output or error that turns a failed write into one <see cref="OutputFailedException"/>
/// and remembers it: the command line then ends the command with status 1 instead of aborting with a stack trace,
/// and every later write fails the same way at once without touching the stream again.
/// </summary>
public sealed class GuardedWriter(TextWriter inner, string stream) : TextWriter
{
    /// <summary>The first failure, or null while every write has gone through.</summary>
    public OutputFailedException? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override string NewLine
    {
        get => inner.NewLine;
#pragma warning disable CS8765 // TextWriter's own setter takes a nullable value.
        set => inner.NewLine = value;
#pragma warning restore CS8765
    }

    public override void Write(char value)
    {
        Check();
        try
        {
            inner.Write(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            throw Fail(e);
        }
    }

    public override void Write(string? value)
    {
        Check();
        try
        {
            inner.Write(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            throw Fail(e);
        }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        Check();
        try
        {
            inner.Write(buffer, index, count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            throw Fail(e);
        }
    }

    public override void WriteLine(string? value)
    {
        Check();
        try
        {
            inner.WriteLine(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            throw Fail(e);
        }
    }

    public override void Flush()
    {
        Check();
        try
        {
            inner.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            throw Fail(e);
        }
    }

    void Check()
    {
        if (Failure is not null) throw Failure;
    }

    OutputFailedException Fail(Exception e)
    {
        // A closed descriptor comes as "access denied" around the real cause.
        var cause = e is UnauthorizedAccessException { InnerException: IOException io } ? io : e;
        Failure = new OutputFailedException(stream, cause);
        return Failure;
    }
}
