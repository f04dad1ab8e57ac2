using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Video;

/// <summary>
/// The application's decoder library over FFmpeg's libraries (native/fabletvideo, built by scripts/setup and
/// copied next to the program), loaded by name so that a missing library is a state the caller can handle rather
/// than an exception from deep inside a call. Every entry point checks its arguments; a damaged file gives an
/// error message, never a crash.
/// </summary>
internal sealed unsafe class NativeVideo
{
    /// <summary>The file name the library is built under.</summary>
    public const string LibraryName = "libfabletvideo.so";

    private const int ErrorBytes = 256;

    private readonly delegate* unmanaged<byte*, Info*, byte*, int, int> probe;
    private readonly delegate* unmanaged<byte*, Info*, byte*, int, IntPtr> open;
    private readonly delegate* unmanaged<IntPtr, long> frameBytes;
    private readonly delegate* unmanaged<IntPtr, byte*, long, double*, int> nextFrame;
    private readonly delegate* unmanaged<IntPtr, double, int> seek;
    private readonly delegate* unmanaged<IntPtr, byte*> lastError;
    private readonly delegate* unmanaged<IntPtr, void> close;
    private readonly delegate* unmanaged<byte*, int, int, float**, long*, byte*, int, int> decodeAudio;
    private readonly delegate* unmanaged<void*, void> free;
    private readonly delegate* unmanaged<byte*, int> benchDecodeAll;

    private NativeVideo(IntPtr library)
    {
        probe = (delegate* unmanaged<byte*, Info*, byte*, int, int>)NativeLibrary.GetExport(library, "fv_probe");
        open = (delegate* unmanaged<byte*, Info*, byte*, int, IntPtr>)NativeLibrary.GetExport(library, "fv_open");
        frameBytes = (delegate* unmanaged<IntPtr, long>)NativeLibrary.GetExport(library, "fv_frame_bytes");
        nextFrame = (delegate* unmanaged<IntPtr, byte*, long, double*, int>)NativeLibrary.GetExport(library, "fv_next_frame");
        seek = (delegate* unmanaged<IntPtr, double, int>)NativeLibrary.GetExport(library, "fv_seek");
        lastError = (delegate* unmanaged<IntPtr, byte*>)NativeLibrary.GetExport(library, "fv_last_error");
        close = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(library, "fv_close");
        decodeAudio = (delegate* unmanaged<byte*, int, int, float**, long*, byte*, int, int>)NativeLibrary.GetExport(library, "fv_decode_audio");
        free = (delegate* unmanaged<void*, void>)NativeLibrary.GetExport(library, "fv_free");
        benchDecodeAll = (delegate* unmanaged<byte*, int>)NativeLibrary.GetExport(library, "fv_bench_decode_all");
    }

    /// <summary>
    /// Loads the library <paramref name="name"/> (from the program's folder first, then the system's paths);
    /// null, with the reason, when it is missing, cannot be loaded, or lacks an entry point.
    /// </summary>
    public static NativeVideo? TryLoad(string name, out string reason)
    {
        reason = string.Empty;
        if (!NativeLibrary.TryLoad(name, typeof(NativeVideo).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out IntPtr library))
        {
            reason = name + " was not found";
            return null;
        }

        try
        {
            return new NativeVideo(library);
        }
        catch (EntryPointNotFoundException e)
        {
            NativeLibrary.Free(library);
            reason = name + " is out of date: " + e.Message;
            return null;
        }
    }

    /// <summary>What the clip holds.</summary>
    /// <exception cref="VideoException">The file cannot be opened or has no playable picture.</exception>
    public VideoInfo Probe(string file)
    {
        Info info;
        byte* error = stackalloc byte[ErrorBytes];
        error[0] = 0;
        int result;
        fixed (byte* path = PathBytes(file))
        {
            result = probe(path, &info, error, ErrorBytes);
        }

        if (result != 0)
        {
            throw new VideoException("Cannot read the clip \"" + file + "\": " + Text(error));
        }

        return Ffmpeg.Describe(file, info.Width, info.Height, info.FrameRate, info.Duration, info.HasAudio != 0, Text(info.PixelFormat), Text(info.ColorSpace), Text(info.ColorRange));
    }

