namespace Tooling.Scripting;

/// <summary>A script that cannot be read: the message names the line and what is wrong with it.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException()
    {
    }

    public ScriptFormatException(string message)
        : base(message)
    {
    }

    public ScriptFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
