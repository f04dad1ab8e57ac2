namespace Platform.Audio;

/// <summary>
/// Moves a streamed clip's reader to <paramref name="position"/> (in samples per channel): the next
/// <see cref="PCMReaderCallback"/> continues from there. Called on the thread that runs the mixer.
/// </summary>
public delegate void PCMSetPositionCallback(int position);
