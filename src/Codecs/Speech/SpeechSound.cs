namespace Codecs.Speech;

/// <summary>A spoken text: 16-bit mono samples at <see cref="SampleRate"/> and its words in the order spoken.</summary>
public sealed class SpeechSound(short[] samples, int sampleRate, IReadOnlyList<SpokenWord> words)
{
    public short[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public IReadOnlyList<SpokenWord> Words { get; } = words;

    /// <summary>Length in seconds.</summary>
    public double Duration => SampleRate > 0 ? Samples.Length / (double)SampleRate : 0;
}
