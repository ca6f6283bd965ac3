using Microsoft.Win32.SafeHandles;

namespace Bench.Patch;

/// <summary>
/// The process's resident memory, read every frame without allocating: Environment.WorkingSet
/// parses a procfs text file into strings on Linux, and a probe that allocates on every frame
/// would cause the very collections the frame times are meant to show. Linux reads
/// /proc/self/statm through one open handle into one buffer; elsewhere Environment.WorkingSet.
/// </summary>
internal sealed class ResidentSize : IDisposable
{
    private readonly SafeFileHandle? statm;
    private readonly byte[] buffer = new byte[256];
    private readonly long pageSize = Environment.SystemPageSize;

    public ResidentSize()
    {
        if (OperatingSystem.IsLinux() && File.Exists("/proc/self/statm"))
            statm = File.OpenHandle("/proc/self/statm");
    }

    /// <summary>Resident bytes now.</summary>
    public long Bytes
    {
        get
        {
            if (statm is null)
                return Environment.WorkingSet;
            // "size resident shared text lib data dt", in pages: the second field.
            var length = RandomAccess.Read(statm, buffer, 0);
            var column = 0;
            long value = 0;
            for (var i = 0; i < length; i++)
            {
                var c = buffer[i];
                if (c == ' ')
                {
                    if (column == 1)
                        break;
                    column++;
                    continue;
                }
                if (column == 1)
                    value = value * 10 + (c - '0');
            }
            return value * pageSize;
        }
    }

    public void Dispose() => statm?.Dispose();
}
