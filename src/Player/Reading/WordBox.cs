using Platform.Core;

namespace Fablet.Reading;

/// <summary>One word of a laid-out text: characters [<see cref="Start"/>, <see cref="End"/>) of its plain text and the box it covers (the text object's space, y up).</summary>
public readonly record struct WordBox(int Start, int End, Rect Box);
