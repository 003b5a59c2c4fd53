using System.Globalization;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Services;

/// <summary>The record of service requests over a long session: everything of a short one, the latest of a long one.</summary>
[Collection(TestCollections.Core)]
public sealed class ServiceLogTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(ServiceLog.Limit)]
    [InlineData(ServiceLog.Limit + 1)]
    [InlineData(100_000)]
    public void TheLogHoldsTheLatestRequestsInOrderAndNoMoreThanItsLimit(int made)
    {
        var log = ServiceLog.Current;
        for (var i = 0; i < made; i++)
        {
            log.Record("analytics", "event", i.ToString(CultureInfo.InvariantCulture));
        }

        var held = log.Calls;
        if (made <= ServiceLog.Limit)
        {
            Assert.Equal(made, held.Count);
        }
        else
        {
            Assert.InRange(held.Count, ServiceLog.Limit / 2, ServiceLog.Limit);
        }
        Assert.Equal(held.Count, log.Count("analytics", "event"));
        // The newest last, and no gap among those held.
        var first = made - held.Count;
        for (var i = 0; i < held.Count; i++)
        {
            Assert.Equal((first + i).ToString(CultureInfo.InvariantCulture), held[i].Detail);
        }
    }
}
