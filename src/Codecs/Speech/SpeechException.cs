namespace Codecs.Speech;

/// <summary>The speech library is there but cannot speak: its voice data or the voice asked for is missing.</summary>
public sealed class SpeechException : Exception
{
    public SpeechException()
        : base("Speech synthesis failed")
    {
    }

    public SpeechException(string message)
        : base(message)
    {
    }

    public SpeechException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
