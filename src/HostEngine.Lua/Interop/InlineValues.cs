using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>
/// Value types without references travel inline in a userdata (header, then the bytes of the
/// value): no C# allocation, and a field read is a plain memory read.
/// </summary>
internal static unsafe class InlineValues<T>
    where T : unmanaged
{
    public static readonly int ClassId = LuaBindings.TypeIdOf(typeof(T));

    public static T Read(nint l, int idx)
    {
        var h = Values.Header(l, idx);
        if (h != null && h->ClassId == ClassId && h->Handle < 0)
        {
            return *(T*)((byte*)h + UserdataHeader.Size);
        }
        if (Values.ObjectOf(l, idx) is T boxed)
        {
            return boxed;
        }
        throw Values.Mismatch(l, idx, LuaBindings.ScriptNameOf(typeof(T)));
    }

    /// <summary>Where the value lives inside its userdata, so members can change it in place.</summary>
    public static T* Address(nint l, int idx)
    {
        var h = Values.Header(l, idx);
        if (h != null && h->ClassId == ClassId && h->Handle < 0)
        {
            return (T*)((byte*)h + UserdataHeader.Size);
        }
        throw Values.Mismatch(l, idx, LuaBindings.ScriptNameOf(typeof(T)));
    }

    public static void Write(nint l, int idx, T value) => *Address(l, idx) = value;

    public static void Push(nint l, T value)
    {
        var rt = LuaRuntime.FromState(l);
        if (!rt.HasMetatable(ClassId))
        {
            // Not registered as a script value: an opaque boxed object.
            rt.Objects.Push(l, value);
            return;
        }
        var h = (UserdataHeader*)LuaNative.NewUserdata(l, (nuint)(UserdataHeader.Size + sizeof(T)), 0);
        h->Magic = UserdataHeader.MagicValue;
        h->ClassId = ClassId;
        h->Handle = -1;
        h->Reserved = 0;
        *(T*)((byte*)h + UserdataHeader.Size) = value;
        rt.PushMetatable(l, ClassId);
        LuaNative.SetMetatable(l, -2);
    }

    public static int Match(nint l, int idx)
    {
        var h = Values.Header(l, idx);
        return h != null && h->ClassId == ClassId ? 3 : 0;
    }

    public static object Box(UserdataHeader* h) => *(T*)((byte*)h + UserdataHeader.Size);

    public static void PushBoxed(nint l, object value) => Push(l, (T)value);
}
