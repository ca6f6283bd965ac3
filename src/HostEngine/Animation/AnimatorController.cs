// The state machine an animator runs, as an asset (".controller", kind "animatorcontroller"):
//   { "parameters": [ { "name": "Speed", "type": "Float", "default": 0 }, { "name": "Attack", "type": "Trigger" } ],
//     "layers": [ { "name": "Base", "defaultState": "Idle",
//       "states": [ { "name": "Idle", "clip": "Assets/Arts/Animations/Hero/Idle.anim", "speed": 1,
//                     "transitions": [ { "to": "Walk", "duration": 0.1,
//                                        "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.1 } ] } ] } ],
//       "anyState": [ { "to": "Attack", "conditions": [ { "parameter": "Attack", "mode": "If" } ] } ] } ] }
// Transitions may also say "hasExitTime", "exitTime" (normalised), "offset" and, from any state,
// "canTransitionToSelf". Clips are asset paths, loaded through the template asset resolver. The
// whole machine is checked when read: states, parameters and condition modes must fit together.
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>Parameters and layers of states with their transitions. Read by animators when they bind to it.</summary>
public sealed class AnimatorController : EngineObject
{
    /// <summary>The asset kind in bundles.</summary>
    public const string Kind = "animatorcontroller";

    /// <summary>
    /// Entries keep the order in which they were added. Parse adds them in document order, so the
    /// index Validate puts in a path such as $.parameters[2] is also the index in the JSON text.
    /// </summary>
    private readonly List<AnimatorControllerParameter> parameterList = [];
    private readonly List<AnimatorControllerLayer> layerList = [];

    /// <summary>The parameters.</summary>
    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    /// <summary>The layers, applied in order.</summary>
    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    /// <summary>Every clip the states play, each once.</summary>
    public AnimationClip[] animationClips =>
        layerList.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();

