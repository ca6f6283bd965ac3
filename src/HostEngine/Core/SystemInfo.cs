using System.Security.Cryptography;
using System.Text;

namespace HostEngine;

/// <summary>Facts about the device. The backend fills the graphics facts once its device is open.</summary>
public static class SystemInfo
{
    /// <summary>The platform and processor architecture, as a text.</summary>
    public static string deviceModel => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    /// <summary>The machine's network name.</summary>
    public static string deviceName => Environment.MachineName;

    /// <summary>Always <see cref="DeviceType.Desktop"/>.</summary>
    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>A stable identifier of this machine and user, hashed so nothing personal leaves it.</summary>
    public static string deviceUniqueIdentifier { get; } = ComputeUniqueId();

    /// <summary>The graphics device's number as the backend reports it (0 when unknown).</summary>
    public static int graphicsDeviceID { get; internal set; }

    /// <summary>The graphics device's name as the backend reports it ("Null Device" headless).</summary>
    public static string graphicsDeviceName { get; internal set; } = "Null Device";

    /// <summary>The graphics device's maker as the backend reports it ("None" headless).</summary>
    public static string graphicsDeviceVendor { get; internal set; } = "None";

    /// <summary>The graphics device maker's number as the backend reports it (0 when unknown).</summary>
    public static int graphicsDeviceVendorID { get; internal set; }

    /// <summary>The graphics interface's version text as the backend reports it ("Null" headless).</summary>
    public static string graphicsDeviceVersion { get; internal set; } = "Null";

    /// <summary>Graphics memory in MB (0 when the backend cannot tell).</summary>
    public static int graphicsMemorySize { get; internal set; }

    /// <summary>System memory in MB.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The operating system's name and version, as a text.</summary>
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Number of logical processors.</summary>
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
    /// <summary>A device of unknown kind.</summary>
    Unknown = 0,
    /// <summary>A phone or tablet.</summary>
    Handheld = 1,
    /// <summary>A games console.</summary>
    Console = 2,
    /// <summary>A desktop or laptop computer.</summary>
    Desktop = 3,
}
