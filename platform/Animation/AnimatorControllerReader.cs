/*
 * Builds a RuntimeAnimatorController from a controller document and checks its names on the way.
 * Read parses the text, lets Build walk the tree, and then has the finished controller validate
 * itself; Load does the same and logs the problem. The order is fixed: parameters come before
 * layers because conditions look them up, and a layer's states come before its transitions because
 * those name states. Helpers report a problem by throwing DocException, which Read turns into a
 * message and a null result, so a half-built controller never leaves it.
 */
using System.Globalization;

namespace Squirm.Platform;

/// <summary>
/// Reads controller documents (".controller" among the resources). A controller document is JSON with <c>//</c>
/// comments and trailing commas allowed:
/// <code>
/// {
///   "parameters": {
///     "run": "trigger", "idle": "trigger",   // set by SetTrigger, cleared by the transition that tests it
///     "isMirror": "bool",                    // "bool" starts false; true or false give the start value
///     "Blend": 0, "hitSpeedMul": 1           // a number: a float with that start value ("float" starts at 0)
///   },
///   "layers": [
///     {
///       "name": "Base Layer",
///       "default": "idle",                   // optional; the first state otherwise
///       "states": {
///         "idle": "Person/idle",             // a state playing the clip at that resource path
///         "hit": { "clip": "Person/hit", "speed": 1, "speedParameter": "hitSpeedMul" },
///         "move": { "blend": "Blend", "clips": [["Person/run", 0], ["Person/walk", 1]] }   // [clip, value] pairs
///       },
///       "transitions": [
///         { "from": "idle", "to": "move", "when": ["run"], "fade": 0.2 },              // fade in seconds
///         { "from": "any", "to": "hit", "when": ["hit"], "fadeNormalized": 0.1 },      // fraction of the source's length
///         { "from": "hit", "to": "idle", "exitTime": 0.9, "fade": 0.1 },               // after 90 % of a pass
///         { "from": "move", "to": "idle", "when": ["Blend > 0.5", "!isMirror"], "offset": 0.25 }
///       ]
///     },
///     { "name": "UpperBody", "weight": 1, "mask": ["spine.003"], "states": { }, "transitions": [ ] }
///   ]
/// }
/// </code>
/// A condition is a trigger or bool name (holds when set), "!name" (a bool that is false), or "float &gt; v",
/// "float &lt; v", "float == v", "float != v". Transitions from "any" are tried before those of the current state,
/// in the order written; "toSelf": true lets one restart the state it leads to. A transition without "fade" or
/// "fadeNormalized" fades over 0.1 s. A mask names bones whose whole subtrees the layer moves; an upper layer
/// without one moves every bone. Every problem is reported as "file:line: problem".
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>The extension of controller documents among the resources.</summary>
    public const string Extension = ".controller";

    /// <summary>
    /// The member names handed to DocReading.OnlyMembers for each kind of object. A member that the
    /// code below starts to read has to be listed here too.
    /// </summary>
    private static readonly string[] RootMembers = { "name", "parameters", "layers" };
    private static readonly string[] LayerMembers = { "name", "weight", "mask", "default", "states", "transitions" };
    /// <summary>
    /// Holds the members of both forms of a state, one clip or a blend; ReadState refuses mixtures
    /// of the two.
    /// </summary>
    private static readonly string[] StateMembers = { "clip", "speed", "speedParameter", "blend", "clips" };
    private static readonly string[] TransitionMembers = { "from", "to", "when", "fade", "fadeNormalized", "exitTime", "offset", "toSelf" };

    /// <summary>
    /// Reads a controller whose states find their clips through <paramref name="clips"/> (by resource path); on a
    /// problem returns nothing and gives the "file:line: problem" message.
    /// </summary>
    public static RuntimeAnimatorController? Read(string file, string text, Func<string, AnimationClip?> clips, out string? error)
    {
        // Only DocException is caught. Anything else thrown, for example by the clips function,
        // passes on to the caller.
        try
        {
            var controller = Build(file, DocumentJson.Parse(text), clips);
            var problem = controller.Validate();
            if (problem is not null)
            {
                // The model's checks name lines as "line N: ".
                error = problem.StartsWith("line ", StringComparison.Ordinal) && problem.IndexOf(':') > 5
                    ? $"{file}:{problem[5..problem.IndexOf(':')]}:{problem[(problem.IndexOf(':') + 1)..]}"
                    : $"{file}: {problem}";
                return null;
            }
            // A null error marks success, and Load goes by it.
            error = null;
            return controller;
        }
        catch (DocException e)
        {
            error = $"{file}:{e.Line}: {e.Message}";
            return null;
        }
    }

    /// <summary>Reads a controller; a problem is logged as one error line and gives nothing.</summary>
    public static RuntimeAnimatorController? Load(string file, string text, Func<string, AnimationClip?> clips)
    {
        var controller = Read(file, text, clips, out var error);
        if (error is not null)
        {
            Log.Error(error);
        }
        return controller;
    }

    private static RuntimeAnimatorController Build(string file, DocValue root, Func<string, AnimationClip?> clips)
    {
        DocReading.Expect(root, DocKind.Object, "a controller document");
        DocReading.OnlyMembers(root, RootMembers, "a controller");
        // Without a "name" the controller is called after its file: "Person/body.controller" gives
        // "body".
        var controller = new RuntimeAnimatorController(DocReading.OptionalText(root, "name") ?? Path.GetFileNameWithoutExtension(file));
        var parameters = root.Find("parameters");
        if (parameters is not null)
        {
            DocReading.Expect(parameters.Value, DocKind.Object, "\"parameters\"");
            foreach (var p in parameters.Value.Members)
            {
                controller.parameters.Add(ReadParameter(p));
            }
        }
        // There is no member to point at when "layers" is missing, so the error gives the line
        // where the document's object starts.
        var layers = root.Find("layers") ?? throw new DocException(root.Line, "the controller has no \"layers\"");
        DocReading.Expect(layers.Value, DocKind.Array, "\"layers\"");
        if (layers.Value.Items.Count == 0)
        {
            throw new DocException(layers.Line, "the controller has no layer");
        }
        // One table for the whole controller: states in different layers that name the same path
        // share one clip object, and the clips function is asked for it once.
        var loaded = new Dictionary<string, AnimationClip>();
        foreach (var l in layers.Value.Items)
        {
            // The layer is added only after ReadLayer returns, so while a layer is being read,
            // controller.layers.Count is its own index. ReadLayer relies on this.
            controller.layers.Add(ReadLayer(l, controller, clips, loaded));
        }
        return controller;
    }

    /// <summary>
    /// The kind of the value decides the type: 0 makes a float starting at 0, true makes a bool
    /// starting true, and the three words name a type without giving a start value.
    /// </summary>
    private static AnimatorControllerParameter ReadParameter(DocMember p)
    {
        var parameter = new AnimatorControllerParameter { name = p.Name, line = p.Line };
        var v = p.Value;
        switch (v.Kind)
        {
            case DocKind.Number:
                parameter.type = AnimatorControllerParameterType.Float;
                parameter.defaultFloat = DocReading.Number(v, $"the parameter \"{p.Name}\"");
                break;
            case DocKind.Bool:
                parameter.type = AnimatorControllerParameterType.Bool;
                parameter.defaultBool = v.Bool;
                break;
            // The words must match exactly; "Trigger" or any other text falls through to the error
            // below.
            case DocKind.String when v.Text is "trigger" or "bool" or "float":
                parameter.type = v.Text switch
                {
                    "trigger" => AnimatorControllerParameterType.Trigger,
                    "bool" => AnimatorControllerParameterType.Bool,
                    _ => AnimatorControllerParameterType.Float,
                };
                break;
            default:
                throw new DocException(v.Line, $"the parameter \"{p.Name}\" must be \"trigger\", \"bool\", \"float\", true, false or a number, not {v.Describe()}");
        }
        return parameter;
    }

    private static AnimatorControllerLayer ReadLayer(DocValue l, RuntimeAnimatorController controller, Func<string, AnimationClip?> clips, Dictionary<string, AnimationClip> loaded)
    {
        DocReading.Expect(l, DocKind.Object, "a layer");
        DocReading.OnlyMembers(l, LayerMembers, "a layer");
        // Layer 0 poses the whole body at full weight, so it gets its own default name and may
        // have neither weight nor mask.
        var first = controller.layers.Count == 0;
        // An unnamed upper layer is named by its index, so the second layer of a document becomes
        // "Layer 1".
        var layer = new AnimatorControllerLayer
        {
            name = DocReading.OptionalText(l, "name") ?? (first ? "Base Layer" : "Layer " + controller.layers.Count.ToString(CultureInfo.InvariantCulture)),
            line = l.Line,
        };
        var weight = l.Find("weight");
        if (weight is not null)
        {
            if (first)
            {
                throw new DocException(weight.Line, "the first layer always weighs 1; \"weight\" is for upper layers");
            }
            var w = DocReading.Number(weight.Value, "\"weight\"");
            // Both ends are allowed: a layer may start at 0 and be raised later with
            // SetLayerWeight.
            if (w < 0f || w > 1f)
            {
                throw new DocException(weight.Value.Line, $"\"weight\" must lie between 0 and 1, not {weight.Value.Describe()}");
            }
            // Without a "weight" the layer keeps the value it was created with.
            layer.defaultWeight = w;
        }
        var mask = l.Find("mask");
        if (mask is not null)
        {
            if (first)
            {
                throw new DocException(mask.Line, "the first layer moves the whole body; \"mask\" is for upper layers");
            }
            DocReading.Expect(mask.Value, DocKind.Array, "\"mask\"");
            foreach (var bone in mask.Value.Items)
            {
                DocReading.Expect(bone, DocKind.String, "a bone of \"mask\"");
                // Bone names are taken as written; there is no skeleton here to compare them with.
                layer.mask.Add(bone.Text);
            }
        }
        layer.defaultState = DocReading.OptionalText(l, "default") ?? "";
        var states = l.Find("states") ?? throw new DocException(l.Line, $"the layer \"{layer.name}\" has no \"states\"");
        DocReading.Expect(states.Value, DocKind.Object, "\"states\"");
        // States keep the order of the document, which matters because the first one is the start
        // state when no "default" is given.
        foreach (var s in states.Value.Members)
        {
            layer.states.Add(ReadState(s, clips, loaded));
        }
        var defaultMember = l.Find("default");
        // Checked only now because the default may name any state of the layer. The test goes by
        // whether the member is present, so leaving it out is no error.
        if (defaultMember is not null && layer.FindState(layer.defaultState) < 0)
        {
            throw new DocException(defaultMember.Value.Line, $"the layer \"{layer.name}\" starts in \"{layer.defaultState}\", which is not one of its states");
        }
        var transitions = l.Find("transitions");
        if (transitions is not null)
        {
            DocReading.Expect(transitions.Value, DocKind.Array, "\"transitions\"");
            foreach (var t in transitions.Value.Items)
            {
                // Returns nothing because ReadTransition attaches the transition itself, either to
                // the layer or to the source state.
                ReadTransition(t, layer, controller);
            }
        }
        return layer;
    }

    private static AnimatorState ReadState(DocMember s, Func<string, AnimationClip?> clips, Dictionary<string, AnimationClip> loaded)
    {
        var state = new AnimatorState { name = s.Name, line = s.Line };
        // The short form: a bare text is the clip's path, and the state keeps the settings it was
        // created with.
        if (s.Value.Kind == DocKind.String)
        {
            state.motion = Clip(s.Value, clips, loaded);
            return state;
        }
        DocReading.Expect(s.Value, DocKind.Object, $"the state \"{s.Name}\"");
        DocReading.OnlyMembers(s.Value, StateMembers, $"the state \"{s.Name}\"");
        var clip = s.Value.Find("clip");
        var blend = s.Value.Find("blend");
        var children = s.Value.Find("clips");
        // The two tests are equal when both members are missing or both are given, and either is
        // an error. Past this point exactly one exists, so blend is not null in the else branch
        // below.
        if ((clip is null) == (blend is null))
        {
            throw new DocException(s.Line, $"the state \"{s.Name}\" needs either a \"clip\" or a \"blend\" with \"clips\"");
        }
        if (clip is not null)
        {
            // A "clips" list next to a single "clip" would otherwise go unused without a word.
            if (children is not null)
            {
                throw new DocException(children.Line, $"the state \"{s.Name}\" plays one \"clip\"; \"clips\" belong to a \"blend\"");
            }
            state.motion = Clip(clip.Value, clips, loaded);
        }
        else
        {
            DocReading.Expect(blend!.Value, DocKind.String, $"\"blend\" of the state \"{s.Name}\"");
            state.blendParameter = blend.Value.Text;
            if (children is null)
            {
                throw new DocException(blend.Line, $"the blend of the state \"{s.Name}\" has no \"clips\"");
            }
            DocReading.Expect(children.Value, DocKind.Array, $"\"clips\" of the state \"{s.Name}\"");
            if (children.Value.Items.Count == 0)
            {
                throw new DocException(children.Line, $"the blend of the state \"{s.Name}\" has no clips");
            }
            // Lets the first value be any number, negative ones included.
            var previous = float.NegativeInfinity;
            foreach (var c in children.Value.Items)
            {
                if (c.Kind != DocKind.Array || c.Items.Count != 2)
                {
                    throw new DocException(c.Line, $"a clip of the blend \"{s.Name}\" must be [clip, value], not {c.Describe()}");
                }
                var threshold = DocReading.Number(c.Items[1], "a blend value");
                // Values must rise strictly: 0 then 1 passes, 0 then 0 is refused. The children
                // are therefore sorted and distinct without a sorting step.
                if (threshold <= previous)
                {
                    throw new DocException(c.Line, $"the values of the blend \"{s.Name}\" must rise ({threshold:0.###} after {previous:0.###})");
                }
                previous = threshold;
                state.blendChildren.Add(new BlendChild { clip = Clip(c.Items[0], clips, loaded), threshold = threshold });
            }
        }
        // Read for both object forms, the single clip and the blend. A missing speed means 1, and
        // 0 is accepted.
        state.speed = DocReading.OptionalNumber(s.Value, "speed") ?? 1f;
        if (state.speed < 0f)
        {
            // Find cannot give null here: a missing speed became 1, so a negative one must have
            // been written in the document.
            throw new DocException(s.Value.Find("speed")!.Value.Line, $"the speed of the state \"{s.Name}\" cannot be negative");
        }
        // Just stored, like the blend parameter: this method is not given the controller, so it
        // cannot look the name up as conditions do.
        state.speedParameter = DocReading.OptionalText(s.Value, "speedParameter") ?? "";
        return state;
    }

    private static AnimationClip Clip(DocValue path, Func<string, AnimationClip?> clips, Dictionary<string, AnimationClip> loaded)
    {
        DocReading.Expect(path, DocKind.String, "a clip");
        if (loaded.TryGetValue(path.Text, out var known))
        {
            return known;
        }
        // A clip that cannot be loaded fails the whole controller, with the line of the path that
        // named it. When several states share the path, that is the first of them.
        var clip = clips(path.Text) ?? throw new DocException(path.Line, $"the clip \"{path.Text}\" cannot be loaded");
        loaded[path.Text] = clip;
        return clip;
    }

    private static void ReadTransition(DocValue t, AnimatorControllerLayer layer, RuntimeAnimatorController controller)
    {
        DocReading.Expect(t, DocKind.Object, "a transition");
        DocReading.OnlyMembers(t, TransitionMembers, "a transition");
        var from = DocReading.OptionalText(t, "from") ?? throw new DocException(t.Line, "a transition has no \"from\"");
        var to = DocReading.OptionalText(t, "to") ?? throw new DocException(t.Line, "a transition has no \"to\"");
        var transition = new AnimatorStateTransition { destination = to, line = t.Line };
        // Looked up within this layer alone, so a transition cannot lead to a state of another
        // layer. The lookup of "to" in the error cannot give null, since a missing one has already
        // thrown.
        if (layer.FindState(to) < 0)
        {
            throw new DocException(t.Find("to")!.Value.Line, $"a transition leads to \"{to}\", which is not a state of the layer \"{layer.name}\"");
        }
        // The word is tested before state names are looked up, so "any" as a source means the
        // any-state list, even if a state has that name.
        if (from == "any")
        {
            // The transition is attached first and filled in below. That works because the list
            // holds the same object, and a later error discards the whole controller.
            layer.anyStateTransitions.Add(transition);
        }
        else
        {
            var source = layer.FindState(from);
            if (source < 0)
            {
                throw new DocException(t.Find("from")!.Value.Line, $"a transition starts from \"{from}\", which is not a state of the layer \"{layer.name}\" (or \"any\")");
            }
            // Appending keeps the written order, which is the order in which transitions are
            // tried.
            layer.states[source].transitions.Add(transition);
        }
        var when = t.Find("when");
        if (when is not null)
        {
            DocReading.Expect(when.Value, DocKind.Array, "\"when\"");
            foreach (var c in when.Value.Items)
            {
                DocReading.Expect(c, DocKind.String, "a condition");
                transition.conditions.Add(ParseCondition(c, controller));
            }
        }
        var fade = t.Find("fade");
        var fadeNormalized = t.Find("fadeNormalized");
        // Goes by presence, not value, so giving both is refused even when one of them is 0.
        if (fade is not null && fadeNormalized is not null)
        {
            throw new DocException(fadeNormalized.Line, "a transition fades either in seconds (\"fade\") or by its source's length (\"fadeNormalized\"), not both");
        }
        // No default is set here: with neither member the transition keeps the fade it was created
        // with.
        if (fade is not null)
        {
            transition.Fade(NonNegative(fade, "\"fade\""));
        }
        if (fadeNormalized is not null)
        {
            transition.FadeNormalized(NonNegative(fadeNormalized, "\"fadeNormalized\""));
        }
        var exit = t.Find("exitTime");
        if (exit is not null)
        {
            // There is no upper limit here, so 1.5, one and a half passes, is accepted as well as
            // 0.9.
            transition.ExitTime(NonNegative(exit, "\"exitTime\""));
        }
        var offset = t.Find("offset");
        if (offset is not null)
        {
            transition.offset = NonNegative(offset, "\"offset\"");
        }
        transition.canTransitionToSelf = DocReading.OptionalBool(t, "toSelf") ?? false;
        // Only true is refused for a named source; writing "toSelf": false there passes.
        if (transition.canTransitionToSelf && from != "any")
        {
            throw new DocException(t.Find("toSelf")!.Line, "\"toSelf\" is for transitions from \"any\"");
        }
        // Comes last because it needs the outcome of both "when" and "exitTime". An empty "when"
        // list counts as none. A transition with nothing to wait for would hold at once, and its
        // source state would be left as soon as it was entered.
        if (transition.conditions.Count == 0 && !transition.hasExitTime)
        {
            throw new DocException(t.Line, $"the transition from \"{from}\" to \"{to}\" has neither \"when\" nor \"exitTime\"");
        }
    }

    /// <summary>
    /// The caller passes the name with its quotes, so a fade of -0.2 reads: "fade" cannot be
    /// negative (-0.2). Zero is accepted.
    /// </summary>
    private static float NonNegative(DocMember m, string what)
    {
        var v = DocReading.Number(m.Value, what);
        if (v < 0f)
        {
            throw new DocException(m.Value.Line, $"{what} cannot be negative ({m.Value.Describe()})");
        }
        return v;
    }

    /// <summary>
    /// Tried in this order, and the first sign found anywhere in the text decides. There is no
    /// "&gt;=": in "Blend &gt;= 0.5" the "&gt;" matches, "= 0.5" is left as the number, and the
    /// condition is refused.
    /// </summary>
    private static readonly (string Op, AnimatorConditionMode Mode)[] Comparisons =
    {
        ("==", AnimatorConditionMode.Equals),
        ("!=", AnimatorConditionMode.NotEqual),
        (">", AnimatorConditionMode.Greater),
        ("<", AnimatorConditionMode.Less),
    };

    /// <summary>
    /// Tells the three forms apart: a comparison, a leading '!', or a bare name. For "Blend &gt;
    /// 0.5" the sign is at index 6, so the name is "Blend" and the threshold 0.5. Each form also
    /// checks that the parameter exists and has a fitting type, so a misspelt name fails on loading
    /// and not in play.
    /// </summary>
    private static AnimatorCondition ParseCondition(DocValue c, RuntimeAnimatorController controller)
    {
        var text = c.Text.Trim();
        foreach (var (op, mode) in Comparisons)
        {
            var at = text.IndexOf(op, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }
            var name = text[..at].Trim();
            var number = text[(at + op.Length)..].Trim();
            // Parsed with the invariant culture, so "0.5" means the same on a machine that writes
            // decimals with a comma. The number is checked before the name, so if both are wrong
            // the number is reported.
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
            {
                throw new DocException(c.Line, $"the condition \"{c.Text}\" compares with \"{number}\", which is not a number");
            }
            // Called for its check alone; the returned parameter is not needed.
            Require(c, controller, name, AnimatorControllerParameterType.Float);
            return new AnimatorCondition { parameter = name, mode = mode, threshold = threshold };
        }
        if (text.StartsWith('!'))
        {
            var name = text[1..].Trim();
            // Asks for a bool, so "!run" is refused when "run" is a trigger: a condition cannot
            // wait for a trigger to be unset.
            Require(c, controller, name, AnimatorControllerParameterType.Bool);
            return new AnimatorCondition { parameter = name, mode = AnimatorConditionMode.IfNot };
        }
        // No type is asked for because both bools and triggers may stand alone. A float may not,
        // and gets its own message below that shows how to write the comparison.
        var p = Require(c, controller, text, null);
        if (p.type == AnimatorControllerParameterType.Float)
        {
            throw new DocException(c.Line, $"the float \"{text}\" is tested with a comparison (\"{text} > 0.5\")");
        }
        return new AnimatorCondition { parameter = text, mode = AnimatorConditionMode.If };
    }

    /// <summary>
    /// Finds a condition's parameter or throws with the condition's line; it never returns null. A
    /// null type accepts any kind and leaves the choice to the caller.
    /// </summary>
    private static AnimatorControllerParameter Require(DocValue c, RuntimeAnimatorController controller, string name, AnimatorControllerParameterType? type)
    {
        var i = controller.FindParameter(name);
        if (i < 0)
        {
            throw new DocException(c.Line, $"the condition \"{c.Text}\" tests \"{name}\", which is not among the \"parameters\"");
        }
        var p = controller.parameters[i];
        // For "!run" on a trigger the message ends: needs a bool parameter, but "run" is a
        // trigger. The type names are the enum's own, in lower case, to match the words used in
        // the document.
        if (type is not null && p.type != type)
        {
            throw new DocException(c.Line, $"the condition \"{c.Text}\" needs a {type.ToString()!.ToLowerInvariant()} parameter, but \"{name}\" is a {p.type.ToString().ToLowerInvariant()}");
        }
        return p;
    }
}
