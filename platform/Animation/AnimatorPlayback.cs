/*
 * Plays an animator controller on one figure: it moves the layers through their states, blends the
 * clips into a pose and writes that pose to the bones. Advance moves state times on, takes
 * transitions and queues events and exits; ApplyPose reads those times to pose the bones; Deliver
 * then sends what was queued. The three meet in the layer records, the parameter arrays and the
 * pending list. Bones are looked up on the first ApplyPose or BindNow, and from then on clips,
 * masks and poses refer to a bone by its slot number. Create asks the controller to validate
 * itself first, and later code indexes its states and parameters without checking again.
 */
namespace Squirm.Platform;

/// <summary>A bone's local placement before an animator first moved it.</summary>
internal readonly record struct BoneRest(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale);

/// <summary>The playback of one layer: the state it plays and, during a cross-fade, the state it fades to.</summary>
internal sealed class LayerPlayback
{
    /// <summary>
    /// Index into the layer's states, like next.
    /// </summary>
    public int current;
    /// <summary>
    /// Counted in passes of the state, not seconds, and not wrapped or clamped here: 1.25 is a
    /// quarter into the second pass. ClipTime turns it into clip seconds.
    /// </summary>
    public float currentTime;
    /// <summary>
    /// True until the state's time first moves after it is entered. The first event window then
    /// includes its own start, so an event placed exactly at the entry time is raised.
    /// </summary>
    public bool currentFresh = true;
    /// <summary>
    /// -1 means no cross-fade is running; the other fade fields have no meaning then.
    /// </summary>
    public int next = -1;
    public float nextTime;
    public bool nextFresh;
    /// <summary>
    /// In seconds of Advance, whereas the state times are in passes.
    /// </summary>
    public float fadeDuration;
    public float fadeElapsed;
    public float weight = 1f;

    /// <summary>
    /// Share of the next state in the blend: 0.1 s into a 0.4 s fade gives 0.25. The duration is
    /// tested before the division, so a fade of no length counts as complete.
    /// </summary>
    public float FadeWeight => next < 0 ? 0f : fadeDuration <= 0f ? 1f : MathF.Min(1f, fadeElapsed / fadeDuration);

    /// <summary>Back to the start of a state, fading to nothing, at a weight: as a new layer playback starts.</summary>
    public void Reset(int state, float layerWeight)
    {
        current = state;
        currentTime = 0f;
        currentFresh = true;
        next = -1;
        nextTime = 0f;
        nextFresh = false;
        fadeDuration = 0f;
        fadeElapsed = 0f;
        weight = layerWeight;
    }
}

/// <summary>
/// One animator's run of its controller: bone binding, parameter values, layer playback, the pose buffers and the
/// events and state exits waiting to be delivered. Made when the animator first needs it; allocation-free after.
/// </summary>
internal sealed class AnimatorPlayback
{
    /// <summary>
    /// Upper limit on the passes of a looping clip whose events one step may queue, so a long frame
    /// on a very short clip cannot flood the pending list.
    /// </summary>
    private const int MaxPassesPerFrame = 8;

    private readonly RuntimeAnimatorController controller;
    private readonly Transform root;

    // The animator's record of each bone's placement before it first moved it, kept over restarts.
    private readonly Dictionary<Transform, BoneRest> restPoses;

    // Found when the bones are first posed, so a figure may get its bones after its animator.
    private bool bound;
    /// <summary>
    /// The position in this array is the bone's slot. The channels, the pose buffers, the masks and
    /// the numbers in the bindings all use it, so they are rebuilt together in Bind.
    /// </summary>
    private Transform[] bones = Array.Empty<Transform>();
    /// <summary>
    /// Per slot, which parts of the placement the bound clips move: 1 for position, 2 for rotation,
    /// 4 for scale. ApplyPose leaves the other parts alone.
    /// </summary>
    private byte[] channels = Array.Empty<byte>();
    /// <summary>
    /// The pose buffers are null until Bind makes them, so they may be used only once bound is
    /// true.
    /// </summary>
    private AnimatorPose rest = null!;
    private AnimatorPose pose = null!;
    /// <summary>
    /// Scratch pose for a layer above the first, built on a copy of the result so far.
    /// </summary>
    private AnimatorPose layerPose = null!;
    /// <summary>
    /// Scratch pose for the state being faded to, on whichever layer is being worked out.
    /// </summary>
    private AnimatorPose fadePose = null!;
    /// <summary>
    /// Indexed by layer, state and clip track; the value is a bone slot, or -1 for a track whose
    /// bone was not found. Blend states have an empty entry.
    /// </summary>
    private int[][][] motionBindings = Array.Empty<int[][]>();
    /// <summary>
    /// As motionBindings, with the blend child as a further index before the track.
    /// </summary>
    private int[][][][] childBindings = Array.Empty<int[][][]>();
    /// <summary>
    /// Per layer, which slots the layer may change; null when the layer names no mask, and for the
    /// first layer.
    /// </summary>
    private bool[]?[] masks = Array.Empty<bool[]?>();
    /// <summary>
    /// Floats and flags are both as long as the parameter list and share its index; a parameter's
    /// type decides which of the two is read.
    /// </summary>
    private readonly float[] floats;
    /// <summary>
    /// Holds the parameters that are not floats. A trigger stays true until a transition consumes
    /// it or it is set to false.
    /// </summary>
    private readonly bool[] flags;
    private readonly LayerPlayback[] layers;
    /// <summary>
    /// Events and exits in the order they arose, which is the order they are delivered in.
    /// </summary>
    private readonly List<Pending> pending = new(8);
    /// <summary>
    /// Above 0 while Deliver runs, which turns away a nested call from a receiver.
    /// </summary>
    private int delivering;

