using System.Security.Cryptography;
using System.Text;

namespace HostEngine;

/// <summary>Facts about the device. The backend fills the graphics facts once its device is open.</summary>
public static class SystemInfo
{
    public static string deviceModel => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>A stable identifier of this machine and user, hashed so nothing personal leaves it.</summary>
    public static string deviceUniqueIdentifier { get; } = ComputeUniqueId();

    public static int graphicsDeviceID { get; internal set; }

    public static string graphicsDeviceName { get; internal set; } = "Null Device";

    public static string graphicsDeviceVendor { get; internal set; } = "None";

    public static int graphicsDeviceVendorID { get; internal set; }

    public static string graphicsDeviceVersion { get; internal set; } = "Null";

    /// <summary>Graphics memory in MB (0 when the backend cannot tell).</summary>
    public static int graphicsMemorySize { get; internal set; }

    /// <summary>System memory in MB.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Lets a backend describe its graphics device.</summary>
    public static void SetGraphicsDevice(string deviceName, string vendor, string version, int vendorId = 0, int deviceId = 0, int memoryMb = 0)
    {
        graphicsDeviceName = deviceName;
        graphicsDeviceVendor = vendor;
        graphicsDeviceVersion = version;
        graphicsDeviceVendorID = vendorId;
        graphicsDeviceID = deviceId;
        graphicsMemorySize = memoryMb;
    }

    private static string ComputeUniqueId()
    {
        var source = $"{Environment.MachineName}|{Environment.UserName}|{Environment.OSVersion}";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(source));
        return Convert.ToHexStringLower(hash.AsSpan(0, 20));
    }
}

/// <summary>Kinds of device.</summary>
public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
