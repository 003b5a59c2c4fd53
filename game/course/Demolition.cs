using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Owns a breakable object's rigid body and its pre-cut pieces. The body rests kinematic until
/// <see cref="Release"/> hands it to the physics; once released, the first hard knock (or
/// <see cref="maxFlightTime"/>) breaks it: the whole object hides, its pieces scatter as rigid bodies with its
/// motion, and after <see cref="fadeDelay"/> they fade out over <see cref="fadeTime"/> and are destroyed.
/// </summary>
public sealed class Demolition : Component
{
    /// <summary>The object's rigid body; found on the object when not set.</summary>
    public Rigidbody? rb;

    /// <summary>Pieces along each edge (2: the object breaks into eight).</summary>
    public int piecesPerEdge = 2;

    /// <summary>A knock with at least this much impulse breaks a released object.</summary>
    public float breakImpulse = 2f;

    /// <summary>A released object breaks at the latest after this many seconds.</summary>
    public float maxFlightTime = 2f;

    /// <summary>Speed, units per second, with which the pieces fly apart.</summary>
    public float scatterSpeed = 5f;

    public float fadeDelay = 1.2f;
    public float fadeTime = 0.6f;

    /// <summary>Set once the body has been handed to the physics.</summary>
    public bool isReleased;

    /// <summary>Set once the object has broken.</summary>
    public bool isBroken;

    /// <summary>The pieces, cut when the object first becomes active and kept hidden until it breaks.</summary>
    public readonly List<GameObject> pieces = new();

    private float releasedFor;

    // The piece at each index fades with the material at the same index (none for a piece without one), and is
    // destroyed by the action at the same index, made as the object was cut.
    private readonly List<Material?> fadingMaterials = new();
    private readonly List<Action> pieceEnds = new();

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is null)
        {
            rb = gameObject.AddComponent<Rigidbody>();
        }
        rb.isKinematic = true;
        rb.useGravity = true;
    }

    protected override void Start() => Cut();

    /// <summary>Hands the body to the physics: it falls, flies and tumbles from now on.</summary>
    public void Release()
    {
        if (isReleased || rb is null)
        {
            return;
        }
        isReleased = true;
        rb.isKinematic = false;
    }

    protected override void Update()
    {
        if (!isReleased || isBroken)
        {
            return;
        }
        releasedFor += Time.DeltaTime;
        if (releasedFor >= maxFlightTime)
        {
            Break();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isReleased && !isBroken && releasedFor > 0.1f && collision.impulse.Length() >= breakImpulse)
        {
            Break();
        }
    }

    /// <summary>Breaks the object now: the pieces scatter and fade, the object itself is destroyed.</summary>
    public void Break()
    {
        if (isBroken)
        {
            return;
        }
        isBroken = true;
        if (pieces.Count == 0)
        {
            Cut();
        }
        var velocity = rb is null ? Vector3.Zero : rb.velocity;
        var centre = transform.Position;
        var parent = transform.parent;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var position = piece.transform.Position;
            var rotation = piece.transform.Rotation;
            var scale = piece.transform.LossyScale;
            piece.transform.SetParent(parent);
            piece.transform.Position = position;
            piece.transform.Rotation = rotation;
            piece.transform.LocalScale = scale;
            // Shown and handed to the physics: its body and collider were made, inert, as the object was cut.
            piece.Layer = gameObject.Layer;
            piece.SetActive(true);
            if (piece.GetComponent<MeshRenderer>() is { } shown)
            {
                shown.enabled = true;
            }
            if (piece.GetComponent<BoxCollider>() is null)
            {
                piece.AddComponent<BoxCollider>();
            }
            var body = piece.GetComponent<Rigidbody>() ?? piece.AddComponent<Rigidbody>();
            body.isKinematic = false;
            body.useGravity = true;
            body.mass = 0.2f;
            var outward = position - centre;
            outward = outward.LengthSquared() > 1e-8f ? Vector3.Normalize(outward) : Vector3.UnitY;
            body.velocity = velocity * 0.5f + outward * scatterSpeed;
            body.angularVelocity = outward * 3f;
            if (i < fadingMaterials.Count && fadingMaterials[i] is { } fading && piece.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.SharedMaterial = fading;
                fading.DOFade(0f, fadeTime).SetDelay(fadeDelay).SetLink(piece).OnComplete(pieceEnds[i]);
            }
            else
            {
                Destroy(piece, fadeDelay + fadeTime);
            }
        }
        pieces.Clear();
        fadingMaterials.Clear();
        pieceEnds.Clear();
        Destroy(gameObject);
    }

    // Cuts the object's cube into piecesPerEdge³ smaller cubes of its material, hidden below it, each with the
    // collider, body and fading copy of the material it scatters with: breaking makes nothing new. A piece waits
    // in the physics, kinematic on the layer that touches nothing, its renderer off.
    private void Cut()
    {
        if (pieces.Count > 0)
        {
            return;
        }
        var renderer = GetComponent<MeshRenderer>();
        var n = Math.Max(1, piecesPerEdge);
        var size = 1f / n;
        for (var x = 0; x < n; x++)
        {
            for (var y = 0; y < n; y++)
            {
                for (var z = 0; z < n; z++)
                {
                    var piece = new GameObject(gameObject.Name + " piece", transform);
                    piece.Layer = gameObject.Layer;
                    piece.transform.LocalPosition = new Vector3((x + 0.5f) * size - 0.5f, (y + 0.5f) * size - 0.5f, (z + 0.5f) * size - 0.5f);
                    piece.transform.LocalScale = new Vector3(size * 0.96f, size * 0.96f, size * 0.96f);
                    var pr = piece.AddComponent<MeshRenderer>();
                    pr.mesh = renderer?.mesh ?? Mesh.Primitive(PrimitiveType.Cube);
                    pr.SharedMaterials = renderer?.SharedMaterials ?? Array.Empty<Material>();
                    // In the physics from the start but inert until the break: unseen, carried along, touching
                    // nothing (so that breaking in play makes no body or collider).
                    pr.enabled = false;
                    piece.Layer = Flow.GameLayers.NoCollision;
                    piece.AddComponent<BoxCollider>();
                    var held = piece.AddComponent<Rigidbody>();
                    held.isKinematic = true;
                    held.useGravity = false;
                    piece.SetActive(gameObject.ActiveInHierarchy);
                    Material? fading = null;
                    if (pr.SharedMaterial is { } shared)
                    {
                        fading = new Material(shared);
                        fading.SetFloat("_Mode", 2f);
                    }
                    fadingMaterials.Add(fading);
                    pieceEnds.Add(() => Destroy(piece));
                    pieces.Add(piece);
                }
            }
        }
    }
}
