namespace Squirm.Platform;

/// <summary>
/// Plays an animation controller on the bones below its object. Each frame, after timed routines and with the
/// scaled frame time (a time scale of 0 stops it), every layer advances its state, takes the first transition whose
/// conditions hold (transitions from any state first, then those of the current state once a cross-fade has
/// finished), and the bones get the blended pose: layer 0 for the whole body, then each upper layer over the bones
/// of its mask by its weight.
/// <para>Events of the clips are delivered once per pass, also when a frame jumps over them, by calling the
/// event's method on this object; a state that ends (at the end of the cross-fade away from it, or when another
/// state is played) sends "OnStateExit" upwards with its <see cref="AnimatorStateInfo"/>. A disabled animator
/// leaves the bones where they are (so a ragdoll can take over); enabled again it starts from its default states
/// unless <see cref="keepAnimatorStateOnDisable"/> is set.</para>
/// <para>Without a usable controller the bones keep their rest pose. Names the controller lacks are logged once
/// per controller and name, and the call is ignored.</para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The message sent upwards when a state ends.</summary>
    public const string StateExitMessage = "OnStateExit";

    [SerializeField]
    private RuntimeAnimatorController? controller;

    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;

    /// <summary>Keep states and parameters over a disable (otherwise they start afresh when enabled again).</summary>
    public bool keepAnimatorStateOnDisable;

    internal int systemIndex = -1;
    private AnimatorPlayback? playback;

    /// <summary>Each bone's placement before this animator first moved it: starting over poses from there.</summary>
    internal readonly Dictionary<Transform, BoneRest> RestPoses = new();
    private bool needsReset;

    /// <summary>The controller played; setting one starts it from its default states.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            playback = null;
        }
    }

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int layerCount => controller?.layers.Count ?? 0;

    /// <summary>The controller's parameters.</summary>
    public AnimatorControllerParameter[] parameters => controller is null ? Array.Empty<AnimatorControllerParameter>() : controller.parameters.ToArray();

    /// <summary>Whether the animator has a controller it can play, bound to its bones.</summary>
    public bool isInitialized => Playback is not null;

    /// <summary>A stable hash of a name, as states report in <see cref="AnimatorStateInfo"/>.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            for (var i = 0; i < name.Length; i++)
            {
                h = (h ^ name[i]) * 16777619;
            }
            return h;
        }
    }

    private AnimatorPlayback? Playback
    {
        get
        {
            if (playback is null && controller is not null)
            {
                playback = AnimatorPlayback.Create(this, controller);
            }
            return playback;
        }
    }

    /// <summary>Sets a trigger; it stays set until a transition testing it is taken or it is reset.</summary>
    public void SetTrigger(string name) => Playback?.SetFlag(name, AnimatorControllerParameterType.Trigger, true);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Playback?.SetFlag(name, AnimatorControllerParameterType.Trigger, false);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => Playback?.SetFlag(name, AnimatorControllerParameterType.Bool, value);

    /// <summary>A bool parameter's value.</summary>
    public bool GetBool(string name) => Playback?.GetFlag(name, AnimatorControllerParameterType.Bool) ?? false;

    /// <summary>Sets a float parameter (blends and speed multipliers read it each frame).</summary>
    public void SetFloat(string name, float value) => Playback?.SetFloat(name, value);

    /// <summary>A float parameter's value.</summary>
    public float GetFloat(string name) => Playback?.GetFloat(name) ?? 0f;

    /// <summary>Whether a trigger is set now (for tests and tools).</summary>
    public bool IsTriggerSet(string name) => Playback?.GetFlag(name, AnimatorControllerParameterType.Trigger) ?? false;

    /// <summary>
    /// Plays a state at once, without a cross-fade. Layer -1 takes the first layer that has the state. Without a
    /// time (negative infinity) a state already playing carries on; otherwise it starts at the normalised time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Playback?.Start(stateName, layer, 0f, false, normalizedTime);

    /// <summary>Cross-fades to a state over a fraction of the current state's length (see <see cref="Play"/>).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => Playback?.Start(stateName, layer, normalizedTransitionDuration, true, normalizedTimeOffset);

    /// <summary>Cross-fades to a state over a number of seconds (see <see cref="Play"/>).</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => Playback?.Start(stateName, layer, fixedTransitionDuration, false, normalizedTimeOffset);

    /// <summary>What a layer is playing (the state it fades away from during a cross-fade).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Playback?.Info(layerIndex, next: false) ?? default;

    /// <summary>The state a layer is cross-fading to (an empty info when it is not).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Playback?.Info(layerIndex, next: true) ?? default;

    /// <summary>Whether a layer is cross-fading.</summary>
    public bool IsInTransition(int layerIndex) => Playback?.IsFading(layerIndex) ?? false;

    /// <summary>How far a layer's cross-fade has come, 0 to 1 (0 when it is not fading).</summary>
    public float GetTransitionProgress(int layerIndex) => Playback?.FadeWeight(layerIndex) ?? 0f;

    /// <summary>The index of a layer by name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        if (controller is null)
        {
            return -1;
        }
        for (var i = 0; i < controller.layers.Count; i++)
        {
            if (controller.layers[i].name == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The name of a layer, or empty.</summary>
    public string GetLayerName(int layerIndex) => controller is not null && layerIndex >= 0 && layerIndex < controller.layers.Count ? controller.layers[layerIndex].name : "";

    /// <summary>The weight of an upper layer (layer 0 always weighs 1).</summary>
    public float GetLayerWeight(int layerIndex) => Playback?.GetLayerWeight(layerIndex) ?? 0f;

    /// <summary>Sets an upper layer's weight, 0 to 1.</summary>
    public void SetLayerWeight(int layerIndex, float weight) => Playback?.SetLayerWeight(layerIndex, weight);

    /// <summary>Whether a layer has a state of that name hash.</summary>
    public bool HasState(int layerIndex, int stateHash)
        => controller is not null && controller.IsUsable && layerIndex >= 0 && layerIndex < controller.layers.Count && controller.layers[layerIndex].FindState(stateHash) >= 0;

    /// <summary>
    /// Finds the bones again (after bones were added or renamed) and starts over from the default states; bones it
    /// moved before keep the rest placement they had then.
    /// </summary>
    public void Rebind() => playback = null;

    /// <summary>
    /// Makes the playback and finds the bones now, taking their placement as the rest pose, so that a figure first
    /// shown in play (kept hidden until then) starts without that work.
    /// </summary>
    public void Prepare() => Playback?.BindNow();

    /// <summary>Advances the animator by game seconds and poses the bones (the engine does this each frame).</summary>
    internal void Step(float dt)
    {
        var p = Playback;
        if (p is null || dt <= 0f)
        {
            return;
        }
        p.Advance(dt * MathF.Max(0f, speed));
        p.ApplyPose();
        p.Deliver(gameObject);
    }

    /// <summary>Starts driving the bones again, from the start unless the state is kept over a disable.</summary>
    protected internal override void OnEnable()
    {
        if (needsReset && !keepAnimatorStateOnDisable)
        {
            // Started over in place: its bone bindings and pose buffers are kept for the figure's next showing.
            playback?.Restart();
        }
        else
        {
            // Bones found while the figure was hidden (prepared, or kept over a disable) may have changed since.
            playback?.CheckBones();
        }
        needsReset = false;
        AnimatorSystem.For(Engine).Add(this);
    }

    /// <summary>Stops driving the bones.</summary>
    protected internal override void OnDisable()
    {
        needsReset = true;
        AnimatorSystem.For(Engine).Remove(this);
    }

    /// <summary>A copy plays from the start on its own bones with its own parameters.</summary>
    protected internal override void OnInstantiated(Component original)
    {
        // The copy drives its own bones with its own parameters.
        playback = null;
        RestPoses.Clear();
        systemIndex = -1;
        needsReset = false;
    }
}
