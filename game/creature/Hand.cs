using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace MimicSpace;

/// <summary>
/// A tentacle that reaches out of the body for a moving target (a person or a box) and reports once it has hold of
/// it ("OnHold", sent upwards with the arm). Its owner retracts it and later hands it back to the body (or destroys
/// it); it never removes itself. An arm taken again starts afresh from <see cref="Initialize"/>.
/// </summary>
public class Hand : Component
{
    public Mimic? myMimic;
    public int resolution = 30;
    public LineRenderer? lineRenderer;
    public float minHeight = 0.5f;
    public float maxHeight = 1.2f;
    public float height;
    public Vector3[] handles = new Vector3[LimbCurve.HandleCount];
    public float handleOffsetMinRadius = 0.1f;
    public float handleOffsetMaxRadius = 0.4f;
    public Vector3[] handleOffsets = new Vector3[LimbCurve.OffsetCount];
    public float growCoef;
    public float growTarget = 1f;
    public float progression;
    public float rotationSpeed;
    public float minRotSpeed = 20f;
    public float maxRotSpeed = 60f;
    public float rotationSign = 1f;
    public float oscillationSpeed;
    public float minOscillationSpeed = 60f;
    public float maxOscillationSpeed = 180f;
    public float oscillationProgress;
    public float highestPointRadiusPerMin = 0.4f;
    public float highestPointRadiusPerMax = 0.4f;
    public float highestPointRadiusPer = 0.4f;
    public float RandomSize = 1f;
    public Transform? holdTf;
    public bool isHold;
    public Vector3 holdPoint;

    // Where the target was last seen, so an arm whose target was destroyed still has a tip.
    private Vector3 lastTargetPosition;
    private Vector3[] points = Array.Empty<Vector3>();
    private readonly Vector3[] scratch = new Vector3[LimbCurve.HandleCount];

    /// <summary>Starts growing toward the node to grab.</summary>
    public void Initialize(Transform holdTf, float growCoef, Mimic myMimic)
    {
        this.holdTf = holdTf;
        this.growCoef = growCoef;
        this.myMimic = myMimic;
        if (holdTf.Alive())
        {
            lastTargetPosition = holdTf.Position;
        }
        highestPointRadiusPer = CreatureRandom.Range(highestPointRadiusPerMin, highestPointRadiusPerMax);
        lineRenderer = GetComponent<LineRenderer>();
        if (handles.Length != LimbCurve.HandleCount)
        {
            handles = new Vector3[LimbCurve.HandleCount];
        }
        if (handleOffsets.Length != LimbCurve.OffsetCount)
        {
            handleOffsets = new Vector3[LimbCurve.OffsetCount];
        }
        for (var i = 0; i < handleOffsets.Length; i++)
        {
            handleOffsets[i] = CreatureRandom.OnUnitSphere() * CreatureRandom.Range(handleOffsetMinRadius, handleOffsetMaxRadius) * myMimic.height;
        }
        handles[7] = GetHoldPoint();
        height = myMimic.height * CreatureRandom.Range(minHeight, maxHeight);
        rotationSpeed = CreatureRandom.Range(minRotSpeed, maxRotSpeed);
        rotationSign = 1f;
        oscillationSpeed = CreatureRandom.Range(minOscillationSpeed, maxOscillationSpeed);
        oscillationProgress = 0f;
        growTarget = 1f;
        isHold = false;
        RebuildHandles(Time.DeltaTime);
        progression = 0f;
        RandomSize = CreatureRandom.Range(0.95f, 1.05f);
        Prepare();
        if (lineRenderer is not null)
        {
            // An arm taken back from its body shows nothing of its last reach before its first frame.
            lineRenderer.positionCount = 0;
        }
    }

    /// <summary>
    /// Sizes the arm's point buffers for a whole reach; the body does it as it makes its arms, so that the first
    /// reach allocates nothing.
    /// </summary>
    internal void Prepare()
    {
        var capacity = LimbCurve.Capacity(resolution);
        if (points.Length >= capacity)
        {
            return;
        }
        points = new Vector3[capacity];
        lineRenderer ??= GetComponent<LineRenderer>();
        if (lineRenderer is not null)
        {
            // Room in the line for the whole limb now, so it does not grow its buffer as the limb grows.
            lineRenderer.positionCount = capacity;
            lineRenderer.positionCount = 0;
        }
    }

    /// <summary>The node being grabbed.</summary>
    public Transform? GetHoldTf() => holdTf;

    /// <summary>The tip: the point where the arm let go once it withdraws, else the target's position.</summary>
    public Vector3 GetHoldPoint()
    {
        if (growTarget <= 0f)
        {
            return holdPoint;
        }
        if (holdTf.Alive())
        {
            lastTargetPosition = holdTf.Position;
        }
        return lastTargetPosition;
    }

    /// <summary>Withdraws the arm from where it holds now, even if the target moves on.</summary>
    public void Retract()
    {
        holdPoint = GetHoldPoint();
        growTarget = 0f;
    }

    protected override void Update()
    {
        var mimic = myMimic;
        if (mimic is null)
        {
            return;
        }
        if (lineRenderer is not null)
        {
            lineRenderer.startWidth = RandomSize * mimic.legSize;
        }
        progression += (growTarget - progression) * Math.Clamp(growCoef * Time.DeltaTime, 0f, 1f);
        if (!isHold && progression >= 0.98f)
        {
            isHold = true;
            gameObject.SendMessageUpwards("OnHold", this);
        }
        RebuildHandles(Time.DeltaTime);
        if (lineRenderer is not null)
        {
            var count = LimbCurve.Sample(handles, scratch, progression, resolution, points);
            lineRenderer.positionCount = count;
            for (var i = 0; i < count; i++)
            {
                lineRenderer.SetPosition(i, points[i]);
            }
        }
    }

    private void RebuildHandles(float dt)
    {
        var mimic = myMimic!;
        LimbCurve.BuildHandles(handles, handleOffsets, mimic.transform.Position, mimic.transform.Up, GetHoldPoint(),
            height, highestPointRadiusPer, ref oscillationProgress, oscillationSpeed, rotationSpeed, rotationSign, dt);
    }

    protected override void OnInstantiated(Component original)
    {
        handles = new Vector3[LimbCurve.HandleCount];
        handleOffsets = new Vector3[LimbCurve.OffsetCount];
    }
}
