using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>What a pointer notification tells: the finger's screen position and the object it went down on.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The object that received the pointer down (nothing before it).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The topmost interface object under the finger now.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>Whether the finger is still held.</summary>
    public bool isPressed { get; internal set; }
}

/// <summary>Receives the finger going down on its object (the first object up from the touched one that has such a receiver).</summary>
public interface IPointerDownHandler
{
    /// <summary>A press began over this object.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the finger going up, on the object that received its down.</summary>
public interface IPointerUpHandler
{
    /// <summary>A press that began over this object ended.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a press and release on the same object.</summary>
public interface IPointerClickHandler
{
    /// <summary>A press began and ended over this object.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives the finger coming over its object or a child of it.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer came over this object.</summary>
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Receives the finger leaving its object and its children (also when the finger is lifted).</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left this object.</summary>
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>A list of callbacks without arguments, called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool changed;

    /// <summary>The number of listeners.</summary>
    public int listenerCount => listeners.Count;

    /// <summary>Adds a listener; one added while the event runs hears the next one.</summary>
    public void AddListener(Action listener) => Change(() => listeners.Add(listener));

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action listener) => Change(() => listeners.Remove(listener));

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => Change(listeners.Clear);

    private void Change(Action edit)
    {
        edit();
        changed = true;
    }

    /// <summary>Calls every listener; one that throws is logged and the rest still run. Listeners added during the call wait for the next.</summary>
    public void Invoke()
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        var current = snapshot;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e)
            {
                Log.Error($"a click listener failed: {e}");
                if (Engine.Current?.Options.RethrowHookExceptions == true)
                {
                    throw;
                }
            }
        }
    }
}
