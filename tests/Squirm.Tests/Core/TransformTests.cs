/*
 * Checks the transform hierarchy and the rotation maths under it: Euler conversion, lookup by
 * path, directions, placement through a parent and sibling order. A test engine is created for
 * each test and stays alive through it, because the objects are made without naming an engine and
 * enter its active scene. Placements are compared with a small tolerance, names and order exactly.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(TestCollections.Core)]
public sealed class TransformTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(10f, 0f, 270f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // Compares rotations and not angles, since several triples describe one rotation: 350
        // about x is the same as -10, so ToEuler may return other numbers than it was given.
        var e = VectorMath.Euler(x, y, z).ToEuler();
        var back = VectorMath.Euler(e);
        Assert.True(VectorMath.Angle(back, VectorMath.Euler(x, y, z)) < 0.01f, $"{e}");
    }

    // A small tree: root / Panel / { Button / Label, Label, "" / Deep }; the path found or null.
    [Theory]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/Button/Label", "Panel/Button/Label")]
    [InlineData("Panel/Label", "Panel/Label")]
    [InlineData("Panel//Deep", "Panel//Deep")]
    [InlineData("Button", null)]
    [InlineData("Panel/Missing", null)]
    [InlineData("Panel/Button/Label/", null)]
    [InlineData("Pane", null)]
    [InlineData("Panel/Butto", null)]
    [InlineData("", null)]
    public void FindWalksAPathOfDirectChildNames(string path, string? found)
    {
        var root = new GameObject("root");
        var panel = new GameObject("Panel", root.transform);
        var button = new GameObject("Button", panel.transform);
        new GameObject("Label", button.transform);
        new GameObject("Label", panel.transform);
        // The text between the two slashes of "Panel//Deep" is an empty name and must match this
        // child. "Panel/Button/Label/" also ends in an empty name, but Label has no such child, so
        // it finds nothing.
        var unnamed = new GameObject("", panel.transform);
        new GameObject("Deep", unnamed.transform);

        var hit = root.transform.Find(path);
        if (found is null)
        {
            Assert.Null(hit);
            return;
        }
        Assert.NotNull(hit);
        var names = new List<string>();
        // Climbs from the hit to root, putting each name in front, so root itself is left out:
        // Deep, then "", then Panel gives "Panel//Deep". The rebuilt path tells the two Labels
        // apart, which a bare name could not.
        for (var at = hit; at != root.transform; at = at.parent!)
            names.Insert(0, at.gameObject.Name);
        Assert.Equal(found, string.Join('/', names));
    }

    [Fact]
    public void YawTurnsForwardToTheRight()
    {
        var go = new GameObject("t");
        go.transform.EulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 takes forward from +Z to +X and right from +X to -Z.
        AssertNear(Vector3.UnitX, go.transform.Forward);
        AssertNear(-Vector3.UnitZ, go.transform.Right);
        go.transform.LookAt(new Vector3(0, 0, -5));
        AssertNear(-Vector3.UnitZ, go.transform.Forward);
        AssertNear(Vector3.UnitY, go.transform.Up);
    }

    [Fact]
    public void ChildPlacementFollowsParentAndSurvivesReparenting()
    {
        var parent = new GameObject("p");
        parent.transform.Position = new Vector3(10, 0, 0);
        parent.transform.EulerAngles = new Vector3(0, 90, 0);
        parent.transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw turns it to
        // (2, 0, 0), and the parent's (10, 0, 0) makes it (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.transform.Position);
        AssertNear(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.Position));

        // Moving the parent moves the child (cached matrices are refreshed).
        parent.transform.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(2, 5, 0), child.transform.Position);

        // Reparenting with world placement kept.
        child.transform.SetParent(null);
        AssertNear(new Vector3(2, 5, 0), child.transform.Position);
        // The child's own scale was 1 under a parent of 2; without the parent it must hold the 2
        // itself to keep its size.
        AssertNear(new Vector3(2, 2, 2), child.transform.LocalScale);
        Assert.Contains(child, t.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new GameObject("p");
        var a = new GameObject("a", p.transform);
        var b = new GameObject("b", p.transform);
        var c = new GameObject("c", p.transform);
        // The order goes from a, b, c to c, a, b here and to c, b, a with the next call.
        c.transform.SetAsFirstSibling();
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, p.transform.Children.Select(x => x.gameObject.Name));
        Assert.Equal(1, b.transform.GetSiblingIndex());
        // Putting p under its own child would close a loop in the tree, so SetParent has to
        // refuse.
        Assert.Throws<InvalidOperationException>(() => p.transform.SetParent(a.transform));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
