namespace BookTool.Content.Narration;

/// <summary>When one word of a narration is heard, in seconds from the start of the sound.</summary>
internal readonly record struct WordTiming(string Text, float From, float To);
