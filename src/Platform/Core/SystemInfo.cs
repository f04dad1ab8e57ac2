/*
 * Answers queries about the host from three kinds of source. Processor name, memory size and
 * device identifier are worked out by the private Read methods, which try a Linux system file
 * first and fall back to a value from .NET when it is missing or gives no answer. Those results
 * sit in Lazy fields, so they are computed on first use and then kept for the life of the process.
 * The graphics properties are not cached: they ask the current engine's backend at every call and
 * so need an engine, while the remaining ones are constants or direct runtime calls.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Core;

/// <summary>What the machine says about itself. Graphics values come from the current engine's graphics device.</summary>
public static class SystemInfo
{
    /// <summary>
    /// Lazy with a factory lets one thread run the reader while others wait, so concurrent first
    /// reads share one result.
    /// </summary>
    private static readonly Lazy<string> Processor = new(ReadProcessorType);
    private static readonly Lazy<int> Memory = new(ReadSystemMemoryMegabytes);
    private static readonly Lazy<string> DeviceId = new(ReadDeviceIdentifier);

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static DeviceType deviceType => DeviceType.Desktop;

    public static string deviceName => Environment.MachineName;

    public static string deviceModel => "PC";

    /// <summary>A stable identifier of this machine for this application (a hash, not the raw machine id).</summary>
    public static string deviceUniqueIdentifier => DeviceId.Value;

    public static string processorType => Processor.Value;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>System memory in MB.</summary>
    public static int systemMemorySize => Memory.Value;

    /// <summary>
    /// Like the other graphics properties, this goes through Engine.Current each time, so the
    /// answer follows a change of engine.
    /// </summary>
    public static string graphicsDeviceName => Engine.Current.Backends.Graphics.Info.Name;

    public static string graphicsDeviceVendor => Engine.Current.Backends.Graphics.Info.Vendor;

    public static string graphicsDeviceVersion => Engine.Current.Backends.Graphics.Info.Version;

    public static string graphicsDeviceType => Engine.Current.Backends.Graphics.Info.DeviceType;

    public static int graphicsDeviceID => Engine.Current.Backends.Graphics.Info.DeviceId;

    public static int graphicsDeviceVendorID => Engine.Current.Backends.Graphics.Info.VendorId;

    public static int graphicsMemorySize => Engine.Current.Backends.Graphics.Info.MemorySize;

    public static int graphicsShaderLevel => Engine.Current.Backends.Graphics.Info.ShaderLevel;

    private static string ReadProcessorType()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                {
                    // The first matching line wins, since the file repeats it per logical
                    // processor; ReadLines streams, so the rest is not read.
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                    {
                        int colon = line.IndexOf(':', StringComparison.Ordinal);
                        if (colon >= 0)
                        {
                            // Takes what follows the first colon: "model name : Example CPU" gives
                            // "Example CPU".
                            return line[(colon + 1)..].Trim();
                        }
                    }
                }
            }
        }
        catch (IOException e)
        {
            Log.Debug("Cannot read /proc/cpuinfo: " + e.Message);
        }

        // Reached when the file is missing, unreadable or has no such line; gives an architecture
        // name such as X64 instead of a model.
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static int ReadSystemMemoryMegabytes()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (string line in File.ReadLines("/proc/meminfo"))
                {
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    {
                        // Dropping empty entries collapses the padding, so the number is always
                        // parts[1]: "MemTotal:   16384000 kB" gives "16384000", and 16384000 /
                        // 1024 = 16000 MB.
                        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                        {
                            return (int)(kb / 1024);
                        }
                    }
                }
            }
        }
        catch (IOException e)
        {
            Log.Debug("Cannot read /proc/meminfo: " + e.Message);
        }

        // The fallback is the memory available to the garbage collector, which can be below the
        // physical size when the process runs under a memory limit.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string ReadDeviceIdentifier()
    {
        // The machine name stays the seed unless the file below is read successfully.
        string seed = Environment.MachineName;
        try
        {
            if (File.Exists("/etc/machine-id"))
            {
                seed = File.ReadAllText("/etc/machine-id").Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("Cannot read the machine id: " + e.Message);
        }

        // The application folder name is part of the input, so changing it, the separator or the
        // length kept below gives every machine a new identifier.
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(AppPaths.AppFolderName + ":" + seed));
        // The first 20 of the 32 hash bytes become 40 lowercase hex characters.
        return Convert.ToHexStringLower(hash.AsSpan(0, 20));
    }
}
