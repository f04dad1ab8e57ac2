namespace Codecs.Speech;

/// <summary>
/// A word the synthesiser spoke: where it stands in the text (UTF-16 index and length, as the synthesiser
/// delimited it) and the sample at which its sound starts.
/// </summary>
public readonly record struct SpokenWord(int TextIndex, int TextLength, long Sample);
