/*
 * Binds the SoundTouch functions that TimeStretch drives through a native handle. An instance is
 * created, given its channels, sample rate and settings, then fed and drained, and finally
 * destroyed. The library loads at the first call, so a missing one surfaces there as an exception.
 */
using System.Runtime.InteropServices;

namespace Platform.Audio;

/// <summary>The C interface of the SoundTouch time-stretch library (Debian package libsoundtouch1).</summary>
internal static partial class SoundTouchNative
{
    internal const string Library = "libSoundTouchDll.so.1";

    internal const string DebianPackage = "libsoundtouch1";

    // Setting ids of the library's WSOLA stage.
    internal const int SETTING_USE_QUICKSEEK = 2;
    /// <summary>
    /// TimeStretch sets this again when the tempo changes: 10 below tempo 1, otherwise 20.
    /// </summary>
    internal const int SETTING_SEQUENCE_MS = 3;
    internal const int SETTING_SEEKWINDOW_MS = 4;
    internal const int SETTING_OVERLAP_MS = 5;

    [LibraryImport(Library)]
    internal static partial IntPtr soundtouch_createInstance();

    [LibraryImport(Library)]
    internal static partial void soundtouch_destroyInstance(IntPtr h);

    /// <summary>
    /// TimeStretch.Probe drops the result; the call forces the load, so that a failure is caught
    /// before an instance is made.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial uint soundtouch_getVersionId();

    [LibraryImport(Library)]
    internal static partial void soundtouch_setTempo(IntPtr h, float newTempo);

    [LibraryImport(Library)]
    internal static partial void soundtouch_setRate(IntPtr h, float newRate);

    [LibraryImport(Library)]
    internal static partial int soundtouch_setChannels(IntPtr h, uint numChannels);

    [LibraryImport(Library)]
    internal static partial int soundtouch_setSampleRate(IntPtr h, uint srate);

    [LibraryImport(Library)]
    internal static partial int soundtouch_setSetting(IntPtr h, int settingId, int value);

    [LibraryImport(Library)]
    internal static partial int soundtouch_flush(IntPtr h);

    /// <summary>
    /// numSamples counts per channel: 1024 stereo floats are passed as 512, and passing 1024 would
    /// read past the buffer.
    /// </summary>
    [LibraryImport(Library)]
    internal static unsafe partial int soundtouch_putSamples(IntPtr h, float* samples, uint numSamples);

    [LibraryImport(Library)]
    internal static unsafe partial uint soundtouch_receiveSamples(IntPtr h, float* outBuffer, uint maxSamples);

    [LibraryImport(Library)]
    internal static partial void soundtouch_clear(IntPtr h);
}
