using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Squirm.Platform;

/// <summary>Collects proxies from the physics world's box-tree queries into a reused list.</summary>
internal readonly struct ProxyListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}