    // State exits reach their receivers as a boxed value; one box, refilled for each exit, keeps delivery free of
    // allocation (receivers take the value, not the box).
    private readonly object exitBox = default(AnimatorStateInfo);

    /// <summary>
    /// One waiting message. A null Event marks a state exit, and Exit is read only then.
    /// </summary>
    private struct Pending
    {
        public AnimationEvent? Event;
        public AnimatorStateInfo Exit;
    }

    private AnimatorPlayback(RuntimeAnimatorController controller, Transform root, Dictionary<Transform, BoneRest> restPoses)
    {
        this.controller = controller;
        this.root = root;
        this.restPoses = restPoses;
        floats = new float[controller.parameters.Count];
        flags = new bool[controller.parameters.Count];
        layers = new LayerPlayback[controller.layers.Count];
        for (var li = 0; li < layers.Length; li++)
        {
            layers[li] = new LayerPlayback();
        }
        // Needs the arrays and layer records made above, since it only fills them.
        StartFromDefaults();
    }

    private void StartFromDefaults()
    {
        var ps = controller.parameters;
        for (var i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].defaultFloat;
            // A float parameter's flag is forced to false, whatever its bool default says.
            flags[i] = ps[i].type != AnimatorControllerParameterType.Float && ps[i].defaultBool;
        }
        for (var li = 0; li < layers.Length; li++)
        {
            var layer = controller.layers[li];
            // The first layer is the base of the pose and gets weight 1 whatever its default
            // weight.
            layers[li].Reset(layer.defaultStateIndex, li == 0 ? 1f : layer.defaultWeight);
        }
        // Messages still waiting from the run that ended are dropped, not sent late.
        pending.Clear();
    }

    /// <summary>
    /// Starts over from the default states with the parameters at their defaults, as a new playback would, keeping
    /// the bones it found (found again should one of them have gone or left the figure).
    /// </summary>
    public void Restart()
    {
        StartFromDefaults();
        // Only clears the bound mark when a bone is lost; the search itself waits for the next
        // ApplyPose or BindNow.
        CheckBones();
    }

    /// <summary>Finds the bones now, if not yet done (a figure prepared before it is first shown).</summary>
    public void BindNow()
    {
        if (!bound)
        {
            Bind();
        }
    }

    /// <summary>Finds the bones again at the next pose should one of those found have gone or left the figure.</summary>
    public void CheckBones()
    {
        if (bound && !BonesStillBelowRoot())
        {
            bound = false;
        }
    }

    /// <summary>
    /// Climbs from each bone to its parents: reaching the root means it still belongs to the
    /// figure, running out of parents means it was moved elsewhere. One lost bone is enough to have
    /// them all found again.
    /// </summary>
    private bool BonesStillBelowRoot()
    {
        for (var i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            if (t.IsDestroyed)
            {
                return false;
            }
            while (t is not null && t != root)
            {
                t = t.parent;
            }
            if (t is null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Finds the bones the clips move and takes their rest pose (their placement now).</summary>
    private void Bind()
    {
        // Marks the search as done even if some tracks find no bone; those keep -1 until a later
        // Bind.
        bound = true;
        // Gives clips that move the same bone the same slot.
        var slots = new Dictionary<Transform, int>();
        var boneList = new List<Transform>();
        var channelList = new List<byte>();
        // A clip used by several states or layers is resolved once and its binding array shared,
        // so a binding must not be changed per state.
        var cache = new Dictionary<AnimationClip, int[]>();
        var layerCount = controller.layers.Count;
        motionBindings = new int[layerCount][][];
        childBindings = new int[layerCount][][][];
        for (var li = 0; li < layerCount; li++)
        {
            var states = controller.layers[li].states;
            motionBindings[li] = new int[states.Count][];
            childBindings[li] = new int[states.Count][][];
            for (var si = 0; si < states.Count; si++)
            {
                var s = states[si];
                // This calls the local function below, which fills the slot, bone and channel
                // lists as it goes. The arrays sized by bone count can therefore be made only
                // after this loop.
                motionBindings[li][si] = s.motion is null ? Array.Empty<int>() : Bind(s.motion);
                var children = new int[s.blendChildren.Count][];
                for (var ci = 0; ci < children.Length; ci++)
                {
                    children[ci] = Bind(s.blendChildren[ci].clip!);
                }
                childBindings[li][si] = children;
            }
        }
        bones = boneList.ToArray();
        channels = channelList.ToArray();
        rest = new AnimatorPose(bones.Length);
        pose = new AnimatorPose(bones.Length);
        layerPose = new AnimatorPose(bones.Length);
        fadePose = new AnimatorPose(bones.Length);
        for (var i = 0; i < bones.Length; i++)
        {
            // A bone posed before (the animator starting over after a disable) keeps the rest it had then.
            if (!restPoses.TryGetValue(bones[i], out var r))
            {
                r = new BoneRest(bones[i].LocalPosition, bones[i].LocalRotation, bones[i].LocalScale);
                // The dictionary belongs to the animator, so the entry outlives this playback.
                // Without it, binding again after the figure had moved would take an animated
                // placement for the rest pose.
                restPoses[bones[i]] = r;
            }
            rest.Position[i] = r.Position;
            rest.Rotation[i] = r.Rotation;
            rest.Scale[i] = r.Scale;
        }
        masks = new bool[]?[layerCount];
        // Starts at 1 because the first layer is never blended through a mask.
        for (var li = 1; li < layerCount; li++)
        {
            var names = controller.layers[li].mask;
            if (names.Count == 0)
            {
                // Leaves the mask null, which is how a layer without names is told from one whose
                // names match no bone.
                continue;
            }
            foreach (var bone in names)
            {
                if (FindByName(root, bone) is null)
                {
                    // A misspelt mask would leave the layer moving nothing without a word.
                    controller.ReportOnce("mask\n" + li + "\n" + bone, $"animator controller \"{controller.Name}\": the mask of the layer \"{controller.layers[li].name}\" names \"{bone}\", which is not below \"{root.gameObject.Name}\"");
                }
            }
            var m = new bool[bones.Length];
            for (var i = 0; i < bones.Length; i++)
            {
                // A bone is in the mask when it or a parent below the root bears a listed name, so
                // naming "Spine" also takes in "Spine/Arm/Hand". The root's own name does not
                // count.
                for (var t = bones[i]; t is not null && t != root; t = t.parent)
                {
                    if (names.Contains(t.gameObject.Name))
                    {
                        m[i] = true;
                        break;
                    }
                }
            }
            masks[li] = m;
        }

        // Resolves a clip's tracks to bone slots, in track order, adding a slot for each bone not
        // met before.
        int[] Bind(AnimationClip clip)
        {
            if (cache.TryGetValue(clip, out var known))
            {
                return known;
            }
            var tracks = clip.Tracks;
            var binding = new int[tracks.Count];
            for (var k = 0; k < tracks.Count; k++)
            {
                var track = tracks[k];
                var bone = FindBone(root, track.Path);
                if (bone is null)
                {
                    // Keeps the binding the same length as the track list, so entry k still
                    // belongs to track k.
                    binding[k] = -1;
                    controller.ReportOnce("bone\n" + track.Path, $"animator controller \"{controller.Name}\": the clip \"{clip.Name}\" moves \"{track.Path}\", which is not below \"{root.gameObject.Name}\"");
                    continue;
                }
                if (!slots.TryGetValue(bone, out var slot))
                {
                    slot = boneList.Count;
                    slots[bone] = slot;
                    boneList.Add(bone);
                    channelList.Add(0);
                }
                binding[k] = slot;
                // Bits gather over all the clips that move the bone: one clip with positions and
                // another with rotations give 1 | 2 = 3.
                var bits = channelList[slot];
                if (track.Position.Count > 0)
                {
                    bits |= 1;
                }
                if (track.Rotation.Count > 0)
                {
                    bits |= 2;
                }
                if (track.Scale.Count > 0)
                {
                    bits |= 4;
                }
                // The bits above are a copy, so they have to be stored back.
                channelList[slot] = bits;
            }
            cache[clip] = binding;
            return binding;
        }
    }

    /// <summary>A playback for a controller on an animator, or nothing when the controller cannot play.</summary>
    public static AnimatorPlayback? Create(Animator animator, RuntimeAnimatorController controller)
    {
        var problem = controller.Validate();
        if (problem is not null)
        {
            // Reported under a fixed key, apart from the missing bone and mask reports.
            controller.ReportOnce("unusable", $"animator controller \"{controller.Name}\" cannot play: {problem}");
            return null;
        }
        // Hands over the animator's own rest record, so a new playback on the same animator starts
        // from the placements an earlier one noted.
        return new AnimatorPlayback(controller, animator.transform, animator.RestPoses);
    }

    /// <summary>A bone by its path below the root, or else the first bone below the root named like the path's last part.</summary>
    internal static Transform? FindBone(Transform root, string path)
    {
        var t = root.Find(path);
        if (t is not null)
        {
            return t;
        }
        // When the exact path fails, "Hips/Spine" is tried as "Spine" anywhere below the root,
        // which lets a clip play on a figure with a different hierarchy.
        var slash = path.LastIndexOf('/');
        return FindByName(root, slash < 0 ? path : path[(slash + 1)..]);
    }

    /// <summary>
    /// Looks at all direct children before going deeper, then searches each child's subtree in
    /// turn. With equal names, a deep match under the first child therefore wins over a shallower
    /// one under the second. The starting transform itself is not compared.
    /// </summary>
    private static Transform? FindByName(Transform t, string name)
    {
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.Name == name)
            {
                return children[i];
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i], name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- parameters ----

    private int Parameter(string name, AnimatorControllerParameterType type)
    {
        var i = controller.FindParameter(name);
        // A parameter of the right name but another type is treated as missing and reported, so
        // callers never touch the wrong array.
        if (i < 0 || controller.parameters[i].type != type)
        {
            controller.ReportMissing(type.ToString().ToLowerInvariant() + " parameter", name);
            return -1;
        }
        return i;
    }

    public void SetFlag(string name, AnimatorControllerParameterType type, bool value)
    {
        var i = Parameter(name, type);
        if (i >= 0)
        {
            flags[i] = value;
        }
    }

    public bool GetFlag(string name, AnimatorControllerParameterType type)
    {
        // A missing parameter reads as false here, and as 0 in GetFloat.
        var i = Parameter(name, type);
        return i >= 0 && flags[i];
    }

    public void SetFloat(string name, float value)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Float);
        if (i >= 0)
        {
            floats[i] = value;
        }
    }

    public float GetFloat(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    // ---- layers ----

    private bool ValidLayer(int layer)
    {
        if (layer >= 0 && layer < layers.Length)
        {
            return true;
        }
        // Negative numbers end up here too; only Start gives them a meaning, and it handles them
        // before asking.
        controller.ReportMissing("layer", layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? layers[layer].weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        // The first layer's weight stays as it is, without a report. The validity check comes
        // first so that an unknown layer is still reported.
        if (ValidLayer(layer) && layer > 0)
        {
            layers[layer].weight = Mathf.Clamp01(weight);
        }
    }

    public bool IsFading(int layer) => ValidLayer(layer) && layers[layer].next >= 0;

    public float FadeWeight(int layer) => ValidLayer(layer) ? layers[layer].FadeWeight : 0f;

    public AnimatorStateInfo Info(int layer, bool next)
    {
        if (!ValidLayer(layer))
        {
            return default;
        }
        var lp = layers[layer];
        if (next)
        {
            // Without a running cross-fade there is no next state, so the answer is the default
            // value.
            return lp.next < 0 ? default : MakeInfo(layer, lp.next, lp.nextTime);
        }
        return MakeInfo(layer, lp.current, lp.currentTime);
    }

    /// <summary>
    /// Takes a snapshot: length and speed multiplier come from the parameters as they are now. A
    /// queued exit thus describes the state as it was left, not as it would be at delivery.
    /// </summary>
    private AnimatorStateInfo MakeInfo(int layer, int state, float normalizedTime)
    {
        var l = controller.layers[layer];
        var s = l.states[state];
        return new AnimatorStateInfo(s.name, l.name, layer, s.nameHash, s.fullPathHash, normalizedTime, StateLength(s), s.speed, SpeedMultiplier(s), s.Loops);
    }

    // ---- playing ----

    /// <summary>Plays or cross-fades to a state by name; a duration of 0 switches at once.</summary>
    public void Start(string stateName, int layer, float duration, bool normalizedDuration, float normalizedTime)
    {
        var state = -1;
        if (layer < 0)
        {
            for (var li = 0; li < layers.Length && state < 0; li++)
            {
                state = controller.layers[li].FindState(stateName);
                // Keeps layer in step with state, so the loop ends with either the first layer
                // that has the state or -1 for both.
                layer = state >= 0 ? li : -1;
            }
        }
        else if (ValidLayer(layer))
        {
            state = controller.layers[layer].FindState(stateName);
        }
        else
        {
            return;
        }
        if (state < 0)
        {
            controller.ReportMissing("state", layer < 0 ? stateName : controller.layers[layer].name + "." + stateName);
            return;
        }
        var lp = layers[layer];
        // Negative infinity stands for "no start time given": a state already being played or
        // faded to is left running, and another one starts at 0. Any real number restarts even the
        // same state.
        var keepTime = float.IsNegativeInfinity(normalizedTime);
        // During a cross-fade the state being faded to counts as the one playing.
        var heading = lp.next >= 0 ? lp.next : lp.current;
        if (keepTime && state == heading)
        {
            return;
        }
        // A normalised duration is a share of the current state's length: 0.25 of a 2 s state
        // fades for 0.5 s.
        var seconds = normalizedDuration ? duration * StateLength(controller.layers[layer].states[lp.current]) : duration;
        // A negative duration becomes 0 and so switches at once.
        Enter(layer, state, MathF.Max(0f, seconds), keepTime ? 0f : normalizedTime);
    }

    /// <summary>
    /// Makes a state the playing one, at once or through a cross-fade. Exits are queued before the
    /// layer's fields are overwritten, since they report the old state and time. When a fade
    /// starts, the current state has not exited yet; Advance queues that once the fade ends.
    /// </summary>
    private void Enter(int layer, int state, float fadeSeconds, float startTime)
    {
        var lp = layers[layer];
        if (fadeSeconds <= 0f)
        {
            if (lp.next >= 0)
            {
                // A switch during a cross-fade leaves two states, so both exits are queued, the
                // incoming state's first.
                QueueExit(layer, lp.next, lp.nextTime);
                lp.next = -1;
            }
            QueueExit(layer, lp.current, lp.currentTime);
            lp.current = state;
            lp.currentTime = startTime;
            lp.currentFresh = true;
            return;
        }
        if (lp.next >= 0)
        {
            // A cross-fade interrupted by another carries on from the state that weighs more now.
            if (lp.FadeWeight >= 0.5f)
            {
                // For example, 0.3 s into a 0.4 s fade the weight is 0.75: the old state exits and
                // the one being faded in becomes the start of the new fade, with its time and
                // fresh mark.
                QueueExit(layer, lp.current, lp.currentTime);
                lp.current = lp.next;
                lp.currentTime = lp.nextTime;
                lp.currentFresh = lp.nextFresh;
            }
            else
            {
                // The state being faded in never took over, so it exits and the current one plays
                // on.
                QueueExit(layer, lp.next, lp.nextTime);
            }
        }
        lp.next = state;
        lp.nextTime = startTime;
        lp.nextFresh = true;
        lp.fadeDuration = fadeSeconds;
        lp.fadeElapsed = 0f;
    }

    private void QueueExit(int layer, int state, float time) => pending.Add(new Pending { Exit = MakeInfo(layer, state, time) });

    /// <summary>Advances every layer by layer seconds: times, events, cross-fades and transitions.</summary>
    public void Advance(float dt)
    {
        for (var li = 0; li < layers.Length; li++)
        {
            var lp = layers[li];
            var layer = controller.layers[li];
            var state = layer.states[lp.current];
            var before = lp.currentTime;
            // Both states of a cross-fade keep moving and raising events; only their share in the
            // pose differs.
            lp.currentTime = AdvanceState(state, lp.currentTime, ref lp.currentFresh, dt);
            var after = lp.currentTime;
            if (lp.next >= 0)
            {
                lp.nextTime = AdvanceState(layer.states[lp.next], lp.nextTime, ref lp.nextFresh, dt);
                lp.fadeElapsed += dt;
                // The small allowance lets a fade end on time when the added steps fall just short
                // of the duration through rounding.
                if (lp.fadeElapsed >= lp.fadeDuration - 1e-5f)
                {
                    // Must come before current is replaced, as the exit belongs to the state that
                    // faded out.
                    QueueExit(li, lp.current, lp.currentTime);
                    lp.current = lp.next;
                    lp.currentTime = lp.nextTime;
                    lp.currentFresh = lp.nextFresh;
                    lp.next = -1;
                    // The new state's exit times count from here on.
                    before = after = lp.currentTime;
                }
            }
            // Comes last so that transitions are judged by the times of this step. A fade that has
            // just ended also frees the new state's own transitions.
            TakeTransition(li, before, after);
        }
    }

    /// <summary>
    /// Returns the new time in passes and queues the events between the old and the new one.
    /// </summary>
    private float AdvanceState(AnimatorState s, float time, ref bool fresh, float dt)
    {
        var length = StateLength(s);
        // A negative speed is held at 0, so a state can stand still but not run backwards.
        var rate = MathF.Max(0f, s.speed * SpeedMultiplier(s));
        var step = dt * rate;
        float after;
        if (length > 1e-6f)
        {
            // For example, 0.1 s at rate 2 on a 0.8 s state adds 0.25 of a pass.
            after = time + step / length;
        }
        else
        {
            // A state of almost no length cannot be divided by, so a moving step counts as one
            // whole pass. Its exit times can then still be reached.
            after = step > 0f ? time + 1f : time;
        }
        if (after > time)
        {
            QueueEvents(s, time, after, fresh);
            // Cleared only once time has moved, so a state entered at speed 0 still raises its
            // starting event when it gets going.
            fresh = false;
        }
        return after;
    }

    private float SpeedMultiplier(AnimatorState s) => s.speedParameterIndex >= 0 ? floats[s.speedParameterIndex] : 1f;

    /// <summary>Seconds of one pass of a state; a blend weighs its clips' lengths.</summary>
    private float StateLength(AnimatorState s)
    {
        if (s.motion is not null)
        {
            return s.motion.length;
        }
        BlendWeights(s, out var a, out var b, out var w);
        var children = s.blendChildren;
        // Clips of 1 s and 2 s with a second weight of 0.25 give 1.25 s. The length follows the
        // blend parameter and may change from step to step, while the normalised time carries on.
        return children[a].clip!.length * (1f - w) + children[b].clip!.length * w;
    }

    /// <summary>The two neighbouring clips of a blend around its parameter and the weight of the second.</summary>
    private void BlendWeights(AnimatorState s, out int a, out int b, out float w)
    {
        // Relies on the children being in rising order of threshold. Outside the outer thresholds
        // the end clip plays alone, shown by a equal to b and w at 0.
        var children = s.blendChildren;
        var v = floats[s.blendParameterIndex];
        var last = children.Count - 1;
        if (last == 0 || v <= children[0].threshold)
        {
            a = b = 0;
            w = 0f;
            return;
        }
        if (v >= children[last].threshold)
        {
            a = b = last;
            w = 0f;
            return;
        }
        var i = 0;
        // With thresholds 0, 2 and 6 and a value of 3, i stops at 1: a is 1, b is 2 and w is (3 -
        // 2) / 4 = 0.25. Stopping at last - 1 keeps i + 1 within the list.
        while (i < last - 1 && v >= children[i + 1].threshold)
        {
            i++;
        }
        a = i;
        b = i + 1;
        var span = children[b].threshold - children[a].threshold;
        w = span > 0f ? (v - children[a].threshold) / span : 0f;
    }

    /// <summary>
    /// Queues the events after from, up to and including to, both in passes; inclusive adds those
    /// exactly at from. Leaving the start out otherwise keeps an event on the border of two steps
    /// from being raised twice.
    /// </summary>
    private void QueueEvents(AnimatorState s, float from, float to, bool inclusive)
    {
        AnimationClip clip;
        if (s.motion is not null)
        {
            clip = s.motion;
        }
        else
        {
            // A blend raises the events of the clip that weighs most.
            BlendWeights(s, out var a, out var b, out var w);
            clip = s.blendChildren[w >= 0.5f ? b : a].clip!;
        }
        var events = clip.EventList;
        if (events.Count == 0)
        {
            return;
        }
        var length = clip.length;
        if (!clip.isLooping || length <= 1e-6f)
        {
            // Times past the end are held at it. On a 1 s clip a step from 0.9 to 1.2 covers 0.9
            // to 1, and the next one covers nothing.
            var lo = MathF.Min(from, 1f) * length;
            var hi = MathF.Min(to, 1f) * length;
            if (length <= 1e-6f)
            {
                // A clip of almost no length has a single moment, 0. Its events are raised when
                // the state is fresh or its time leaves 0, and not on later steps.
                inclusive = inclusive || from <= 0f;
                lo = hi = 0f;
                if (!inclusive)
                {
                    return;
                }
            }
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].time;
                if ((t > lo || (inclusive && t == lo)) && t <= hi)
                {
                    pending.Add(new Pending { Event = events[i] });
                }
            }
            return;
        }
        // Seconds since the first pass began, so that events of different passes lie on one line.
        var loS = from * length;
        var hiS = to * length;
        var first = (int)MathF.Floor(from);
        var last = (int)MathF.Floor(to);
        if (last - first >= MaxPassesPerFrame)
        {
            // Keeps the latest passes: moving from pass 0 to pass 20 covers only 13 to 20.
            first = last - MaxPassesPerFrame + 1;
        }
        for (var pass = first; pass <= last; pass++)
        {
            var offset = pass * length;
            for (var i = 0; i < events.Count; i++)
            {
                // On a 2 s clip a step from 0.9 to 1.1 covers 1.8 s to 2.2 s; an event at 0.1 s
                // lies at 2.1 s on pass 1 and is raised.
                var t = events[i].time + offset;
                if ((t > loS || (inclusive && t == loS)) && t <= hiS)
                {
                    pending.Add(new Pending { Event = events[i] });
                }
            }
        }
    }

    /// <summary>
    /// Takes at most one transition for the layer: any-state transitions first, then the current
    /// state's own, each in list order. The first that holds wins, so the order of the lists is
    /// their priority.
    /// </summary>
    private void TakeTransition(int li, float before, float after)
    {
        var lp = layers[li];
        var layer = controller.layers[li];
        var heading = lp.next >= 0 ? lp.next : lp.current;
        var any = layer.anyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would enter the same state again on each
            // step.
            if (t.destinationIndex == heading && !t.canTransitionToSelf)
            {
                continue;
            }
            // Exit times are measured on the current state, even while another is being faded in.
            if (Holds(t, layer.states[lp.current], before, after))
            {
                Take(li, t);
                return;
            }
        }
        // Only any-state transitions may interrupt a cross-fade; the state's own wait until it is
        // over.
        if (lp.next >= 0)
        {
            return;
        }
        var own = layer.states[lp.current].transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Holds(own[i], layer.states[lp.current], before, after))
            {
                Take(li, own[i]);
                return;
            }
        }
    }

    /// <summary>
    /// The exit time, if there is one, and all conditions must be met together. A transition with
    /// neither holds at once.
    /// </summary>
    private bool Holds(AnimatorStateTransition t, AnimatorState from, float before, float after)
    {
        if (t.hasExitTime && !PassedExitTime(t.exitTime, from.Loops, before, after))
        {
            return false;
        }
        var conditions = t.conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => flags[c.parameterIndex],
                AnimatorConditionMode.IfNot => !flags[c.parameterIndex],
                AnimatorConditionMode.Greater => floats[c.parameterIndex] > c.threshold,
                AnimatorConditionMode.Less => floats[c.parameterIndex] < c.threshold,
                AnimatorConditionMode.Equals => floats[c.parameterIndex] == c.threshold,
                _ => floats[c.parameterIndex] != c.threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether a state's normalised time has reached an exit time: on a looping state an exit time below 1 is met
    /// each time a pass crosses it; otherwise once the time is at or past it.
    /// </summary>
    private static bool PassedExitTime(float exitTime, bool loops, float before, float after)
    {
        // On a looping state an exit time of 1 or more counts passes since entry, so 2.5 is met
        // halfway through the third pass and stays met.
        if (!loops || exitTime >= 1f)
        {
            return after >= exitTime;
        }
        // The first mark of the form pass + exitTime after the time the frame started from.
        var mark = MathF.Floor(before - exitTime) + 1f + exitTime;
        // With an exit time of 0.75, a step from 1.7 to 1.8 has its mark at 1.75 and meets it. A
        // step starting exactly at 1.75 looks for 2.75, so a mark is not met twice.
        return mark <= after;
    }

    private void Take(int li, AnimatorStateTransition t)
    {
        if (t.consumesTriggers)
        {
            var conditions = t.conditions;
            for (var i = 0; i < conditions.Count; i++)
            {
                var p = conditions[i].parameterIndex;
                if (controller.parameters[p].type == AnimatorControllerParameterType.Trigger)
                {
                    // Layers share the flags, so a trigger used up here is already false for
                    // layers looked at later in the same Advance. Bools keep their value.
                    flags[p] = false;
                }
            }
        }
        var lp = layers[li];
        var from = controller.layers[li].states[lp.current];
        // Without a fixed duration the value is a share of the length of the state being left.
        var seconds = t.hasFixedDuration ? t.duration : t.duration * StateLength(from);
        Enter(li, t.destinationIndex, seconds, t.offset);
    }

    // ---- posing ----

    /// <summary>Blends the layers into the pose and writes the bones whose placement changed.</summary>
    public void ApplyPose()
    {
        if (!bound)
        {
            Bind();
        }
        // Each pose is built anew from rest, not from what the bones hold, so nothing is carried
        // over from the frame before.
        pose.CopyFrom(rest);
        for (var li = 0; li < layers.Length; li++)
        {
            var lp = layers[li];
            // A layer without weight is not sampled, though Advance still moves it on and queues
            // its events. The first layer is sampled whatever its weight.
            if (li > 0 && lp.weight <= 0f)
            {
                continue;
            }
            var target = li == 0 ? pose : layerPose;
            if (li > 0)
            {
                // Starts from the layers beneath, so bones this layer's clips leave alone keep
                // what those layers gave them.
                layerPose.CopyFrom(pose);
            }
            SampleState(li, lp.current, lp.currentTime, target);
            if (lp.next >= 0)
            {
                // The same base the current state was sampled onto, so the fade runs between two
                // complete poses.
                fadePose.CopyFrom(li == 0 ? rest : pose);
                SampleState(li, lp.next, lp.nextTime, fadePose);
                target.BlendTowards(fadePose, lp.FadeWeight, null);
            }
            if (li > 0)
            {
                // Blends in layer order, so a later layer covers the earlier ones by its weight,
                // within its mask.
                pose.BlendTowards(layerPose, lp.weight, masks[li]);
            }
        }
        for (var i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            if (t.IsDestroyed)
            {
                // A bone may be destroyed after binding; it is passed over here, and a new search
                // happens only after CheckBones.
                continue;
            }
            var bits = channels[i];
            // Parts no bound clip moves are left to whoever else sets them, and an unchanged value
            // is not written again.
            if ((bits & 1) != 0 && t.LocalPosition != pose.Position[i])
            {
                t.LocalPosition = pose.Position[i];
            }
            if ((bits & 2) != 0 && t.LocalRotation != pose.Rotation[i])
            {
                t.LocalRotation = pose.Rotation[i];
            }
            if ((bits & 4) != 0 && t.LocalScale != pose.Scale[i])
            {
                t.LocalScale = pose.Scale[i];
            }
        }
    }

    private void SampleState(int li, int si, float normalizedTime, AnimatorPose into)
    {
        var s = controller.layers[li].states[si];
        if (s.motion is not null)
        {
            into.Sample(s.motion, motionBindings[li][si], ClipTime(s.motion, normalizedTime), 1f);
            return;
        }
        BlendWeights(s, out var a, out var b, out var w);
        var children = s.blendChildren;
        var bindings = childBindings[li][si];
        // The first clip goes in at full weight and the second is laid over it at w. Both get the
        // same normalised time, so clips of different lengths stay in step.
        into.Sample(children[a].clip!, bindings[a], ClipTime(children[a].clip!, normalizedTime), 1f);
        if (b != a && w > 0f)
        {
            into.Sample(children[b].clip!, bindings[b], ClipTime(children[b].clip!, normalizedTime), w);
        }
    }

    private static float ClipTime(AnimationClip clip, float normalizedTime)
    {
        var length = clip.length;
        if (clip.isLooping)
        {
            // At 2.25 passes a looping 2 s clip is read at 0.5 s, and a clip that does not loop
            // stays at its end, 2 s.
            return (normalizedTime - MathF.Floor(normalizedTime)) * length;
        }
        return Mathf.Clamp01(normalizedTime) * length;
    }

    // ---- delivery ----

    /// <summary>Sends the events and state exits gathered since the last delivery.</summary>
    public void Deliver(GameObject target)
    {
        // A receiver that causes another delivery gets nothing from the nested call; the outer
        // loop reaches whatever was added. This also keeps exitBox from being refilled while a
        // receiver is still reading it.
        if (delivering > 0 || pending.Count == 0)
        {
            return;
        }
        delivering++;
        try
        {
            // Receivers may play states, which adds exits; they are delivered in the same pass.
            for (var i = 0; i < pending.Count; i++)
            {
                // A copy, because the receiver may change the list during the send.
                var p = pending[i];
                if (p.Event is { } e)
                {
                    target.SendMessage(e.functionName, e.Argument);
                }
                else
                {
                    System.Runtime.CompilerServices.Unsafe.Unbox<AnimatorStateInfo>(exitBox) = p.Exit;
                    target.SendMessageUpwards(Animator.StateExitMessage, exitBox);
                }
                if (!target.ActiveInHierarchy)
                {
                    // Once a receiver has switched the target off, the remaining messages are
                    // dropped by the clearing below.
                    break;
                }
            }
        }
        finally
        {
            // Runs even when a receiver throws: the messages left are discarded and later
            // deliveries are not blocked.
            pending.Clear();
            delivering--;
        }
    }
}