    /// <summary>Adds a parameter.</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        // Only null is refused here. Empty and duplicate names get in and are reported by
        // Validate, so code that builds a controller by hand has to call Validate itself; Parse
        // does so at its end.
        ArgumentNullException.ThrowIfNull(name);
        var parameter = new AnimatorControllerParameter { name = name, type = type };
        parameterList.Add(parameter);
        return parameter;
    }

    /// <summary>Adds a layer.</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var layer = new AnimatorControllerLayer { name = name };
        layerList.Add(layer);
        return layer;
    }

    /// <summary>Why this machine cannot run, as "JSON path: reason", or null when it can.</summary>
    public string? Validate()
    {
        // Checks run in a fixed order and the first problem ends the search, so a controller with
        // several faults reports them one at a time. Nothing is cached: a change made after a
        // successful call needs another call. An empty parameter list is allowed, an empty layer
        // list is not.
        if (layerList.Count == 0)
            return "$.layers: a controller needs at least one layer";
        // Maps each parameter name to its type, so that CheckTransition can tell whether a
        // condition's mode suits the parameter. Names compare ordinally: "Speed" and "speed" are
        // two parameters.
        var names = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
        for (var i = 0; i < parameterList.Count; i++)
        {
            var p = parameterList[i];
            if (string.IsNullOrEmpty(p.name))
                return $"$.parameters[{i}].name: a parameter needs a name";
            if (!names.TryAdd(p.name, p.type))
                return $"$.parameters[{i}].name: a second parameter named '{p.name}'";
            // Tested for each parameter whatever its type; Parse sets this field only for Float
            // ones.
            if (!float.IsFinite(p.defaultFloat))
                return $"$.parameters[{i}].default: not a finite number";
        }

        for (var l = 0; l < layerList.Count; l++)
        {
            var layer = layerList[l];
            var at = $"$.layers[{l}]";
            if (layer.states.Count == 0)
                return $"{at}.states: a layer needs at least one state";
            // State names are unique per layer, not per controller, so two layers may both have an
            // "Idle". The set must be complete before any transition is checked, because a
            // transition may lead to a state that comes later in the list. That is why the states
            // are walked twice.
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            for (var s = 0; s < layer.states.Count; s++)
            {
                var state = layer.states[s];
                if (string.IsNullOrEmpty(state.name))
                    return $"{at}.states[{s}].name: a state needs a name";
                if (!stateNames.Add(state.name))
                    return $"{at}.states[{s}].name: a second state named '{state.name}' in this layer";
                // Zero and negative speeds pass; only NaN and the infinities are refused.
                if (!float.IsFinite(state.speed))
                    return $"{at}.states[{s}].speed: not a finite number";
            }

            // An empty default state is accepted as "none named". Parse stores "" when the key is
            // missing, so null does not reach the Length test from there.
            if (layer.defaultState.Length > 0 && !stateNames.Contains(layer.defaultState))
                return $"{at}.defaultState: no state named '{layer.defaultState}' in this layer";
            for (var s = 0; s < layer.states.Count; s++)
            {
                for (var t = 0; t < layer.states[s].transitions.Count; t++)
                {
                    // The returned text is only the tail of the message and brings its own leading
                    // "." or ":". For example ".to: no state named 'Run' in this layer" becomes
                    // "$.layers[0].states[1].transitions[0].to: no state named 'Run' in this
                    // layer".
                    if (CheckTransition(layer.states[s].transitions[t], stateNames, names) is { } problem)
                        return $"{at}.states[{s}].transitions[{t}]{problem}";
                }
            }

            // Transitions from any state follow the same rules as those of a single state, and
            // their targets must also lie in this layer.
            for (var t = 0; t < layer.anyStateTransitions.Count; t++)
            {
                if (CheckTransition(layer.anyStateTransitions[t], stateNames, names) is { } problem)
                    return $"{at}.anyState[{t}]{problem}";
            }
        }

        return null;
    }

    /// <summary>
    /// Returns null when the transition fits, otherwise a path tail and reason to append to the
    /// transition's own path. A new message must start with "." and a key, or with ":" when it
    /// concerns the transition as a whole.
    /// </summary>
    private static string? CheckTransition(AnimatorStateTransition t, HashSet<string> states, Dictionary<string, AnimatorControllerParameterType> parameters)
    {
        if (!states.Contains(t.destinationState))
            return $".to: no state named '{t.destinationState}' in this layer";
        // The finite test is needed beside the comparison, since NaN < 0 is false and would slip
        // through. Exactly 0 is valid and is what Parse fills in when no duration is given.
        if (!float.IsFinite(t.duration) || t.duration < 0f)
            return ".duration: a cross-fade lasts 0 seconds or more";
        if (!float.IsFinite(t.exitTime) || t.exitTime < 0f)
            return ".exitTime: a normalised time of 0 or more";
        if (!float.IsFinite(t.offset))
            return ".offset: not a finite number";
        // Such a transition would have nothing to wait for. With an exit time, an empty condition
        // list is fine.
        if (!t.hasExitTime && t.conditions.Count == 0)
            return ": a transition without an exit time needs at least one condition";
        for (var c = 0; c < t.conditions.Count; c++)
        {
            var condition = t.conditions[c];
            if (!parameters.TryGetValue(condition.parameter, out var type))
                return $".conditions[{c}].parameter: no parameter named '{condition.parameter}'";
            // Pairs each mode with the types it can test: a trigger can be tested with If but not
            // IfNot, and a float has no Equals or NotEqual, only Greater and Less. A mode not
            // listed fits nothing, so a new enum value is refused until it gets a line here.
            var fits = condition.mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type is AnimatorControllerParameterType.Int,
                _ => false,
            };
            if (!fits)
                return $".conditions[{c}].mode: {condition.mode} does not test a {type} parameter";
            // Checked for If and IfNot too, although they test an on/off parameter; Parse supplies
            // 0 when the threshold is left out.
            if (!float.IsFinite(condition.threshold))
                return $".conditions[{c}].threshold: not a finite number";
        }

        return null;
    }

    /// <summary>
    /// Reads a controller text; <paramref name="source"/> names it in failures. Each state's "clip" path
    /// goes to <paramref name="resolveClip"/> (none: clips stay empty, as the content build reads it)
    /// and is added to <paramref name="clipPaths"/> when given.
    /// </summary>
    /// <exception cref="FormatException">The text is not a valid controller, with the JSON path and the reason.</exception>
    public static AnimatorController Parse(ReadOnlySpan<byte> utf8, string source, Func<string, AnimationClip?>? resolveClip = null, List<string>? clipPaths = null)
    {
        var root = AnimationJson.ParseObject(utf8, source, "an animator controller");
        var j = new AnimationJson(source);
        j.OnlyKeys(root, "$", "parameters", "layers");
        var controller = new AnimatorController();
        var parameterNodes = j.OptionalArray(root, "parameters", "$");
        for (var i = 0; i < parameterNodes.Count; i++)
        {
            var at = $"$.parameters[{i}]";
            var p = j.Object(parameterNodes[i], at);
            j.OnlyKeys(p, at, "name", "type", "default");
            var parameter = controller.AddParameter(j.Text(p, "name", at), j.Enum<AnimatorControllerParameterType>(p, "type", at));
            // Only the default field that matches the type is written.
            switch (parameter.type)
            {
                case AnimatorControllerParameterType.Float:
                    parameter.defaultFloat = j.OptionalNumber(p, "default", at, 0f);
                    break;
                case AnimatorControllerParameterType.Int:
                    var whole = j.OptionalNumber(p, "default", at, 0f);
                    // JSON numbers arrive as floats, so 3 passes and 2.5 fails, as it rounds to 2.
                    // The 1e9 limit keeps the cast below within the range of int, which ends near
                    // 2.147e9.
                    if (whole != MathF.Round(whole) || MathF.Abs(whole) > 1e9f)
                        throw j.Fail($"{at}.default", "expected a whole number");
                    parameter.defaultInt = (int)whole;
                    break;
                case AnimatorControllerParameterType.Bool:
                    parameter.defaultBool = j.OptionalBool(p, "default", at, false);
                    break;
                default:
                    // Any non-null default is refused for a trigger, even false.
                    if (p["default"] is not null)
                        throw j.Fail($"{at}.default", "a trigger always starts off");
                    break;
            }
        }

        var layerNodes = j.Array(root["layers"], "$.layers");
        for (var l = 0; l < layerNodes.Count; l++)
        {
            var at = $"$.layers[{l}]";
            var node = j.Object(layerNodes[l], at);
            j.OnlyKeys(node, at, "name", "defaultState", "states", "anyState");
            // Unnamed layers are named by index: the first is "Base Layer", the second "Layer 1".
            // Validate does not compare layer names, so duplicates are possible.
            var layer = controller.AddLayer(j.OptionalText(node, "name", at) ?? (l == 0 ? "Base Layer" : "Layer " + l));
            layer.defaultState = j.OptionalText(node, "defaultState", at) ?? "";
            var stateNodes = j.Array(node["states"], $"{at}.states");
            for (var s = 0; s < stateNodes.Count; s++)
            {
                var sat = $"{at}.states[{s}]";
                var sn = j.Object(stateNodes[s], sat);
                j.OnlyKeys(sn, sat, "name", "clip", "speed", "transitions");
                var state = layer.AddState(j.Text(sn, "name", sat));
                state.speed = j.OptionalNumber(sn, "speed", sat, 1f);
                if (j.OptionalText(sn, "clip", sat) is { } clipPath)
                {
                    if (!clipPath.StartsWith("Assets/", StringComparison.Ordinal) || !clipPath.EndsWith(".anim", StringComparison.Ordinal))
                        throw j.Fail($"{sat}.clip", "a clip is the asset path of an \".anim\" file under \"Assets/\"");
                    // Recorded before loading, so the path is listed even without a resolver or
                    // when the clip fails to load. Two states with the same clip add it twice.
                    clipPaths?.Add(clipPath);
                    if (resolveClip is not null)
                    {
                        state.motion = resolveClip(clipPath);
                        // A clip that cannot be loaded is logged rather than thrown: the state
                        // stays in the machine with a null motion, which animationClips skips. A
                        // malformed path, in contrast, stops the whole read.
                        if (state.motion is null)
                            Debug.LogError($"Animator: {source}: {sat}.clip: {clipPath} could not be loaded");
                    }
                }

                var transitions = j.OptionalArray(sn, "transitions", sat);
                for (var t = 0; t < transitions.Count; t++)
                    ReadTransition(j, transitions[t], $"{sat}.transitions[{t}]", state.AddTransition, anyState: false);
            }

            var anyNodes = j.OptionalArray(node, "anyState", at);
            for (var t = 0; t < anyNodes.Count; t++)
                ReadTransition(j, anyNodes[t], $"{at}.anyState[{t}]", layer.AddAnyStateTransition, anyState: true);
        }

        // Validation waits until everything is read, because transitions may name states further
        // on in the text. The source name is put before the JSON path.
        if (controller.Validate() is { } problem)
            throw new FormatException($"{source}: {problem}");
        return controller;
    }

    /// <summary>
    /// Serves both kinds of transition: the add delegate takes the target state's name and returns
    /// the new transition to fill in, and anyState decides whether "canTransitionToSelf" is among
    /// the permitted keys.
    /// </summary>
    private static void ReadTransition(AnimationJson j, JsonNode? node, string at, Func<string, AnimatorStateTransition> add, bool anyState)
    {
        var o = j.Object(node, at);
        if (anyState)
            j.OnlyKeys(o, at, "to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
        else
            j.OnlyKeys(o, at, "to", "conditions", "hasExitTime", "exitTime", "duration", "offset");
        var transition = add(j.Text(o, "to", at));
        transition.hasExitTime = j.OptionalBool(o, "hasExitTime", at, false);
        // The default of 1 is a normalised time, so "hasExitTime" alone means one full length of
        // the clip. The value is stored even when hasExitTime is false, and Validate checks it
        // regardless.
        transition.exitTime = j.OptionalNumber(o, "exitTime", at, 1f);
        transition.duration = j.OptionalNumber(o, "duration", at, 0f);
        transition.offset = j.OptionalNumber(o, "offset", at, 0f);
        transition.canTransitionToSelf = j.OptionalBool(o, "canTransitionToSelf", at, false);
        var conditions = j.OptionalArray(o, "conditions", at);
        for (var c = 0; c < conditions.Count; c++)
        {
            var cat = $"{at}.conditions[{c}]";
            var cn = j.Object(conditions[c], cat);
            j.OnlyKeys(cn, cat, "parameter", "mode", "threshold");
            // An unknown parameter or an unsuitable mode is not noticed here but in
            // CheckTransition, once the whole controller has been read.
            transition.AddCondition(j.Enum<AnimatorConditionMode>(cn, "mode", cat), j.OptionalNumber(cn, "threshold", cat, 0f), j.Text(cn, "parameter", cat));
        }
    }

    /// <summary>
    /// Sets the flag and nothing else; the lists and the clips that states refer to are left as
    /// they are.
    /// </summary>
    internal override void DestroyInternal() => destroyed = true;
}
