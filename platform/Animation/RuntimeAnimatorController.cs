namespace Squirm.Platform;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    /// <summary>A number the conditions compare with a threshold.</summary>
    Float,
    /// <summary>A flag that stays as set.</summary>
    Bool,
    /// <summary>A flag that stays set until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
}

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    /// <summary>The name the animator's setters and the conditions use.</summary>
    public string name = "";
    /// <summary>Trigger, bool or float.</summary>
    public AnimatorControllerParameterType type;
    /// <summary>A float's starting value.</summary>
    public float defaultFloat;
    /// <summary>A bool's or trigger's starting value.</summary>
    public bool defaultBool;
    internal int line;
}

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float is above the threshold.</summary>
    Greater,
    /// <summary>A float is below the threshold.</summary>
    Less,
    /// <summary>A float equals the threshold.</summary>
    Equals,
    /// <summary>A float differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a transition.</summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter tested.</summary>
    public string parameter = "";
    /// <summary>How it is tested.</summary>
    public AnimatorConditionMode mode;
    /// <summary>The value a float is compared with.</summary>
    public float threshold;
    internal int parameterIndex = -1;
}

/// <summary>
/// A way from a state (or from any state) to another: taken when all conditions hold and, with an exit time, once
/// the state's normalised time has passed it. The cross-fade lasts <see cref="duration"/> seconds, or that fraction
/// of the source state's length when <see cref="hasFixedDuration"/> is off.
/// </summary>
public sealed class AnimatorStateTransition
{
    /// <summary>The state the transition leads to.</summary>
    public string destination = "";
    /// <summary>Tests that must all hold.</summary>
    public readonly List<AnimatorCondition> conditions = new();
    /// <summary>Whether the transition waits for <see cref="exitTime"/>.</summary>
    public bool hasExitTime;

    /// <summary>Normalised time of the source state: below 1 it is tested on every pass of a looping state.</summary>
    public float exitTime = 1f;

    /// <summary>The cross-fade: seconds, or a fraction of the source state's length.</summary>
    public float duration = 0.1f;
    /// <summary>Whether <see cref="duration"/> is in seconds.</summary>
    public bool hasFixedDuration = true;

    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;

    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool canTransitionToSelf;

    internal int destinationIndex = -1;
    internal bool consumesTriggers;
    internal int line;

    /// <summary>Adds a condition; returns the transition for chaining.</summary>
    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }

    /// <summary>Sets the cross-fade in seconds; returns the transition for chaining.</summary>
    public AnimatorStateTransition Fade(float seconds)
    {
        duration = seconds;
        hasFixedDuration = true;
        return this;
    }

    /// <summary>Sets the cross-fade as a fraction of the source state's length; returns the transition.</summary>
    public AnimatorStateTransition FadeNormalized(float fraction)
    {
        duration = fraction;
        hasFixedDuration = false;
        return this;
    }

    /// <summary>Makes the transition wait for a normalised time of its source state; returns the transition.</summary>
    public AnimatorStateTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>One clip of a blend and the parameter value at which it plays alone.</summary>
public sealed class BlendChild
{
    /// <summary>The clip.</summary>
    public AnimationClip? clip;
    /// <summary>The parameter value at which the clip plays alone.</summary>
    public float threshold;
}

