namespace Island.Client;

/// <summary>A required reference in a component's settings was left unset by the content.</summary>
public sealed class MissingReferenceException : Exception
{
    public MissingReferenceException(string message) : base(message)
    {
    }
}
