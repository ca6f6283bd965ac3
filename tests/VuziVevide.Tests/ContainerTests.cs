/*
 * Exercises the small containers and the coroutine helpers that the shell builds on. The list,
 * heap and pool tests run on plain objects, and the bijection test needs ShellFixture only to read
 * the logged error. The singleton and coroutine tests boot a BootFixture first and then advance
 * time by calling Step, so their expectations are counted in frames.
 */
using System.Collections;
using HostEngine;

namespace VuziVevide.Tests;

public sealed class ContainerTests
{
    [Fact]
    public void UpdatableList_snapshots_only_after_a_change_and_walks_survive_changes()
    {
        var list = new UpdatableList<int>();
        Assert.True(list.Add(1));
        Assert.False(list.Add(1));
        list.Add(2);
        var seen = new List<int>();
        // The walk runs on the items present when it began. The first pass removes 2 and adds 3,
        // yet 2 is still visited and 3 is not, while the list itself ends as 1 and 3. Results are
        // sorted before comparing, so the order of the walk is left open.
        foreach (var i in list)
        {
            seen.Add(i);
            list.Remove(2);
            list.Add(3);
        }
        Assert.Equal([1, 2], seen.Order());
        Assert.Equal(2, list.Count);
        Assert.Equal([1, 3], list.ToList().Order());
        var empty = new UpdatableList<int>();
        empty.Clear();
        Assert.Empty(empty);
    }

    [Fact]
    public void Heap_orders_by_the_comparer_grows_and_fails_when_empty()
    {
        var heap = new Heap<int>((a, b) => a.CompareTo(b));
        // The value 2 is queued twice to show that equal items are both kept.
        foreach (var v in new[] { 3, 2, 1, 2 })
            heap.Enqueue(v);
        Assert.Equal(1, heap.Peek());
        Assert.Equal([1, 2, 2, 3], Enumerable.Range(0, 4).Select(_ => heap.Dequeue()));
        Assert.Throws<IndexOutOfRangeException>(() => heap.Dequeue());
        Assert.Throws<IndexOutOfRangeException>(() => heap.Peek());
        // Counting down makes each new item the smallest so far, so it has to move to the top past
        // the items already there. With ten items held at once the capacity ends at 16.
        for (var i = 10; i > 0; i--)
            heap.Enqueue(i);
        Assert.Equal(16, heap.Capacity);
        Assert.Equal(Enumerable.Range(1, 10), Enumerable.Range(0, 10).Select(_ => heap.Dequeue()));
        heap.Enqueue(5);
        heap.Clear();
        Assert.Equal(0, heap.Count);
    }

    [Fact]
    public void Bijection_keeps_pairs_one_to_one_and_logs_the_refused_pair()
    {
        using var f = new ShellFixture();
        var b = new Bijection<int, string>();
        b.Add(1, "a");
        // The value 'a' already belongs to key 1, so this pair is refused and logged instead of
        // replacing the first. Count stays 1 and 'a' still leads to 1.
        b.Add(2, "a");
        Assert.Contains("The same key 2=a", f.Errors);
        Assert.Equal(1, b.Count);
        Assert.True(b.TryGetKey("a", out var key) && key == 1);
        // Removing by one side must clear the other side too, which the next check sees through
        // the key.
        b.RemoveValue("a");
        Assert.False(b.ContainsKey(1));
        b.Add(3, "c");
        b.RemoveKey(3);
        Assert.False(b.ContainsValue("c"));
    }

    [Fact]
    public void Pool_reuses_items_up_to_its_limit()
    {
        var pool = new Pool<List<int>>(1);
        var a = pool.Create();
        var b = pool.Create();
        // With a limit of 1 the pool keeps a and drops b. The next Create hands a out again, and
        // the one after finds the pool empty and makes a new item.
        pool.Return(a);
        pool.Return(b);
        Assert.Equal(1, pool.Count);
        Assert.Same(a, pool.Create());
        Assert.NotSame(a, pool.Create());
    }

    [Fact]
    public void MonoSingleton_needs_the_boot_component_and_names_its_object_after_the_outer_class()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        // Asking for the instance before the boot must give null and must not create the object as
        // a side effect.
        Assert.Null(LuaManager.Lua.Instance);
        Assert.Null(GameObject.Find("LuaManager"));
        f.Boot();
        var host = LuaManager.Lua.Instance!;
        // Lua is nested in LuaManager, and the object takes the name of the outer class.
        Assert.Equal("LuaManager", host.gameObject.name);
        Assert.Same(Entrance.Instance!.transform, host.transform.parent);
        Assert.Same(host, LuaManager.Lua.Instance);
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("child " + Time.frameCount);
        yield return null;
        log.Add("child end " + Time.frameCount);
    }

    private static IEnumerator Parent(List<string> log)
    {
        log.Add("parent " + Time.frameCount);
        yield return Nested(log);
        log.Add("parent end " + Time.frameCount);
    }

    [Fact]
    public void CoroutineTask_runs_a_nested_routine_in_the_same_frame_and_resumes_the_parent_when_it_ends()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        f.Boot();
        f.Step();
        var log = new List<string>();
        // The frame number is read before the task is made, because the constructor already runs
        // the routine up to its first wait.
        var frame = Time.frameCount;
        var task = new CoroutineTask(Parent(log));
        Assert.Equal([$"parent {frame}", $"child {frame}"], log);
        f.Step();
        // One step ends the child and resumes the parent in the same frame, so nesting costs no
        // extra frame.
        Assert.Equal([$"parent {frame}", $"child {frame}", $"child end {frame + 1}", $"parent end {frame + 1}"], log);
        Assert.False(task.running);

        var stopped = new CoroutineTask(Nested([]));
        stopped.Stop();
        f.Step();
        Assert.False(stopped.running);
    }

    [Fact]
    public void WaitForCompleted_holds_a_routine_until_completed()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        f.Boot();
        var wait = new WaitForCompleted();
        var done = false;
        IEnumerator Routine()
        {
            yield return wait;
            done = true;
        }
        LuaManager.StartCoroutine(Routine());
        // Two frames pass without a call to Complete, and the routine must still be waiting.
        f.Step(2);
        Assert.False(done);
        // The second call must have no effect. The routine goes on only when the next step runs.
        wait.Complete();
        wait.Complete();
        f.Step();
        Assert.True(done);
        Assert.False(wait.keepWaiting);
    }
}
