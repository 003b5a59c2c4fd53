using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The look of a score gate: its trigger sized to the gate, two posts, and the label panel across the top, whose
/// colour, border and symbol follow the operation on the label so that the four read apart without colour too:
/// + on a solid frame, × on a double frame, - on a dashed frame, ÷ on a dotted frame.
/// </summary>
public sealed class GateFrame : Component
{
    /// <summary>Width and height of the gate in world units.</summary>
    public float width = 4.6f;
    public float height = 5f;

    /// <summary>Height of the label panel at the top of the gate.</summary>
    public float labelHeight = 2.4f;

    private WorldLabel? label;
    private string styledText = "\u0001";

    private static readonly Material PostMaterial = new("GatePost") { color = new Color(0.95f, 0.95f, 0.97f) };

    protected override void Awake()
    {
        if (GetComponent<BoxCollider>() is { } trigger)
        {
            trigger.size = new Vector3(width, height, 1f);
            trigger.center = new Vector3(0f, height / 2f, 0f);
        }
        Post("PostLeft", -width / 2f);
        Post("PostRight", width / 2f);
        label = GetComponent<WorldLabel>();
        if (label is not null)
        {
            label.size = new Vector2(width - 0.2f, labelHeight);
            label.offset = new Vector3(0f, height - labelHeight / 2f, 0f);
        }
    }

    private void Post(string name, float x)
    {
        var post = new GameObject(name, transform) { Layer = gameObject.Layer };
        post.transform.LocalPosition = new Vector3(x, height / 2f, 0f);
        post.transform.LocalScale = new Vector3(0.25f, height, 0.25f);
        var renderer = post.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        renderer.SharedMaterial = PostMaterial;
    }

    protected override void Start() => Restyle();

    // The label of a fixed-score gate is written a frame after it starts; the style follows it.
    protected override void Update()
    {
        if (label is not null && !ReferenceEquals(label.text, styledText))
        {
            Restyle();
        }
    }

    private void Restyle()
    {
        if (label is null)
        {
            return;
        }
        styledText = label.text;
        var op = PropDoor.TryReadOperation(label.text, out var o, out _) ? o : '\0';
        var (back, border) = Style(op);
        label.backColor = back;
        label.border = border;
        label.textColor = Color.White;
        label.borderColor = Color.White;
        label.Redraw();
    }

    /// <summary>The panel colour and border of an operation.</summary>
    public static (Color Back, WorldLabel.BorderStyle Border) Style(char op) => op switch
    {
        '+' => (new Color(0.16f, 0.62f, 0.24f), WorldLabel.BorderStyle.Solid),
        'X' => (new Color(0.12f, 0.42f, 0.78f), WorldLabel.BorderStyle.Double),
        '-' => (new Color(0.82f, 0.2f, 0.18f), WorldLabel.BorderStyle.Dashed),
        '÷' => (new Color(0.62f, 0.16f, 0.55f), WorldLabel.BorderStyle.Dotted),
        _ => (new Color(0.35f, 0.35f, 0.38f), WorldLabel.BorderStyle.None),
    };
}