    /// <summary>Opens the clip's pictures for decoding, to the size the clip's header gives.</summary>
    /// <exception cref="VideoException">The file cannot be opened or decoded.</exception>
    public Decoder Open(string file)
    {
        Info info;
        byte* error = stackalloc byte[ErrorBytes];
        error[0] = 0;
        IntPtr handle;
        fixed (byte* path = PathBytes(file))
        {
            handle = open(path, &info, error, ErrorBytes);
        }

        if (handle == IntPtr.Zero)
        {
            throw new VideoException("Cannot decode the clip \"" + file + "\": " + Text(error));
        }

        return new Decoder(this, handle, new YuvLayout(info.Width, info.Height));
    }

    /// <summary>The first sound track as interleaved floats at <paramref name="frequency"/> and <paramref name="channels"/>.</summary>
    /// <exception cref="VideoException">The file has no sound or it cannot be decoded.</exception>
    public float[] DecodeAudio(string file, int frequency, int channels)
    {
        byte* error = stackalloc byte[ErrorBytes];
        error[0] = 0;
        float* samples = null;
        long count = 0;
        int result;
        fixed (byte* path = PathBytes(file))
        {
            result = decodeAudio(path, frequency, channels, &samples, &count, error, ErrorBytes);
        }

        try
        {
            if (result != 0)
            {
                throw new VideoException("Cannot decode the sound of \"" + file + "\": " + Text(error));
            }

            if (count > Array.MaxLength)
            {
                throw new VideoException("The sound of \"" + file + "\" is too long to play");
            }

            var pcm = new float[count];
            new ReadOnlySpan<float>(samples, (int)count).CopyTo(pcm);
            return pcm;
        }
        finally
        {
            free(samples);
        }
    }

    /// <summary>Decodes every picture of the clip and drops it, in native code only: the benchmark's reference.</summary>
    public int DecodeAllForBenchmark(string file)
    {
        fixed (byte* path = PathBytes(file))
        {
            return benchDecodeAll(path);
        }
    }

    // The library names the file with the "file:" protocol; a name that would end early in C is refused here.
    private static byte[] PathBytes(string file) =>
        file.Contains('\0', StringComparison.Ordinal)
            ? throw new VideoException("The clip name \"" + file.Replace("\0", "\\0", StringComparison.Ordinal) + "\" holds a null character")
            : Encoding.UTF8.GetBytes(Path.GetFullPath(file) + "\0");

    private static string Text(byte* text) => Marshal.PtrToStringUTF8((IntPtr)text) is { Length: > 0 } s ? s : "the decoder gave no reason";

    /// <summary>The library's description of a clip; the field order and sizes are the C structure's.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Info
    {
        public int Width;
        public int Height;
        public double FrameRate;
        public double Duration;
        public int HasAudio;
        public fixed byte PixelFormat[32];
        public fixed byte ColorSpace[32];
        public fixed byte ColorRange[16];
    }

    /// <summary>One open clip's picture decoder; used from one thread at a time.</summary>
    public sealed class Decoder : IDisposable
    {
        private readonly NativeVideo library;
        private IntPtr handle;

        internal Decoder(NativeVideo library, IntPtr handle, YuvLayout layout)
        {
            this.library = library;
            this.handle = handle;
            Layout = layout;
            FrameBytes = library.frameBytes(handle);
        }

        /// <summary>The pictures' layout: the clip's size, planar 4:2:0.</summary>
        public YuvLayout Layout { get; }

        /// <summary>Bytes of one picture as <see cref="Next"/> writes it.</summary>
        public long FrameBytes { get; }

        /// <summary>What the last failed call said.</summary>
        public string LastError => handle == IntPtr.Zero ? "the decoder is closed" : Text(library.lastError(handle));

        /// <summary>
        /// Decodes the next picture into <paramref name="frame"/>: 1 with its clip time in <paramref name="seconds"/>
        /// (-1 when unknown), 0 at the end, -1 on an error.
        /// </summary>
        public int Next(Span<byte> frame, out double seconds)
        {
            seconds = -1;
            if (handle == IntPtr.Zero || frame.Length < FrameBytes)
            {
                return -1;
            }

            double t;
            int result;
            fixed (byte* target = frame)
            {
                result = library.nextFrame(handle, target, frame.Length, &t);
            }

            if (result == 1)
            {
                seconds = t;
            }

            return result;
        }

        /// <summary>Moves to the picture nearest <paramref name="seconds"/>; false when the clip cannot seek.</summary>
        public bool Seek(double seconds) => handle != IntPtr.Zero && library.seek(handle, seconds) == 0;

        public void Dispose()
        {
            if (handle != IntPtr.Zero)
            {
                library.close(handle);
                handle = IntPtr.Zero;
            }
        }
    }
}
