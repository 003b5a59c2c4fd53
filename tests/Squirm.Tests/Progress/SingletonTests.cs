/*
 * Checks how Singleton creates, shares and replaces its instance, using small nested types that
 * each show one behaviour. Counted records its constructions in a static field shared by two
 * tests, so each resets it first and disposes its last instance, leaving none for the other.
 */
using Squirm.Game.Flow;
using Xunit;

namespace Squirm.Tests.Progress;

public sealed class SingletonTests
{
    sealed class Counted : Singleton<Counted>
    {
        public static int constructed;
        public int initCalls;
        /// <summary>
        /// Starts at -1 so that 0 can only come from the constructor, which shows that it ran
        /// before OnSingletonInit.
        /// </summary>
        public int initCallsSeenAtConstruction = -1;

        Counted()
        {
            Interlocked.Increment(ref constructed);
            // Give a second thread time to race the check-and-create step.
            Thread.SpinWait(200_000);
            initCallsSeenAtConstruction = initCalls;
        }

        public override void OnSingletonInit() => initCalls++;
    }

    sealed class PublicConstructor : Singleton<PublicConstructor>
    {
        public PublicConstructor()
        {
        }
    }

    sealed class AsksForItself : Singleton<AsksForItself>
    {
        AsksForItself()
        {
            // Reads Instance while that same instance is still being made, which would recurse
            // without end if creation simply began again.
            _ = Instance;
        }
    }

    sealed class FailsOnce : Singleton<FailsOnce>
    {
        /// <summary>
        /// Static, as each attempt makes a new object and the count must outlast the failed one.
        /// </summary>
        static int attempts;

        FailsOnce()
        {
            if (attempts++ == 0)
                throw new IOException("first load fails");
        }
    }

    [Fact]
    public void OneInstanceInitialisedOnceUntilDisposed()
    {
        Counted.constructed = 0;
        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Same(first, Singleton<Counted>.Instance);
        Assert.Equal(1, Counted.constructed);
        Assert.Equal(0, first.initCallsSeenAtConstruction);
        Assert.Equal(1, first.initCalls);

        first.Dispose();
        var second = Counted.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, Counted.constructed);

        // An old instance's Dispose does not throw away the current one.
        first.Dispose();
        Assert.Same(second, Counted.Instance);
        second.Dispose();
    }

    [Fact]
    public void ThreadsAskingAtOnceGetTheSameInstance()
    {
        Counted.constructed = 0;
        const int threads = 8;
        var seen = new Counted[threads];
        // The barrier lets go only when all eight threads have arrived, so they ask for the
        // instance at nearly the same moment.
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            // A copy for each pass, since the lambda would otherwise share i with the loop and
            // could write to the wrong slot.
            var n = i;
            workers[i] = new Thread(() =>
            {
                start.SignalAndWait();
                seen[n] = Counted.Instance;
            });
            workers[i].Start();
        }
        foreach (var w in workers)
            w.Join();

        // One construction shows that no thread made a spare instance that was then dropped, which
        // comparing the references alone would miss.
        Assert.Equal(1, Counted.constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        seen[0].Dispose();
    }

    [Fact]
    public void ATypeWithoutANonPublicConstructorIsRefused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => PublicConstructor.Instance);
        Assert.Equal("Non-Public Constructor() not found! in " + typeof(PublicConstructor), e.Message);
    }

    [Fact]
    public void AConstructorThatAsksForItsOwnInstanceFailsInsteadOfOverflowingTheStack()
    {
        Assert.Throws<InvalidOperationException>(() => AsksForItself.Instance);
    }

    [Fact]
    public void AFailedCreationIsTriedAgainOnTheNextAccess()
    {
        Assert.Throws<IOException>(() => FailsOnce.Instance);
        // The failed attempt must leave nothing behind: no half-made instance, and no mark that
        // creation is still under way.
        Assert.NotNull(FailsOnce.Instance);
        FailsOnce.Instance.Dispose();
    }
}
