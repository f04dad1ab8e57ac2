namespace BookTool.Content.Narration;

/// <summary>A narrated text: the Ogg Opus file, its length and the timing of every word.</summary>
internal sealed record NarrationClip(byte[] Opus, float Duration, IReadOnlyList<WordTiming> Words);
