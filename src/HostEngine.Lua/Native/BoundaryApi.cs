/*
 * Hands the native library the addresses it calls: NativeBoundary fills this from lua54's exports
 * and passes a pointer to boundary_init.
 */
using System.Runtime.InteropServices;

namespace HostEngine.Lua.Native;

/// <summary>Mirrors BoundaryApi in boundary.h, field by field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct BoundaryApi
{
    /// <summary>
    /// Unless boundary_init returns this same number, NativeBoundary leaves IsAvailable false.
    /// </summary>
    public int Version;
    public int RegistryIndex;
    /// <summary>
    /// Two 4-byte ints precede this, so pointers start at offset 8; reordering fields would
    /// misdirect native calls.
    /// </summary>
    public nint PushValue;
    public nint Rotate;
    public nint RawGet;
    public nint ToIntegerX;
    public nint ToUserdata;
    public nint PushNumber;
    public nint PushInteger;
    public nint Concat;
    public nint Where;
    public nint Error;
    public nint GetTop;
    public nint CreateTable;
    public nint PushLString;
    public nint PushBoolean;
    public nint PushNil;
    public nint RawSet;
    public nint RawSetI;
    public nint Copy;
    public nint SetTop;
    public nint CheckStack;
    public nint Type;
    public nint IsInteger;
    public nint ToNumberX;
    public nint ToBoolean;
    public nint ToLString;
    public nint Next;
    public nint ToPointer;
    public nint GetMetatable;
    /// <summary>
    /// The one entry leading back into managed code, taken from Trampoline.NativeDispatchPointer.
    /// </summary>
    public delegate* unmanaged<nint, int, int, int> Dispatch;
}
