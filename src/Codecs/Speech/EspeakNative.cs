using System.Runtime.InteropServices;

namespace Codecs.Speech;

/// <summary>
/// The C interface of the espeak-ng speech library (Debian package libespeak-ng1), reached through function
/// pointers taken from a library loaded by name, so the name can be chosen at run time and a missing library is
/// an answer rather than an exception from deep inside a call.
/// </summary>
internal sealed unsafe class EspeakNative
{
    internal const string Library = "libespeak-ng.so.1";

    internal const string DebianPackage = "libespeak-ng1";

    // espeak_AUDIO_OUTPUT: samples and events come back through the callback, before espeak_Synth returns.
    internal const int AUDIO_OUTPUT_SYNCHRONOUS = 2;

    // espeak_EVENT_TYPE
    internal const int espeakEVENT_LIST_TERMINATED = 0;
    internal const int espeakEVENT_WORD = 1;
    internal const int espeakEVENT_SENTENCE = 2;
    internal const int espeakEVENT_END = 5;
    internal const int espeakEVENT_MSG_TERMINATED = 6;

    // espeak_Synth flags and position type
    internal const uint espeakCHARS_UTF8 = 1;
    internal const int POS_CHARACTER = 1;

    // espeak_PARAMETER
    internal const int espeakRATE = 1;

    // espeak_Initialize option: return an error instead of ending the process when the voice data is missing.
    internal const int espeakINITIALIZE_DONT_EXIT = 0x8000;

    internal const int EE_OK = 0;

    private EspeakNative(IntPtr handle) => Handle = handle;

    internal IntPtr Handle { get; }

    internal delegate* unmanaged[Cdecl]<int, int, byte*, int, int> Initialize { get; private init; }

    internal delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<short*, int, Event*, int>, void> SetSynthCallback { get; private init; }

    internal delegate* unmanaged[Cdecl]<byte*, int> SetVoiceByName { get; private init; }

    internal delegate* unmanaged[Cdecl]<int, int, int, int> SetParameter { get; private init; }

    internal delegate* unmanaged[Cdecl]<void*, nuint, uint, int, uint, uint, uint*, void*, int> Synth { get; private init; }

    /// <summary>The library's entry points, or null with <paramref name="error"/> when it cannot be loaded or lacks one.</summary>
    internal static EspeakNative? TryLoad(string library, out string? error)
    {
        if (!NativeLibrary.TryLoad(library, out IntPtr handle))
        {
            error = library + " not found: install the Debian package " + DebianPackage;
            return null;
        }

        IntPtr Export(string name) => NativeLibrary.TryGetExport(handle, name, out IntPtr f) ? f : IntPtr.Zero;
        IntPtr init = Export("espeak_Initialize"), callback = Export("espeak_SetSynthCallback"), voice = Export("espeak_SetVoiceByName"),
            parameter = Export("espeak_SetParameter"), synth = Export("espeak_Synth");
        if (init == IntPtr.Zero || callback == IntPtr.Zero || voice == IntPtr.Zero || parameter == IntPtr.Zero || synth == IntPtr.Zero)
        {
            error = library + " is not the espeak-ng library (an entry point is missing)";
            return null;
        }

        error = null;
        return new EspeakNative(handle)
        {
            Initialize = (delegate* unmanaged[Cdecl]<int, int, byte*, int, int>)init,
            SetSynthCallback = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<short*, int, Event*, int>, void>)callback,
            SetVoiceByName = (delegate* unmanaged[Cdecl]<byte*, int>)voice,
            SetParameter = (delegate* unmanaged[Cdecl]<int, int, int, int>)parameter,
            Synth = (delegate* unmanaged[Cdecl]<void*, nuint, uint, int, uint, uint, uint*, void*, int>)synth,
        };
    }

    /// <summary>espeak_EVENT.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Event
    {
        internal int type;
        internal uint unique_identifier;
        internal int text_position;
        internal int length;
        internal int audio_position;
        internal int sample;
        internal IntPtr user_data;
        internal IntPtr id;
    }
}
