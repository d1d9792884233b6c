namespace Halyard.Engine;

/// <summary>A replay file that cannot be played: the message says what is wrong and where.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message)
        : base(message)
    {
    }

    public ReplayFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
