/*
 * Exercises five small scene components: following, rotating, hiding a house, scrolling a texture
 * and forwarding animation events. Each test builds its own objects in a fresh TestEngine, steps
 * frames of a chosen length and compares the resulting transform, material or active state. The
 * event test runs no frames, because it calls the listener directly.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class SmallComponentTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void FollowKeepsTheOffsetEachPhysicsStepAndRemembersWhereTheTargetWas()
    {
        var target = new GameObject("target").transform;
        target.Position = new Vector3(1f, 2f, 3f);
        var follower = new GameObject("follower").AddComponent<Follow>();
        follower.offset = new Vector3(0f, 1f, -2f);
        follower.Target = target;
        // Assigning Target is what records posOld: no frame has run yet. The later move must leave
        // it unchanged.
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.posOld);
        target.Position = new Vector3(10f, 0f, 0f);
        t.Frames(2, 0.02f);
        // Target plus offset: (10, 0, 0) + (0, 1, -2) = (10, 1, -2). The follower lands there
        // exactly, without smoothing.
        Assert.Equal(new Vector3(10f, 1f, -2f), follower.transform.Position);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.posOld);
    }

    [Fact]
    public void FollowWithoutATargetStaysPut()
    {
        var follower = new GameObject("follower").AddComponent<Follow>();
        follower.transform.Position = new Vector3(4f, 4f, 4f);
        t.Frames(3, 0.02f);
        Assert.Equal(new Vector3(4f, 4f, 4f), follower.transform.Position);
    }

    [Fact]
    public void AutoRotateTurnsAboutItsOwnAxes()
    {
        var go = new GameObject("fan");
        go.transform.Rotation = VectorMath.Euler(90f, 0f, 0f);
        go.AddComponent<AutoRotate>().rotataSpeed = new Vector3(0f, 90f, 0f);
        // At 90 degrees per second each frame turns 1.5 degrees, so 60 frames make the quarter
        // turn and the 61st leaves room for one that does not count.
        t.Frames(61, 1f / 60f);
        // A local y turn of a part tilted forward 90 degrees: its up stays, its forward swings about it.
        var up = go.transform.Up;
        Assert.True(Vector3.Distance(up, VectorMath.Euler(90f, 0f, 0f).Rotate(Vector3.UnitY)) < 1e-3f);
        // The tilt stands on the left, so the y turn is applied first, in the object's own space;
        // swapping the factors would describe a turn about the world's y axis.
        var expected = (VectorMath.Euler(90f, 0f, 0f) * VectorMath.Euler(0f, 90f, 0f)).Rotate(Vector3.UnitZ);
        // One frame more or less shifts the forward vector by about 0.026, which the 0.03
        // tolerance admits.
        Assert.True(Vector3.Distance(go.transform.Forward, expected) < 0.03f, $"{go.transform.Forward} vs {expected}");
    }

    [Fact]
    public void HouseHidesItselfOnceItsFirstRendererIsFadedBelowHalf()
    {
        var house = new GameObject("house");
        var wall = new GameObject("wall", house.transform);
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("brick");
        house.AddComponent<House>();
        t.Frames(2);
        Assert.True(house.ActiveSelf);
        // An alpha of exactly 0.5 must keep the house visible; only a value below it, such as 0.4,
        // hides it. The renderer sits on a child, while the house object is the one deactivated.
        renderer.material!.color = new Color(1f, 1f, 1f, 0.5f);
        t.Frames(2);
        Assert.True(house.ActiveSelf);
        renderer.material!.color = new Color(1f, 1f, 1f, 0.4f);
        t.Frames(1);
        Assert.False(house.ActiveSelf);
    }

    [Fact]
    public void ShaderOffsetScrollsByLengthOverTiling()
    {
        var belt = new GameObject("belt");
        belt.transform.LocalScale = new Vector3(1f, 1f, 8f);
        var renderer = belt.AddComponent<MeshRenderer>();
        var material = new Material("belt");
        material.SetTextureScale("_MainTex", new Vector2(1f, 2f));
        renderer.SharedMaterial = material;
        var scroll = belt.AddComponent<ShaderOffset>();
        t.Frames(10, 0.1f);
        // The z scale of 8 divided by the y tiling of 2 gives 4, the length that the scroll speed
        // is divided by.
        Assert.Equal(4f, scroll.Ty1);
        // 10 frames of 0.1 s at speed 10 over a length of 4: 2.5; the template's material is not touched.
        Assert.Equal(2.5f, scroll.offsetY, 3);
        Assert.Equal(new Vector2(0f, scroll.offsetY), renderer.material!.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, material.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void ShaderOffsetOnAFlatObjectDoesNotScrollToInfinity()
    {
        var belt = new GameObject("flat");
        belt.transform.LocalScale = new Vector3(1f, 1f, 0f);
        belt.AddComponent<MeshRenderer>().SharedMaterial = new Material("m");
        var scroll = belt.AddComponent<ShaderOffset>();
        t.Frames(5);
        // With a z scale of 0 that length is 0, and dividing by it would give infinity or NaN; the
        // offset has to stay at 0 instead.
        Assert.Equal(0f, scroll.offsetY);
    }

    private sealed class ListenerProbe : Component
    {
        public readonly List<string> received = new();

        /// <summary>
        /// Reached by its name, which has to match the listener's default
        /// animationListenerMethodName; renaming it would leave the received list empty.
        /// </summary>
        public void OnAnimationEventListener(string name) => received.Add(name);
    }

    [Fact]
    public void AnimationEventsReachTheModelAndItsAncestors()
    {
        var root = new GameObject("boss");
        var rootProbe = root.AddComponent<ListenerProbe>();
        var model = new GameObject("model", root.transform);
        var listener = model.AddComponent<AnimationEventListener>();
        listener.OnAnimationEvent("Attack");
        // The listener is on the child and the probe on the parent, so the event has to climb the
        // hierarchy.
        Assert.Equal(new[] { "Attack" }, rootProbe.received);
        listener.animationListenerMethodName = "Missing";
        listener.OnAnimationEvent("Attack");
        // No component has a method called "Missing", so the second event is dropped without an
        // exception and the count stays at one.
        Assert.Single(rootProbe.received);
    }
}
