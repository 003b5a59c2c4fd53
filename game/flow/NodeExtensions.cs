using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Child lookup by name on transforms.</summary>
public static class NodeExtensions
{
    /// <summary>Depth-first search: a direct child named <paramref name="name"/> first, else the same search in each child in order.</summary>
    public static Transform? GetChildByName(this Transform root, string name)
    {
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.Name == name)
            {
                return children[i];
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            var hit = children[i].GetChildByName(name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }
}

/// <summary>Delayed calls on a component.</summary>
public static class ComponentExtensions
{
    /// <summary>Calls <paramref name="onFinished"/> after <paramref name="seconds"/> of game time, unless the component's object is deactivated or destroyed first.</summary>
    public static Coroutine? Delay(this Component component, float seconds, Action onFinished)
    {
        if (!component.Alive() || !component.gameObject.ActiveInHierarchy)
        {
            return null;
        }
        return component.StartCoroutine(Wait(seconds, onFinished));
    }

    /// <summary>Calls <paramref name="onFinished"/> on the next frame, unless the component's object is deactivated or destroyed first.</summary>
    public static Coroutine? DelayFrame(this Component component, Action onFinished)
    {
        if (!component.Alive() || !component.gameObject.ActiveInHierarchy)
        {
            return null;
        }
        return component.StartCoroutine(NextFrame(onFinished));
    }

    private static System.Collections.IEnumerator NextFrame(Action onFinished)
    {
        yield return null;
        onFinished();
    }

    private static System.Collections.IEnumerator Wait(float seconds, Action onFinished)
    {
        yield return new WaitForSeconds(seconds);
        onFinished();
    }
}
