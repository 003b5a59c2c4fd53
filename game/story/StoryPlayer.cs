using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Story;

/// <summary>
/// The player character of story episodes when the game controller has none: the creature in its person form
/// (purple skin, two antennae), whose model node "Gloop" carries the animator of the story's states.
/// </summary>
public class StoryPlayer : Actor
{
    /// <summary>The resource path of the template.</summary>
    public const string ResourcePath = "Story/Player";

    /// <summary>The name of the model node, which special scenes may give a start point of its own ("mainstart_Gloop").</summary>
    public const string ModelName = "Gloop";

    public const string Controller = "Animations/Story/StoryPlayer";

    /// <summary>The model node under the character.</summary>
    public Transform? fbxTf;

    public static readonly PersonLook Look = new("Gloop", 1f, 1.05f, new Color(0.76f, 0.3f, 0.85f), new Color(0.55f, 0.18f, 0.69f),
        new Color(0.37f, 0.12f, 0.48f), new Color(0.23f, 0.07f, 0.31f), new Color(1f, 0.48f, 0.9f), HairStyle.Bald);

    public static void Register(Engine engine) => engine.Resources.Register(ResourcePath, Build);

    /// <summary>The template: a root with the actor, its model node with the figure and its animator.</summary>
    public static GameObject Build()
    {
        var root = GameObject.NewTemplate("StoryPlayer");
        var model = new GameObject(ModelName, root.transform);
        var f = PersonFigure.Dress(model, Look, ragdoll: false);
        var stalk = FigureBuilder.Paint("Antenna", new Color(0.55f, 0.18f, 0.69f));
        var bulb = FigureBuilder.Paint("AntennaBulb", new Color(1f, 0.88f, 0.3f));
        foreach (var x in new[] { -0.08f, 0.08f })
        {
            f.Part(PersonFigure.HeadBone, "Antenna", PrimitiveType.Cube, new Vector3(x, 0.36f, 0f), new Vector3(0.025f, 0.18f, 0.025f), stalk, new Vector3(0f, 0f, -x * 150f));
            f.Part(PersonFigure.HeadBone, "Bulb", PrimitiveType.Sphere, new Vector3(x * 1.8f, 0.47f, 0f), new Vector3(0.08f, 0.08f, 0.08f), bulb);
        }
        CharacterAnimation.AddAnimator(model, Controller);
        var player = root.AddComponent<StoryPlayer>();
        player.fbxTf = model.transform;
        player.stateInit = State.Idle;
        return root;
    }
}
