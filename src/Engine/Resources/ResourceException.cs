namespace Leverage.Engine.Resources;

/// <summary>
/// An asset could not be loaded: a missing file, a YAML syntax error, an unknown component or field, a bad value
/// or a reference that leads nowhere. Each problem is one line of the form <c>FILE:LINE:COLUMN: what is wrong</c>.
/// </summary>
/// <remarks>
/// It is an <see cref="InvalidOperationException"/> so that callers that report failed operations as one line
/// (the command line) show it without knowing about resources.
/// </remarks>
public sealed class ResourceException : InvalidOperationException
{
    public ResourceException(string message, Exception? inner = null)
        : base(message, inner)
    {
        Problems = new[] { message };
    }

    public ResourceException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
        Located = true;
    }

    /// <summary>True once the message starts with the file position it is about.</summary>
    internal bool Located { get; init; }

    /// <summary>Every problem found, one per line, in file order.</summary>
    public IReadOnlyList<string> Problems { get; }
}
