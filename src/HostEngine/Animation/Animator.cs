// The state-machine animator. All enabled animators step in one place of the frame (StepAll, called by
// the engine after the navigation agents and before the late steps), so a late step sees this frame's
// pose and a request made there (Play plus Update(0)) shows in the same frame. A step, per layer:
// apply a pending Play or CrossFade, advance the state (and the state being faded to), collect the
// clip events passed over, finish a cross-fade or take the first transition whose conditions hold;
// then the pose is rebuilt from the rest pose, layer over layer, written into the transforms once,
// and last the events are delivered to the object's components through the native message path.
namespace HostEngine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the parts below it:
/// parameters, transitions, cross-fades, play by name at a normalised time, clip events. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly StepRegistry<Animator> registry = new((x, deltaTime) => x.Step(deltaTime));

    private AnimatorController? controller;
    private Machine? machine;
    private AnimatorController? refused;
    private AnimationBindings? bindings;
    private Layer[] layers = [];
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private readonly List<AnimationEvent> firing = [];
    private bool delivering;

    /// <summary>The state machine played; setting it starts every layer over in its default state.</summary>
    [SavedField]
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
                return;
            controller = value;
            machine = null;
            refused = null;
        }
    }

    /// <summary>Speed of every layer (1: as authored).</summary>
    [SavedField]
    public float speed { get; set; } = 1f;

    /// <summary>The number of layers of the controller (0 without one).</summary>
    public int layerCount => Bound() ? layers.Length : 0;

    /// <summary>The controller's parameters (none without one).</summary>
    public AnimatorControllerParameter[] parameters => controller?.parameters.ToArray() ?? [];

    /// <summary>True once the animator has a controller it can run.</summary>
    public bool isInitialized => Bound();

    /// <inheritdoc/>
    protected internal override void OnEnable() => registry.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => registry.Remove(this);

    /// <summary>Steps every enabled animator by <paramref name="deltaTime"/>; the engine calls it once per frame, before the late steps.</summary>
    internal static void StepAll(float deltaTime) => registry.StepAll(deltaTime);

    /// <summary>
    /// Steps this animator by <paramref name="deltaTime"/> seconds now: pending plays take effect,
    /// states advance, transitions are taken, the pose is written and events are delivered.
    /// Update(0) enters a state just played without moving time on.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "a time step is a finite number of seconds");
        Step(deltaTime);
    }

    // ---------------------------------------------------------------- parameters

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorControllerParameterType.Float) is var i and >= 0)
            floats[i] = value;
    }

    /// <summary>A float parameter's value (0 when there is none of that name).</summary>
    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float) is var i and >= 0 ? floats[i] : 0f;

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorControllerParameterType.Int) is var i and >= 0)
            ints[i] = value;
    }

    /// <summary>An int parameter's value (0 when there is none of that name).</summary>
    public int GetInteger(string name) => Find(name, AnimatorControllerParameterType.Int) is var i and >= 0 ? ints[i] : 0;

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorControllerParameterType.Bool) is var i and >= 0)
            bools[i] = value;
    }

    /// <summary>A bool parameter's value (false when there is none of that name).</summary>
    public bool GetBool(string name) => Find(name, AnimatorControllerParameterType.Bool) is var i and >= 0 && bools[i];

    /// <summary>Sets a trigger: it stays on until a transition that tests it is taken, which turns it off.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorControllerParameterType.Trigger) is var i and >= 0)
            bools[i] = true;
    }

    /// <summary>Turns a trigger off without taking a transition.</summary>
    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorControllerParameterType.Trigger) is var i and >= 0)
            bools[i] = false;
    }

    /// <summary>True when a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Find(name, AnimatorControllerParameterType.Trigger) is var i and >= 0 && bools[i];

    private int Find(string name, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Bound())
            return -1;
        if (machine!.parameters.TryGetValue(name, out var i) && machine.types[i] == type)
            return i;
        Debug.LogWarning(machine.parameters.ContainsKey(name)
            ? $"Animator on '{gameObject.name}': parameter '{name}' is a {machine.types[machine.parameters[name]]}, not a {type}"
            : $"Animator on '{gameObject.name}': parameter '{name}' does not exist");
        return -1;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>
    /// Plays the state named <paramref name="stateName"/> on <paramref name="layer"/> (-1: the first layer
    /// that has it) from <paramref name="normalizedTime"/> (negative infinity: from the start, or on
    /// where it is when the state already plays). Takes effect at the next step; Update(0) enters it at once.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateName, layer, normalizedTime, 0f, nameof(Play));

    /// <summary>Like <see cref="Play"/>, fading from the current pose over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateName, layer, normalizedTime, float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f, nameof(CrossFade));

    private void Request(string stateName, int layer, float normalizedTime, float fade, string what)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!Bound())
        {
            Debug.LogWarning($"Animator.{what} on '{gameObject.name}': no controller to play '{stateName}' with");
            return;
        }

        if (float.IsNaN(normalizedTime))
            normalizedTime = float.NegativeInfinity;
        var (l, s) = Locate(stateName, layer);
        if (s < 0)
        {
            Debug.LogWarning($"Animator.{what} on '{gameObject.name}': no state '{stateName}' in layer {layer}");
            return;
        }

        var run = layers[l];
        run.pendingState = s;
        run.pendingTime = normalizedTime;
        run.pendingFade = fade;
    }

    private (int layer, int state) Locate(string stateName, int layer)
    {
        if (layer >= layers.Length)
            return (0, -1);
        for (var l = layer < 0 ? 0 : layer; l < (layer < 0 ? layers.Length : layer + 1); l++)
        {
            var s = machine!.layers[l].source.IndexOf(stateName);
            if (s >= 0)
                return (l, s);
        }
        return (0, -1);
    }

    /// <summary>True when <paramref name="layer"/> has a state named <paramref name="stateName"/>.</summary>
    public bool HasState(int layer, string stateName) => Bound() && layer >= 0 && layer < layers.Length && Locate(stateName, layer).state >= 0;

    /// <summary>The name of a layer.</summary>
    public string GetLayerName(int layer) => Bound() && layer >= 0 && layer < layers.Length ? machine!.layers[layer].source.name : string.Empty;

    /// <summary>The index of the layer named <paramref name="layerName"/>, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        if (!Bound())
            return -1;
        for (var l = 0; l < layers.Length; l++)
        {
            if (machine!.layers[l].source.name == layerName)
                return l;
        }
        return -1;
    }

    /// <summary>The state a layer plays (during a cross-fade: the one faded from).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        CheckLayer(layerIndex) ? Info(layerIndex, layers[layerIndex].current, layers[layerIndex].time) : default;

    /// <summary>The state a layer fades to, or an empty record when it is not in a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        CheckLayer(layerIndex) && layers[layerIndex].next >= 0 ? Info(layerIndex, layers[layerIndex].next, layers[layerIndex].nextTime) : default;

    /// <summary>True while a layer cross-fades between two states.</summary>
    public bool IsInTransition(int layerIndex) => CheckLayer(layerIndex) && layers[layerIndex].next >= 0;

    /// <summary>The clips the current state of a layer plays, with their weights (a new array).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        var list = new List<AnimatorClipInfo>(1);
        GetCurrentAnimatorClipInfo(layerIndex, list);
        return list.ToArray();
    }

    /// <summary>The clips the current state of a layer plays, into <paramref name="clips"/> (cleared first).</summary>
    public void GetCurrentAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        clips.Clear();
        if (!CheckLayer(layerIndex))
            return;
        var run = layers[layerIndex];
        if (machine!.layers[layerIndex].states[run.current].map?.clip is { } clip)
            clips.Add(new AnimatorClipInfo(clip, run.next >= 0 ? 1f - run.Weight : 1f));
    }

    /// <summary>The clips the state a layer fades to plays (a new array; empty outside a cross-fade).</summary>
    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layerIndex)
    {
        if (!CheckLayer(layerIndex) || layers[layerIndex].next < 0)
            return [];
        var run = layers[layerIndex];
        return machine!.layers[layerIndex].states[run.next].map?.clip is { } clip ? [new AnimatorClipInfo(clip, run.Weight)] : [];
    }

    /// <summary>Starts over: every parameter back to its default, every layer in its default state, the pose bound afresh.</summary>
    public void Rebind()
    {
        machine = null;
        refused = null;
        Bound();
    }

    private bool CheckLayer(int layerIndex)
    {
        if (!Bound())
            return false;
        if (layerIndex >= 0 && layerIndex < layers.Length)
            return true;
        Debug.LogWarning($"Animator on '{gameObject.name}': no layer {layerIndex} (it has {layers.Length})");
        return false;
    }

    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        var s = machine!.layers[layer].states[state];
        var length = s.Length;
        var speedNow = s.source.speed;
        return new AnimatorStateInfo(s.source.name, machine.layers[layer].source.name, time / length,
            speedNow == 0f ? float.PositiveInfinity : length / MathF.Abs(speedNow), speedNow, s.map?.clip.isLooping ?? false);
    }

    // ---------------------------------------------------------------- the step

    private void Step(float deltaTime)
    {
        if (!Bound())
            return;
        var m = machine!;
        var dt = deltaTime * speed;
        for (var l = 0; l < layers.Length; l++)
        {
            var run = layers[l];
            var ml = m.layers[l];
            if (run.pendingState >= 0)
                Enter(run, ml);
            var state = ml.states[run.current];
            var before = run.time;
            Advance(state, ref run.time, ref run.fresh, dt);
            if (run.next >= 0)
            {
                Advance(ml.states[run.next], ref run.nextTime, ref run.nextFresh, dt);
                run.fadeElapsed += MathF.Abs(dt);
                if (run.fadeElapsed >= run.fadeDuration)
                    Finish(run);
            }
            else
                TryTransitions(run, ml, state, before / state.Length, run.time / state.Length);
        }

        var b = bindings!;
        b.Reset();
        for (var l = 0; l < layers.Length; l++)
        {
            var run = layers[l];
            var ml = m.layers[l];
            var current = ml.states[run.current];
            if (run.next < 0)
            {
                if (current.map is { } map)
                    b.Sample(map, map.clip.ClipTime(run.time), b.values);
                continue;
            }

            // Cross-fade: the pose under this layer goes to the scratch slots, the state faded from into
            // the values, the state faded to over the scratch; then the two are blended.
            Array.Copy(b.values, b.scratch, b.values.Length);
            if (current.map is { } from)
                b.Sample(from, from.clip.ClipTime(run.time), b.values);
            if (ml.states[run.next].map is { } to)
                b.Sample(to, to.clip.ClipTime(run.nextTime), b.scratch);
            b.Blend(run.Weight);
        }

        b.Apply();
        if (firing.Count > 0)
            ClipEvents.Deliver(gameObject, firing, ref delivering);
    }

    private static void Enter(Layer run, MachineLayer ml)
    {
        var target = run.pendingState;
        var time = run.pendingTime;
        var fade = run.pendingFade;
        run.pendingState = -1;
        var state = ml.states[target];
        if (float.IsNegativeInfinity(time))
        {
            // Asked without a time: a state already playing goes on where it is.
            if (target == run.current && run.next < 0 && fade <= 0f)
                return;
            time = 0f;
        }

        if (fade > 0f && target != run.current)
        {
            run.next = target;
            run.nextTime = time * state.Length;
            run.nextFresh = true;
            run.fadeElapsed = 0f;
            run.fadeDuration = fade;
            return;
        }

        run.current = target;
        run.time = time * state.Length;
        run.fresh = true;
        run.next = -1;
    }

    private void Advance(MachineState state, ref float time, ref bool fresh, float dt)
    {
        var from = time;
        time += dt * state.source.speed;
        if (state.map is { } map)
            ClipEvents.Collect(map.clip, from, time, fresh, firing);
        fresh = false;
    }

    private static void Finish(Layer run)
    {
        run.current = run.next;
        run.time = run.nextTime;
        run.fresh = run.nextFresh;
        run.next = -1;
    }

    private void TryTransitions(Layer run, MachineLayer ml, MachineState state, float before, float now)
    {
        foreach (var t in ml.anyState)
        {
            if (t.destination == run.current && !t.source.canTransitionToSelf)
                continue;
            if (Holds(t, state, before, now))
            {
                Take(run, ml, t);
                return;
            }
        }

        foreach (var t in state.transitions)
        {
            if (Holds(t, state, before, now))
            {
                Take(run, ml, t);
                return;
            }
        }
    }

    private bool Holds(MachineTransition t, MachineState state, float before, float now)
    {
        var source = t.source;
        if (source.hasExitTime)
        {
            var exit = source.exitTime;
            var looping = state.map?.clip.isLooping ?? false;
            // Below 1 on a looping state the exit time comes round every loop: it must be passed in this step.
            var reached = exit < 1f && looping
                ? now >= exit && MathF.Floor(now - exit) != MathF.Floor(before - exit)
                : now >= exit;
            if (!reached)
                return false;
        }

        foreach (var c in t.conditions)
        {
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => bools[c.parameter],
                AnimatorConditionMode.IfNot => !bools[c.parameter],
                AnimatorConditionMode.Greater => c.isInt ? ints[c.parameter] > c.threshold : floats[c.parameter] > c.threshold,
                AnimatorConditionMode.Less => c.isInt ? ints[c.parameter] < c.threshold : floats[c.parameter] < c.threshold,
                AnimatorConditionMode.Equals => ints[c.parameter] == c.threshold,
                AnimatorConditionMode.NotEqual => ints[c.parameter] != c.threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }

        return true;
    }

    private void Take(Layer run, MachineLayer ml, MachineTransition t)
    {
        // A trigger is used up by the transition it lets through, and by nothing else.
        foreach (var c in t.conditions)
        {
            if (c.isTrigger)
                bools[c.parameter] = false;
        }

        var destination = ml.states[t.destination];
        if (t.source.duration > 0f)
        {
            run.next = t.destination;
            run.nextTime = t.source.offset * destination.Length;
            run.nextFresh = true;
            run.fadeElapsed = 0f;
            run.fadeDuration = t.source.duration;
            return;
        }

        run.current = t.destination;
        run.time = t.source.offset * destination.Length;
        run.fresh = true;
        run.next = -1;
    }

    // ---------------------------------------------------------------- binding

    private bool Bound()
    {
        if (machine is not null && !EngineObject.IsDestroyed(controller))
            return true;
        if (EngineObject.IsDestroyed(controller) || ReferenceEquals(refused, controller))
            return false;
        var problem = controller!.Validate();
        if (problem is not null)
        {
            refused = controller;
            Debug.LogError($"Animator on '{gameObject.name}': controller '{controller.name}' cannot run: {problem}");
            return false;
        }

        bindings = new AnimationBindings(transform);
        machine = new Machine(controller, bindings);
        var count = controller.parameters.Count;
        floats = new float[count];
        ints = new int[count];
        bools = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var p = controller.parameters[i];
            floats[i] = p.defaultFloat;
            ints[i] = p.defaultInt;
            bools[i] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
        }

        layers = new Layer[machine.layers.Length];
        for (var l = 0; l < layers.Length; l++)
            layers[l] = new Layer { current = machine.layers[l].defaultState, fresh = true };
        return true;
    }

    /// <summary>The per-layer play state.</summary>
    private sealed class Layer
    {
        public int current;
        public float time;
        public bool fresh;
        public int next = -1;
        public float nextTime;
        public bool nextFresh;
        public float fadeElapsed;
        public float fadeDuration;
        public int pendingState = -1;
        public float pendingTime;
        public float pendingFade;

        public float Weight => fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
    }

    /// <summary>A controller with names turned into indices, for one animator's bindings.</summary>
    private sealed class Machine
    {
        public readonly Dictionary<string, int> parameters = new(StringComparer.Ordinal);
        public readonly AnimatorControllerParameterType[] types;
        public readonly MachineLayer[] layers;

        public Machine(AnimatorController controller, AnimationBindings bindings)
        {
            types = new AnimatorControllerParameterType[controller.parameters.Count];
            for (var i = 0; i < types.Length; i++)
            {
                parameters[controller.parameters[i].name] = i;
                types[i] = controller.parameters[i].type;
            }

            layers = controller.layers.Select(l => new MachineLayer(l, this, bindings)).ToArray();
        }
    }

    private sealed class MachineLayer
    {
        public readonly AnimatorControllerLayer source;
        public readonly MachineState[] states;
        public readonly MachineTransition[] anyState;
        public readonly int defaultState;

        public MachineLayer(AnimatorControllerLayer layer, Machine machine, AnimationBindings bindings)
        {
            source = layer;
            states = layer.states.Select(s => new MachineState(s, layer, machine, bindings)).ToArray();
            anyState = layer.anyStateTransitions.Select(t => new MachineTransition(t, layer, machine)).ToArray();
            defaultState = Math.Max(0, layer.IndexOf(layer.defaultState));
        }
    }

    private sealed class MachineState
    {
        public readonly AnimatorState source;
        public readonly AnimationBindings.ClipMap? map;
        public readonly MachineTransition[] transitions;

        public MachineState(AnimatorState state, AnimatorControllerLayer layer, Machine machine, AnimationBindings bindings)
        {
            source = state;
            map = EngineObject.IsDestroyed(state.motion) ? null : bindings.Add(state.motion!);
            transitions = state.transitions.Select(t => new MachineTransition(t, layer, machine)).ToArray();
        }

        /// <summary>The clip's length; a state without a clip (or with an empty one) lasts one second, so exit times still work.</summary>
        public float Length => map is { } m && m.clip.length > 0f ? m.clip.length : 1f;
    }

    private sealed class MachineTransition
    {
        public readonly AnimatorStateTransition source;
        public readonly int destination;
        public readonly MachineCondition[] conditions;

        public MachineTransition(AnimatorStateTransition transition, AnimatorControllerLayer layer, Machine machine)
        {
            source = transition;
            destination = layer.IndexOf(transition.destinationState);
            conditions = transition.conditions.Select(c =>
            {
                var index = machine.parameters[c.parameter];
                var type = machine.types[index];
                return new MachineCondition(c.mode, index, c.threshold, type == AnimatorControllerParameterType.Int, type == AnimatorControllerParameterType.Trigger);
            }).ToArray();
        }
    }

    private readonly record struct MachineCondition(AnimatorConditionMode mode, int parameter, float threshold, bool isInt, bool isTrigger);
}
