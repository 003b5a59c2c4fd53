using System.Collections;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// Opens, finds, hides and closes the interface's views (assets under "UI/..."), keeps the open ones in
/// <see cref="uiObjects"/> (bottom first, the last is the top) and owns the loading-tips overlay that several callers
/// may ask for at once. One manager lives for the whole run, made on first use from "UI/UIManager"; it survives scene
/// loads, and so do its views until a new scene's game controller removes them all.
/// </summary>
public sealed class UIManager : Component
{
    public const string AssetPath = "UI/UIManager";

    private static UIManager? instance;

    /// <summary>Open views in the order they were added; the last is the top.</summary>
    public List<GameObject> uiObjects = new();

    /// <summary>Where a view is placed when the caller names no parent.</summary>
    public Transform? uiRoot;

    /// <summary>The loading-tips overlay; it has a text label on itself or below.</summary>
    public GameObject? loadingTipsObject;

    /// <summary>Open loading-tips requests.</summary>
    public int showLoadingTipsCount;

    /// <summary>The manager, made from its asset on first use (nothing, with an error line, when the asset is missing).</summary>
    public static UIManager? Instance
    {
        get
        {
            if (instance.Alive())
            {
                return instance;
            }
            instance = null;
            var asset = Common.Load<GameObject>(AssetPath);
            if (asset is null)
            {
                Squirm.Platform.Log.Error($"UIManager: the asset \"{AssetPath}\" is missing");
                return null;
            }
            Instantiate(asset);
            return instance;
        }
    }

    protected override void Awake()
    {
        if (instance.Alive() && !ReferenceEquals(instance, this))
        {
            // A second manager (a scene that carries one) takes itself away at once.
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        if (!UISceneTransition.ins.Alive())
        {
            UISceneTransition.CreateOverlay();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Makes a new view from the asset at <paramref name="path"/> under <paramref name="parent"/> (the root when none) and puts it on top.</summary>
    public GameObject AddView(string path, Transform? parent = null)
    {
        parent ??= uiRoot;
        var asset = Common.Load<GameObject>(path);
        // A missing asset fails here, with the engine's error, before anything is listed.
        var view = Instantiate(asset!, parent);
        view.Name = path;
        uiObjects.Add(view);
        UpdateGreyMask();
        return view;
    }

    /// <summary>The topmost listed view of the path, or nothing.</summary>
    public GameObject? GetView(string path)
    {
        for (var i = uiObjects.Count - 1; i >= 0; i--)
        {
            if (IsPath(uiObjects[i], path))
            {
                return uiObjects[i];
            }
        }
        return null;
    }

    /// <summary>Activates the lowest listed view of the path and draws it above its siblings; its place in the list and the masks stay.</summary>
    public GameObject? ShowView(string path)
    {
        for (var i = 0; i < uiObjects.Count; i++)
        {
            if (IsPath(uiObjects[i], path))
            {
                var view = uiObjects[i];
                view.SetActive(true);
                view.transform.SetAsLastSibling();
                return view;
            }
        }
        return null;
    }

    /// <summary>Deactivates the lowest listed view of the path (it stays listed); nothing when none matches.</summary>
    public void HideView(string path)
    {
        for (var i = 0; i < uiObjects.Count; i++)
        {
            if (IsPath(uiObjects[i], path))
            {
                uiObjects[i].SetActive(false);
                UpdateGreyMask();
                return;
            }
        }
    }

    /// <summary>Deactivates a view, listed or not.</summary>
    public void HideView(GameObject view)
    {
        if (view.Alive())
        {
            view.SetActive(false);
        }
        UpdateGreyMask();
    }

    /// <summary>Destroys the topmost listed view of the path; the masks are recomputed even when none matched.</summary>
    public void RemoveView(string path)
    {
        for (var i = uiObjects.Count - 1; i >= 0; i--)
        {
            if (IsPath(uiObjects[i], path))
            {
                RemoveAt(i);
                break;
            }
        }
        UpdateGreyMask();
    }

    /// <summary>Destroys a listed view (found from the top); the masks are recomputed even when it is not listed.</summary>
    public void RemoveView(GameObject view)
    {
        for (var i = uiObjects.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(uiObjects[i], view))
            {
                RemoveAt(i);
                break;
            }
        }
        UpdateGreyMask();
    }

    private void RemoveAt(int i)
    {
        var view = uiObjects[i];
        uiObjects.RemoveAt(i);
        Destroy(view);
    }

    /// <summary>Destroys every listed view and empties the list.</summary>
    public void RemoveAllView()
    {
        for (var i = 0; i < uiObjects.Count; i++)
        {
            Destroy(uiObjects[i]);
        }
        uiObjects.Clear();
    }

    /// <summary>Darkens only the mask of the topmost active pop-up that has one; views without one are left as they are.</summary>
    public void UpdateGreyMask()
    {
        var shown = false;
        for (var i = uiObjects.Count - 1; i >= 0; i--)
        {
            var view = uiObjects[i];
            if (!view.Alive() || !view.ActiveSelf)
            {
                continue;
            }
            var popUp = view.GetComponent<ViewBase>();
            if (popUp is null || !popUp.isHaveGreyMask)
            {
                continue;
            }
            popUp.SetGreyMaskVisible(!shown);
            shown = true;
        }
    }

    /// <summary>Counts a request for the overlay; the first one shows it with <paramref name="tips"/>, later ones only count.</summary>
    public void ShowLoadingTips(string tips)
    {
        showLoadingTipsCount += 1;
        if (showLoadingTipsCount <= 1 && loadingTipsObject.Alive())
        {
            loadingTipsObject.SetActive(true);
            var label = loadingTipsObject.GetComponentInChildren<Text>(true);
            if (label is not null)
            {
                label.text = tips;
            }
        }
    }

    /// <summary>Shows the overlay and takes the request back after <paramref name="time"/> seconds.</summary>
    public void ShowLoadingTips(string tips, float time) => ShowLoadingTips(tips, time, null);

    /// <summary>As <see cref="ShowLoadingTips(string, float)"/>, then runs <paramref name="callback"/> right after the hide.</summary>
    public void ShowLoadingTips(string tips, float time, Action? callback)
    {
        ShowLoadingTips(tips);
        StartCoroutine(HideAfter(time, callback));
    }

    private IEnumerator HideAfter(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        HideLoadingTips();
        callback?.Invoke();
    }

    /// <summary>Takes one request back; the overlay goes when none is left (the count may go below 0).</summary>
    public void HideLoadingTips()
    {
        showLoadingTipsCount -= 1;
        if (showLoadingTipsCount <= 0 && loadingTipsObject.Alive())
        {
            loadingTipsObject.SetActive(false);
        }
    }

    private static bool IsPath(GameObject view, string path) => view.Alive() && string.Equals(view.Name, path, StringComparison.Ordinal);
}