/// <summary>A state: a clip, or clips blended by a float parameter; a speed, optionally multiplied by a float parameter.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name, as Play and the state infos give it.</summary>
    public string name = "";
    /// <summary>The clip played; none for a blend.</summary>
    public AnimationClip? motion;

    /// <summary>The float parameter a blend reads; empty for a single-clip state.</summary>
    public string blendParameter = "";
    /// <summary>The clips of a blend, by rising parameter value.</summary>
    public readonly List<BlendChild> blendChildren = new();
    /// <summary>Playback speed of the state.</summary>
    public float speed = 1f;

    /// <summary>A float parameter the speed is multiplied by; empty for none.</summary>
    public string speedParameter = "";
    /// <summary>The ways out of the state, tried in order.</summary>
    public readonly List<AnimatorStateTransition> transitions = new();

    internal int nameHash;
    internal int fullPathHash;
    internal int blendParameterIndex = -1;
    internal int speedParameterIndex = -1;
    internal int line;

    /// <summary>Whether the state blends several clips.</summary>
    public bool IsBlend => blendChildren.Count > 0;

    /// <summary>Adds a transition to another state; returns it for chaining.</summary>
    public AnimatorStateTransition AddTransition(string destination)
    {
        var t = new AnimatorStateTransition { destination = destination };
        transitions.Add(t);
        return t;
    }

    /// <summary>Adds a clip to the blend at a parameter value; returns the state.</summary>
    public AnimatorState Blend(AnimationClip clip, float threshold)
    {
        blendChildren.Add(new BlendChild { clip = clip, threshold = threshold });
        blendChildren.Sort(static (a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }

    /// <summary>Whether every clip of the state loops.</summary>
    internal bool Loops
    {
        get
        {
            if (motion is not null)
            {
                return motion.isLooping;
            }
            if (blendChildren.Count == 0)
            {
                return false;
            }
            for (var i = 0; i < blendChildren.Count; i++)
            {
                if (blendChildren[i].clip is { isLooping: false })
                {
                    return false;
                }
            }
            return true;
        }
    }
}

/// <summary>
/// A layer of a controller: its states, the transitions from any state, and for upper layers a weight and a bone
/// mask. A bone is in the mask when it, or one of its ancestors below the animator, is named in it; an empty mask
/// takes every bone.
/// </summary>
public sealed class AnimatorControllerLayer
{
    /// <summary>The layer's name ("Base Layer", "UpperBody").</summary>
    public string name = "";
    /// <summary>The starting weight of an upper layer.</summary>
    public float defaultWeight = 1f;
    /// <summary>The bones (with their subtrees) an upper layer moves; empty for all.</summary>
    public readonly List<string> mask = new();
    /// <summary>The layer's states.</summary>
    public readonly List<AnimatorState> states = new();
    /// <summary>Transitions taken from whatever state the layer is in, tried first.</summary>
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();

    /// <summary>The state the layer starts in; the first state when empty.</summary>
    public string defaultState = "";

    internal int defaultStateIndex;
    internal int line;

    /// <summary>Adds a state playing a clip (none: a blend, filled with <see cref="AnimatorState.Blend"/>).</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState { name = stateName, motion = clip };
        states.Add(s);
        return s;
    }

    /// <summary>Adds a state blending clips by a float parameter; add its clips with <see cref="AnimatorState.Blend"/>.</summary>
    public AnimatorState AddBlendState(string stateName, string parameter)
    {
        var s = new AnimatorState { name = stateName, blendParameter = parameter };
        states.Add(s);
        return s;
    }

    /// <summary>Adds a transition taken from whatever state the layer is in; returns it for chaining.</summary>
    public AnimatorStateTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorStateTransition { destination = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The index of a state by name, or -1.</summary>
    public int FindState(string stateName)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].name == stateName)
            {
                return i;
            }
        }
        return -1;
    }

    internal int FindState(int hash)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].nameHash == hash)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>
