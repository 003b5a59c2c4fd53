/*
 * Checks the mesh segments that AnimationCheckFigure hangs on its bones, by where they stand and
 * by the colour of their materials. Each test builds its figures, finds segments by bone name plus
 * " mesh", and runs frames until a clip or a colour tween has done its work.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Animation;

/// <summary>Segments drawn on bones: they follow their bones, and each figure's can flash a colour of its own.</summary>
public sealed class BoneRendererTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Single throws when no segment or more than one has the name, so a renamed bone fails here
    /// and not later as a wrong position.
    /// </summary>
    private static MeshRenderer Segment(GameObject figure, string name)
        => figure.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.Name == name);

    [Fact]
    public void ASegmentFollowsItsBoneAsTheAnimatorTurnsIt()
    {
        // Without looping the arm stays on its last key at 1 s; wrapping round would bring it back
        // to its start.
        var clip = new AnimationClip("raise") { isLooping = false, length = 1f };
        clip.RotationKey("UpperArm.R", 0f, Vector3.Zero).RotationKey("UpperArm.R", 1f, new Vector3(0, 0, 180));
        var c = new RuntimeAnimatorController("raise");
        c.AddLayer("Base Layer").AddState("raise", clip);
        var figure = AnimationCheckFigure.Build("figure", Vector3.Zero, new Color(0.4f, 0.5f, 0.6f), c, ragdoll: false);
        var segment = Segment(figure, "UpperArm.R mesh");
        var below = segment.transform.Position;
        t.Frames(60);
        // Half a turn about the shoulder: the upper arm's segment now stands above the shoulder, not below it.
        var shoulder = segment.transform.parent!.Position;
        Assert.True(below.Y < shoulder.Y);
        Assert.True(segment.transform.Position.Y > shoulder.Y + 0.1f, $"segment at {segment.transform.Position}, shoulder at {shoulder}");
        Assert.Equal(0.15f, Vector3.Distance(segment.transform.Position, shoulder), 2);
    }

    [Fact]
    public void AFlashOnOneFiguresSegmentLeavesTheOthersOfThatPaintAlone()
    {
        var paint = new Color(0.4f, 0.5f, 0.6f);
        var a = AnimationCheckFigure.Build("a", Vector3.Zero, paint, null, ragdoll: false);
        var b = AnimationCheckFigure.Build("b", new Vector3(2, 0, 0), paint, null, ragdoll: false);
        var chestA = Segment(a, "spine.003 mesh");
        var chestB = Segment(b, "spine.003 mesh");
        Assert.Same(chestA.SharedMaterial, chestB.SharedMaterial);
        // Reading material gives this renderer a material of its own, so the tween leaves the one
        // behind SharedMaterial alone. The check above makes sure that both chests shared one to
        // begin with.
        chestA.material!.DOColor(new Color(1f, 0f, 0f), 0.1f);
        t.Frames(12);
        Assert.Equal(new Color(1f, 0f, 0f), chestA.material!.color);
        Assert.Equal(paint, chestB.SharedMaterial!.color);
        Assert.Equal(paint, Segment(a, "Spine mesh").SharedMaterial!.color);
    }
}
