/*
 * Moves a kinematic ball through an AdFlag trigger and checks what the flag does: it turns, sends
 * "Stand" to the runner and asks for an interstitial. Course builds the gate and the runner,
 * RunThrough moves the body and steps the frames, and the fixture's call log shows which requests
 * were made.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Services;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;

namespace Squirm.Tests.Services;

/// <summary>Counts the "Stand" messages its object receives.</summary>
public sealed class StandProbe : Component
{
    public int stands;

    /// <summary>
    /// The message finds this method by its name, so renaming it would leave the count at 0.
    /// </summary>
    public void Stand() => stands++;
}

public sealed class AdFlagTests : IDisposable
{
    private readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    private (AdFlag Flag, Rigidbody Runner, StandProbe Probe) Course(bool withRight, string tag = "Player")
    {
        var gate = Box("AdFlag", new Vector3(0, 0, 5), new Vector3(6, 4, 1), trigger: true);
        var flag = gate.gameObject.AddComponent<AdFlag>();
        // The flag transforms are set by hand; leaving out the right one gives the case in which
        // no interstitial is asked for.
        flag.flagTfLeft = new GameObject("Left", gate.transform).transform;
        if (withRight)
        {
            flag.flagTfRight = new GameObject("Right", gate.transform).transform;
        }
        var ball = Ball("Runner", new Vector3(0, 0, 2), 0.5f);
        ball.gameObject.Tag = tag;
        var body = Body(ball, kinematic: true);
        body.useGravity = false;
        return (flag, body, ball.gameObject.AddComponent<StandProbe>());
    }

    private void RunThrough(Rigidbody body)
    {
        // The short steps around z = 5 put the ball inside the trigger for several frames; one
        // long jump could pass it without an overlap.
        foreach (var z in new[] { 4.8f, 5f, 5.2f, 7f, 9f, 11f })
        {
            body.MovePosition(new Vector3(0, 0, z));
            f.Level.Frames(2);
        }
    }

    [Fact]
    public void RunningThroughTurnsTheFlagsAndAsksOnceForTheNextLevelsInterstitial()
    {
        UserModel.Instance.LevelId = 5;
        f.StartGame();
        Assert.True(f.Until(f.Ads.IsInterstitialReady, 2f));
        var (flag, body, probe) = Course(withRight: true);
        RunThrough(body);
        f.Seconds(0.2f);

        Assert.False(flag.GetComponent<Collider>()!.enabled);
        // A quarter turn about the vertical carries the X axis onto Z, hence the expected X of 0
        // and Z of 1.
        var up = Vector3.Transform(Vector3.UnitX, flag.flagTfRight!.LocalRotation);
        Assert.Equal(0f, up.X, 3);
        Assert.Equal(1f, up.Z, 3);
        // The request names the level after the current one: LevelId 5 gives level=6.
        Assert.Equal("level=6 noCd=False resetTime=True", Assert.Single(f.Calls("ads", "interstitial")).Detail);
        Assert.NotNull(f.Ads.Showing);
        Assert.Equal(1, probe.stands);

        // The card closed and back through the flag: it has fired for good.
        Assert.True(f.Until(() => f.Ads.Showing is { Finished: true }, 5f));
        f.Ads.Close();
        f.Seconds(20f);
        body.MovePosition(new Vector3(0, 0, 2));
        f.Level.Frames(2);
        RunThrough(body);
        Assert.Single(f.Calls("ads", "interstitial"));
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other: first the right flag is missing, then the
    /// runner lacks the "Player" tag.
    /// </summary>
    [Theory]
    [InlineData(false, "Player")]
    [InlineData(true, "Untagged")]
    public void WithoutARightFlagOrForAnotherRunnerNoInterstitialIsAskedFor(bool withRight, string tag)
    {
        f.StartGame();
        var (_, body, probe) = Course(withRight, tag);
        RunThrough(body);
        f.Seconds(0.2f);
        Assert.Empty(f.Calls("ads", "interstitial"));
        Assert.Equal(0, probe.stands);
    }
}
