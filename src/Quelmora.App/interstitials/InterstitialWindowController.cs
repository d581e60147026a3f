using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>A made window: its definition and the object copied from the definition's screen.</summary>
public sealed class WindowPool
{
    public InterstitialWindow? interstitialWindow;
    public GameObject? windowObject;

    public string Id => interstitialWindow?.id ?? "";
}

/// <summary>
/// Opens and closes the interstitial windows, one at a time, making one object per window definition (copied under
/// this object from the definition's screen) and hiding it again on close for reuse. Listens while enabled. Main thread.
/// </summary>
public sealed class InterstitialWindowController : Behaviour
{
    public List<WindowPool> interstitialWindowInPool = [];
    public List<WindowPool> windowPool = [];
    public WindowPool? currentInterstitialWindow;

    public override void OnEnable() => InterstitialEventManager.onActivateInterstitialWindow += OnActivateInterstitialWindow;

    public override void OnDisable() => InterstitialEventManager.onActivateInterstitialWindow -= OnActivateInterstitialWindow;

    public void OnActivateInterstitialWindow(InterstitialWindow window, bool open)
    {
        if (open)
        {
            Open(window);
        }
        else
        {
            Close(window);
        }
    }

    private void Open(InterstitialWindow window)
    {
        if (currentInterstitialWindow?.windowObject is { IsDestroyed: false })
        {
            return;
        }

        WindowPool? entry = interstitialWindowInPool.Find(e => e.Id == window.id && e.windowObject is { IsDestroyed: false });
        if (entry is not null)
        {
            currentInterstitialWindow = entry;
            windowPool.Remove(entry);
            entry.windowObject!.SetActive(true);
            return;
        }

        if (window.windowScreen is null || window.windowScreen.IsDestroyed)
        {
            Log.Error("Interstitial window '" + window.id + "' has no screen");
            return;
        }

        var made = GameObject.Instantiate(window.windowScreen, Transform);
        made.Name = window.id;
        entry = new WindowPool { interstitialWindow = window, windowObject = made };
        interstitialWindowInPool.Add(entry);
        currentInterstitialWindow = entry;
        made.SetActive(true);
    }

    private void Close(InterstitialWindow window)
    {
        // Only the open window closes: a close for another definition must not hide the one on screen.
        WindowPool? current = currentInterstitialWindow;
        if (current is null || current.Id != window.id)
        {
            return;
        }

        currentInterstitialWindow = null;
        current.windowObject?.SetActive(false);
        if (!windowPool.Contains(current))
        {
            windowPool.Add(current);
        }
    }
}