/// An animation controller: parameters and layers of states joined by transitions. It is an asset shared by every
/// animator that uses it; each animator keeps its own parameter values and playback. Build one by code (add
/// parameters, layers, states and transitions, then let an animator use it) or read it from a controller document
/// (<see cref="AnimatorControllerReader"/>).
/// </summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    private readonly HashSet<string> reportedNames = new();
    private AnimationClip[]? clips;
    private bool resolved;
    private string? problem;

    /// <summary>An empty controller; add parameters and layers.</summary>
    public RuntimeAnimatorController(string name = "controller") => Name = name;

    /// <summary>The parameters.</summary>
    public readonly List<AnimatorControllerParameter> parameters = new();
    /// <summary>The layers; the first moves the whole body.</summary>
    public readonly List<AnimatorControllerLayer> layers = new();

    /// <summary>Every clip the controller's states play, each once.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            if (clips is null)
            {
                var list = new List<AnimationClip>();
                foreach (var layer in layers)
                {
                    foreach (var s in layer.states)
                    {
                        AddClip(list, s.motion);
                        foreach (var child in s.blendChildren)
                        {
                            AddClip(list, child.clip);
                        }
                    }
                }
                clips = list.ToArray();
            }
            return clips;
        }
    }

    private static void AddClip(List<AnimationClip> list, AnimationClip? clip)
    {
        if (clip is not null && !list.Contains(clip))
        {
            list.Add(clip);
        }
    }

    /// <summary>Adds a parameter; returns the controller for chaining.</summary>
    public RuntimeAnimatorController AddParameter(string parameterName, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        parameters.Add(new AnimatorControllerParameter
        {
            name = parameterName,
            type = type,
            defaultFloat = defaultValue,
            defaultBool = defaultValue != 0f,
        });
        return this;
    }

    /// <summary>Adds a layer (the first is the whole body).</summary>
    public AnimatorControllerLayer AddLayer(string layerName, float weight = 1f)
    {
        var l = new AnimatorControllerLayer { name = layerName, defaultWeight = weight };
        layers.Add(l);
        return l;
    }

    /// <summary>The index of a parameter by name, or -1.</summary>
    public int FindParameter(string parameterName)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].name == parameterName)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Logs a missing name once per controller and name (later asks for it stay quiet).</summary>
    internal void ReportMissing(string what, string missingName)
    {
        if (reportedNames.Add(what + "\n" + missingName))
        {
            Log.Warning($"animator controller \"{Name}\" has no {what} \"{missingName}\"; the call is ignored");
        }
    }

    /// <summary>Logs a problem once per controller and key.</summary>
    internal void ReportOnce(string key, string message)
    {
        if (reportedNames.Add(key))
        {
            Log.Warning(message);
        }
    }

    /// <summary>
    /// Checks the controller and links names to indices, once; later changes to its lists are not seen. Returns
    /// the first problem, or nothing when the controller can play.
    /// </summary>
    public string? Validate()
    {
        if (!resolved)
        {
            resolved = true;
            clips = null;
            problem = Resolve();
        }
        return problem;
    }

    internal bool IsUsable => Validate() is null;

    private string? Resolve()
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (parameters[j].name == parameters[i].name)
                {
                    return At(parameters[i].line, $"the parameter \"{parameters[i].name}\" is declared twice");
                }
            }
        }
        if (layers.Count == 0)
        {
            return "the controller has no layer";
        }
        foreach (var layer in layers)
        {
            if (layer.states.Count == 0)
            {
                return At(layer.line, $"the layer \"{layer.name}\" has no state");
            }
            for (var i = 0; i < layer.states.Count; i++)
            {
                var s = layer.states[i];
                if (layer.FindState(s.name) != i)
                {
                    return At(s.line, $"the state \"{s.name}\" is given twice in the layer \"{layer.name}\"");
                }
                s.nameHash = Animator.StringToHash(s.name);
                s.fullPathHash = Animator.StringToHash(layer.name + "." + s.name);
                if (s.motion is null && s.blendChildren.Count == 0)
                {
                    return At(s.line, $"the state \"{s.name}\" plays no clip");
                }
                foreach (var child in s.blendChildren)
                {
                    if (child.clip is null)
                    {
                        return At(s.line, $"a blend of the state \"{s.name}\" has no clip");
                    }
                }
                s.blendChildren.Sort(static (a, b) => a.threshold.CompareTo(b.threshold));
                s.blendParameterIndex = -1;
                if (s.blendChildren.Count > 0)
                {
                    var err = FloatParameter(s.blendParameter, s.line, "blends by", s.name, out s.blendParameterIndex);
                    if (err is not null)
                    {
                        return err;
                    }
                }
                s.speedParameterIndex = -1;
                if (s.speedParameter.Length > 0)
                {
                    var err = FloatParameter(s.speedParameter, s.line, "takes its speed from", s.name, out s.speedParameterIndex);
                    if (err is not null)
                    {
                        return err;
                    }
                }
                foreach (var t in s.transitions)
                {
                    var err = ResolveTransition(layer, t, s.name);
                    if (err is not null)
                    {
                        return err;
                    }
                }
            }
            foreach (var t in layer.anyStateTransitions)
            {
                var err = ResolveTransition(layer, t, "any state");
                if (err is not null)
                {
                    return err;
                }
            }
            layer.defaultStateIndex = layer.defaultState.Length == 0 ? 0 : layer.FindState(layer.defaultState);
            if (layer.defaultStateIndex < 0)
            {
                return At(layer.line, $"the layer \"{layer.name}\" starts in \"{layer.defaultState}\", which is not one of its states");
            }
        }
        return null;
    }

    private string? FloatParameter(string parameterName, int line, string verb, string stateName, out int index)
    {
        index = FindParameter(parameterName);
        if (index < 0)
        {
            return At(line, $"the state \"{stateName}\" {verb} \"{parameterName}\", which is not a parameter");
        }
        if (parameters[index].type != AnimatorControllerParameterType.Float)
        {
            return At(line, $"the state \"{stateName}\" {verb} \"{parameterName}\", which is not a float parameter");
        }
        return null;
    }

    private string? ResolveTransition(AnimatorControllerLayer layer, AnimatorStateTransition t, string from)
    {
        t.destinationIndex = layer.FindState(t.destination);
        if (t.destinationIndex < 0)
        {
            return At(t.line, $"the transition from {Quote(from)} leads to \"{t.destination}\", which is not a state of the layer \"{layer.name}\"");
        }
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            return At(t.line, $"the transition from {Quote(from)} to \"{t.destination}\" has neither a condition nor an exit time");
        }
        t.consumesTriggers = false;
        foreach (var c in t.conditions)
        {
            c.parameterIndex = FindParameter(c.parameter);
            if (c.parameterIndex < 0)
            {
                return At(t.line, $"the transition from {Quote(from)} to \"{t.destination}\" tests \"{c.parameter}\", which is not a parameter");
            }
            var type = parameters[c.parameterIndex].type;
            var fits = type switch
            {
                AnimatorControllerParameterType.Trigger => c.mode == AnimatorConditionMode.If,
                AnimatorControllerParameterType.Bool => c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                _ => c.mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
            };
            if (!fits)
            {
                return At(t.line, $"the transition from {Quote(from)} to \"{t.destination}\" tests the {type.ToString().ToLowerInvariant()} \"{c.parameter}\" in a way it cannot be tested");
            }
            t.consumesTriggers |= type == AnimatorControllerParameterType.Trigger;
        }
        if (t.duration < 0f)
        {
            return At(t.line, "a cross-fade cannot be negative");
        }
        return null;
    }

    private static string Quote(string from) => from == "any state" ? from : "\"" + from + "\"";

    // The document reader turns "line N: " into "file:N: ".
    private static string At(int line, string problem) => line > 0 ? $"line {line}: {problem}" : problem;
}
