using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HostEngine;

/// <summary>
/// Starts the disk write of a file range already written, without waiting for it, so that a later
/// flush to disk finds most of the file on its way and has little left to do. Linux only
/// (sync_file_range); elsewhere, or when the call is refused (a file system without it), it does
/// nothing and the flush does all the work, as before. Safe from any thread.
/// </summary>
internal static partial class Writeback
{
    private const uint SyncFileRangeWrite = 2;

    // Cleared for good once the call is missing or refused, so it is not tried on every chunk.
    private static volatile bool available = OperatingSystem.IsLinux();

    /// <summary>Asks the kernel to start writing <paramref name="count"/> bytes from <paramref name="offset"/> of <paramref name="file"/> to disk.</summary>
    public static void Start(SafeFileHandle file, long offset, long count)
    {
        if (!available || count <= 0)
            return;
        try
        {
            if (SyncFileRange(file, offset, count, SyncFileRangeWrite) != 0)
            {
                // ESPIPE or EINVAL: this kind of file cannot do it; ENOSYS: this kernel cannot.
                var errno = Marshal.GetLastPInvokeError();
                if (errno is Espipe or Einval or Enosys)
                    available = false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
    }

    private const int Espipe = 29;
    private const int Einval = 22;
    private const int Enosys = 38;

    [LibraryImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static partial int SyncFileRange(SafeFileHandle fd, long offset, long nbytes, uint flags);
}
