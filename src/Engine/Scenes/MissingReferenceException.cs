namespace Leverage.Engine.Scenes;

/// <summary>Something a component needs to work, an asset or an object, is not there.</summary>
public sealed class MissingReferenceException : Exception
{
    public MissingReferenceException()
    {
    }

    public MissingReferenceException(string message)
        : base(message)
    {
    }

    public MissingReferenceException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
