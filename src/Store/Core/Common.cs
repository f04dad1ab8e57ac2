using System.Globalization;
using Platform.Core;

namespace BookStore;

/// <summary>The device's screen and memory class, and the description of the device sent with the first launch.</summary>
public static class Common
{
    private static readonly EngineLocal<State> Local = new(() => new State());

    /// <summary>Screen class that selects image sizes and archive variants.</summary>
    public enum DeviceResolution
    {
        Unknown = 0,
        LowRes = 1,
        MediumRes = 2,
        HighRes = 4,
    }

    /// <summary>The cached class; <see cref="DeviceResolution.Unknown"/> until first computed.</summary>
    public static DeviceResolution resolution
    {
        get => Local.Value.Resolution;
        set => Local.Value.Resolution = value;
    }

    /// <summary>The device's class, computed from the screen and memory on first use and then kept.</summary>
    public static DeviceResolution GetDeviceResolution
    {
        get
        {
            State state = Local.Value;
            if (state.Resolution == DeviceResolution.Unknown)
            {
                state.Resolution = Classify(Screen.width, Screen.height, SystemInfo.systemMemorySize);
            }

            return state.Resolution;
        }
    }

    /// <summary>The class of a screen of <paramref name="width"/> × <paramref name="height"/> pixels with <paramref name="memoryMB"/> of memory.</summary>
    public static DeviceResolution Classify(int width, int height, int memoryMB)
    {
        int m = Math.Max(width, height);
        if (m < 1300)
        {
            return DeviceResolution.LowRes;
        }

        return m >= 2100 && memoryMB >= 2100 ? DeviceResolution.HighRes : DeviceResolution.MediumRes;
    }

    /// <summary>A new table describing the device, in a fixed key order.</summary>
    public static OrderedDictionary<string, object?> GetSystemInfo() => new()
    {
        ["operatingSystem"] = SystemInfo.operatingSystem,
        ["deviceType"] = SystemInfo.deviceType.ToString(),
        ["deviceName"] = SystemInfo.deviceName,
        ["deviceModel"] = SystemInfo.deviceModel,
        ["deviceUniqueIdentifier"] = SystemInfo.deviceUniqueIdentifier,
        ["graphicsDeviceID"] = SystemInfo.graphicsDeviceID,
        ["graphicsDeviceName"] = SystemInfo.graphicsDeviceName,
        ["graphicsDeviceType"] = SystemInfo.graphicsDeviceType,
        ["graphicsDeviceVendor"] = SystemInfo.graphicsDeviceVendor,
        ["graphicsDeviceVendorID"] = SystemInfo.graphicsDeviceVendorID,
        ["graphicsDeviceVersion"] = SystemInfo.graphicsDeviceVersion,
        ["graphicsMemorySize"] = SystemInfo.graphicsMemorySize,
        ["processorType"] = SystemInfo.processorType,
        ["processorCount"] = SystemInfo.processorCount,
        ["systemMemorySize"] = SystemInfo.systemMemorySize,
        ["screen"] = Screen.width.ToString(CultureInfo.InvariantCulture) + "/" + Screen.height.ToString(CultureInfo.InvariantCulture),
    };

    private sealed class State
    {
        public DeviceResolution Resolution { get; set; }
    }
}
