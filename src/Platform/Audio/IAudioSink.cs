namespace Platform.Audio;

/// <summary>
/// Where the mix goes: a sound card, nowhere, a file. The engine hands its sink the frame's unscaled time step
/// once per frame on the main thread (and, while no frame is drawn, the time since the last pump), and the sink pulls as many frames as it needs through
/// <see cref="AudioSystem.Render"/>; those frames are the sample clock that sounds play, end and report their
/// position by.
/// </summary>
public interface IAudioSink : IDisposable
{
    /// <summary>A short name for log lines.</summary>
    string Name { get; }

    /// <summary>Called on the main thread with the real seconds since the last pump.</summary>
    void Pump(AudioSystem audio, float deltaSeconds);
}
