using System.Collections.Concurrent;
using System.Diagnostics;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>
/// Registry references held by C# (<see cref="LuaRef"/>). One Lua value gives one C# handle while
/// the handle lives (a weak-keyed Lua table maps the value to its reference id). A dropped handle's
/// finaliser only enqueues its id; <see cref="Drain"/> releases it on the main thread at tick.
/// </summary>
internal sealed unsafe class RefTable
{
    private struct Slot
    {
        public WeakReference<LuaRef>? Handle;
        public int Generation;
    }

    private readonly LuaRuntime rt;
    private Slot[] slots = new Slot[64];
    private int live;

    public RefTable(LuaRuntime rt)
    {
        this.rt = rt;
    }

    public ConcurrentQueue<(int Id, int Generation)> Released { get; } = new();

    /// <summary>References C# holds now (released ones excluded).</summary>
    public int Count => live;

    /// <summary>The handle of the value at <paramref name="idx"/> (a table, function or thread).</summary>
    public T Get<T>(nint l, int idx, Func<LuaRuntime, int, int, T> create)
        where T : LuaRef
    {
        idx = LuaNative.AbsIndex(l, idx);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, rt.RefOfRef);
        LuaNative.PushValue(l, idx);
        int id;
        if (LuaNative.RawGet(l, -2) == LuaNative.TypeNumber)
        {
            id = (int)LuaNative.ToIntegerX(l, -1, null);
            LuaNative.Pop(l, 2);
            ref Slot s = ref slots[id];
            if (s.Handle is not null && s.Handle.TryGetTarget(out LuaRef? alive) && alive is T same && !same.IsReleased)
            {
                return same;
            }
            // The old handle was dropped but not yet released: take the id over; the pending
            // release of the older generation is then ignored.
            s.Generation++;
            if (s.Handle is null)
            {
                live++;
            }
            T revived = create(rt, id, s.Generation);
            s.Handle = new WeakReference<LuaRef>(revived);
            ValidateSlot(id, revived);
            return revived;
        }
        LuaNative.Pop(l, 1);
        LuaNative.PushValue(l, idx);
        id = LuaNative.Ref(l, LuaNative.RegistryIndex);
        LuaNative.PushValue(l, idx);
        LuaNative.PushInteger(l, id);
        LuaNative.RawSet(l, -3);
        LuaNative.Pop(l, 1);
        if (id >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(slots.Length * 2, id + 1));
        }
        ref Slot slot = ref slots[id];
        slot.Generation++;
        T created = create(rt, id, slot.Generation);
        slot.Handle = new WeakReference<LuaRef>(created);
        live++;
        ValidateSlot(id, created);
        return created;
    }

    /// <summary>Releases every dropped reference. Main thread only.</summary>
    public void Drain(nint l)
    {
        while (Released.TryDequeue(out (int Id, int Generation) r))
        {
            if ((uint)r.Id >= (uint)slots.Length)
            {
                continue;
            }
            ref Slot s = ref slots[r.Id];
            if (s.Handle is null || s.Generation != r.Generation)
            {
                continue;
            }
            s.Handle = null;
            live--;
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, rt.RefOfRef);
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, r.Id);
            if (LuaNative.Type(l, -1) != LuaNative.TypeNil)
            {
                LuaNative.PushNil(l);
                LuaNative.RawSet(l, -3);
            }
            else
            {
                LuaNative.Pop(l, 1);
            }
            LuaNative.Pop(l, 1);
            LuaNative.Unref(l, LuaNative.RegistryIndex, r.Id);
        }
        Validate();
    }

    /// <summary>The count of live references is the number of slots holding a handle, and no handle outlives its generation.</summary>
    [Conditional("DEBUG")]
    public void Validate()
    {
        int holding = 0;
        for (int id = 0; id < slots.Length; id++)
        {
            if (slots[id].Handle is { } handle)
            {
                holding++;
                if (handle.TryGetTarget(out LuaRef? alive))
                {
                    Debug.Assert(alive.Id == id && alive.Generation == slots[id].Generation, $"reference {id} holds a handle of another id or generation");
                }
            }
        }
        Debug.Assert(holding == live, $"{live} live references counted, {holding} slots hold a handle");
    }

    // The slot just given out: it holds this handle, of this id and the slot's generation.
    [Conditional("DEBUG")]
    private void ValidateSlot(int id, LuaRef handle)
    {
        Debug.Assert((uint)id < (uint)slots.Length, $"reference {id} has no slot");
        Debug.Assert(slots[id].Handle is { } h && h.TryGetTarget(out LuaRef? held) && ReferenceEquals(held, handle), $"slot {id} does not hold the handle just made");
        Debug.Assert(handle.Id == id && handle.Generation == slots[id].Generation, $"the handle of slot {id} is of another id or generation");
    }
}
