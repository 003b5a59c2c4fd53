/*
 * Checks that a listener built from three handlers reports a touch as down, update and up, and
 * reports nothing once stopped. The tests feed it through Touch, which plays one press and release
 * on the test engine, and the handlers append words to one list in firing order.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>A listener's three finger handlers, subscribed and let go together.</summary>
[Collection(TestCollections.Core)]
public sealed class FingerListenerTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly List<string> heard = new();
    private readonly FingerListener listener;

    public FingerListenerTests() => listener = new FingerListener(_ => heard.Add("down"), _ => heard.Add("update"), _ => heard.Add("up"));

    public void Dispose() => t.Dispose();

    private void Touch()
    {
        t.Engine.Input.Press(new Vector2(100, 100));
        t.Frames(1);
        t.Engine.Input.Release();
        t.Frames(1);
    }

    [Fact]
    public void WhileListeningEachHandlerHearsItsNotificationOnce()
    {
        // The second call must not subscribe again, or each word would be heard twice.
        listener.Listen();
        listener.Listen();
        Touch();

        Assert.Equal(new[] { "down", "update", "up" }, heard);
        Assert.True(listener.Listening);
    }

    [Fact]
    public void StoppedItHearsNothingAndListensAgainWhenAsked()
    {
        listener.Listen();
        listener.Stop();
        listener.Stop();
        Touch();
        Assert.Empty(heard);
        Assert.False(listener.Listening);

        listener.Listen();
        Touch();
        Assert.Equal(new[] { "down", "update", "up" }, heard);
    }

    [Fact]
    public void StoppingLetsGoOfTheEngineItListenedToEvenWhenAnotherIsRunning()
    {
        listener.Listen();
        using (var other = new TestEngine())
        {
            // Stop runs while a newer engine exists; letting go of that one instead would leave
            // the first still feeding the list.
            listener.Stop();
        }
        Touch();
        Assert.Empty(heard);
    }
}
