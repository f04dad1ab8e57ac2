namespace Platform.Audio;

/// <summary>
/// Fills <paramref name="data"/> (interleaved, the clip's channel count) with the next block of a streamed clip.
/// The array arrives cleared; floats the reader leaves alone play as silence. Called on the thread that runs the
/// mixer.
/// </summary>
public delegate void PCMReaderCallback(float[] data);
