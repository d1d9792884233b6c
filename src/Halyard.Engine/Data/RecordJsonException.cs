namespace Halyard.Engine;

/// <summary>A record could not be written or read as JSON; the message names the key and the problem.</summary>
public sealed class RecordJsonException : Exception
{
    public RecordJsonException(string message)
        : base(message)
    {
    }

    public RecordJsonException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
