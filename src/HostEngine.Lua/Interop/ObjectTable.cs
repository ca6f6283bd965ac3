using System.Diagnostics;
using System.Runtime.InteropServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>
/// C# objects held by Lua userdata: one userdata per live object (a weak-valued Lua table maps the
/// slot to its userdata), freed when Lua collects the last userdata of the slot.
/// </summary>
internal sealed unsafe class ObjectTable
{
    private readonly LuaRuntime rt;
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private object?[] objects = new object?[64];
    private int[] userdataCount = new int[64];
    private readonly Stack<int> free = new();
    private int next;

    public ObjectTable(LuaRuntime rt)
    {
        this.rt = rt;
    }

    /// <summary>Live C# objects that Lua holds.</summary>
    public int Count => slotOf.Count;

    public object? Get(int handle) => (uint)handle < (uint)objects.Length ? objects[handle] : null;

    public void Push(nint l, object o)
    {
        if (slotOf.TryGetValue(o, out int h))
        {
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, rt.UserdataCacheRef);
            if (LuaNative.RawGetI(l, -1, h) == LuaNative.TypeUserdata)
            {
                LuaNative.Remove(l, -2);
                return;
            }
            LuaNative.Pop(l, 2);
        }
        else
        {
            h = Allocate(o);
        }
        // Counted before Lua allocates: the allocation may run a collection step, and with it the
        // __gc of an older userdata of this slot (its cache entry is already cleared), which must
        // not free the slot the new userdata is about to take.
        userdataCount[h]++;
        var header = (UserdataHeader*)LuaNative.NewUserdata(l, UserdataHeader.Size, 0);
        header->Magic = UserdataHeader.MagicValue;
        header->ClassId = rt.Bindings.ClassIdOf(o.GetType());
        header->Handle = h;
        header->Reserved = 0;
        rt.PushMetatable(l, header->ClassId);
        LuaNative.SetMetatable(l, -2);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, rt.UserdataCacheRef);
        LuaNative.PushValue(l, -2);
        LuaNative.RawSetI(l, -2, h);
        LuaNative.Pop(l, 1);
        ValidateSlot(h, o);
    }

    private int Allocate(object o)
    {
        int h;
        if (free.Count > 0)
        {
            h = free.Pop();
        }
        else
        {
            h = next++;
            if (h == objects.Length)
            {
                Array.Resize(ref objects, h * 2);
                Array.Resize(ref userdataCount, h * 2);
            }
        }
        objects[h] = o;
        userdataCount[h] = 0;
        slotOf[o] = h;
        return h;
    }

    public void OnCollected(nint l)
    {
        var header = (UserdataHeader*)LuaNative.ToUserdata(l, 1);
        if (header == null || header->Magic != UserdataHeader.MagicValue || header->Handle < 0)
        {
            return;
        }
        int h = header->Handle;
        header->Handle = -1;
        // A new userdata may already stand for the same object (weak values are cleared before
        // finalisers run), so the slot lives until its last userdata is gone.
        if (--userdataCount[h] > 0)
        {
            ValidateSlot(h, objects[h]);
            return;
        }
        object? o = objects[h];
        if (o is not null)
        {
            slotOf.Remove(o);
        }
        objects[h] = null;
        free.Push(h);
        ValidateFree(h);
    }

    public void Clear()
    {
        slotOf.Clear();
        Array.Clear(objects);
        free.Clear();
        next = 0;
        Validate();
    }

    /// <summary>The whole table: every slot below the next fresh one is live or free, never both; a live slot maps back to its object and has a userdata.</summary>
    [Conditional("DEBUG")]
    public void Validate()
    {
        Debug.Assert(slotOf.Count + free.Count == next, $"{slotOf.Count} live and {free.Count} free slots, but {next} handed out");
        foreach (KeyValuePair<object, int> entry in slotOf)
        {
            ValidateSlot(entry.Value, entry.Key);
        }
        var seen = new HashSet<int>();
        foreach (int h in free)
        {
            Debug.Assert(seen.Add(h), $"slot {h} is free twice");
            ValidateFree(h);
        }
    }

    // A live slot: it holds its object, the object maps to it, and at least one userdata stands for it.
    [Conditional("DEBUG")]
    private void ValidateSlot(int h, object? o)
    {
        Debug.Assert((uint)h < (uint)next, $"slot {h} was never handed out");
        Debug.Assert(o is not null && ReferenceEquals(objects[h], o), $"slot {h} does not hold its object");
        Debug.Assert(slotOf.TryGetValue(o!, out int back) && back == h, $"the object of slot {h} maps to another slot");
        Debug.Assert(userdataCount[h] > 0, $"live slot {h} has no userdata");
    }

    [Conditional("DEBUG")]
    private void ValidateFree(int h) =>
        Debug.Assert((uint)h < (uint)next && objects[h] is null, $"free slot {h} still holds an object");
}
