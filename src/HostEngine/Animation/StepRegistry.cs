// The enabled players of one kind (animators, clip players), stepped together in one place of the
// frame. The list belongs to the current world: a new world starts with none.
namespace HostEngine;

internal sealed class StepRegistry<T>(Action<T, float> step) where T : Behaviour
{
    private World? world;
    private readonly List<T> list = [];
    private T[] stepOrder = [];

    private List<T> List()
    {
        if (world != World.Current)
        {
            list.Clear();
            world = World.Current;
        }
        return list;
    }

    public void Add(T item) => List().Add(item);

    public void Remove(T item) => List().Remove(item);

    /// <summary>Steps every one that is still active and enabled; a failing step is logged and the others go on.</summary>
    public void StepAll(float deltaTime)
    {
        var items = List();
        var n = items.Count;
        if (n == 0)
            return;
        if (stepOrder.Length < n)
            stepOrder = new T[n * 2];
        // A snapshot: events may enable, disable or destroy players while the others step.
        items.CopyTo(stepOrder);
        for (var i = 0; i < n; i++)
        {
            var item = stepOrder[i];
            stepOrder[i] = null!;
            if (!item.isActiveAndEnabled)
                continue;
            try
            {
                step(item, deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
