using System.Collections;
using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>
/// Raises the input-blocking overlay for <see cref="duration"/> real seconds on every block call (a new call restarts
/// the wait). Main thread.
/// </summary>
public sealed class BlockManager : Behaviour
{
    public float duration = 5f;

    private Routine? overlay;

    public static event Action<bool>? OnActivateBlock;

    public static event Action? OnCallBlockOnDuration;

    public static void CallBlock() => OnCallBlockOnDuration?.Invoke();

    public override void OnEnable() => OnCallBlockOnDuration += BlockOnDuration;

    public override void OnDisable()
    {
        OnCallBlockOnDuration -= BlockOnDuration;
        if (overlay is { IsDone: false })
        {
            StopRoutine(overlay);
            OnActivateBlock?.Invoke(false);
        }

        overlay = null;
    }

    private void BlockOnDuration()
    {
        StopRoutine(overlay);
        overlay = StartRoutine(Overlay());
    }

    private IEnumerator Overlay()
    {
        OnActivateBlock?.Invoke(true);
        yield return new WaitForSecondsRealtime(duration);
        OnActivateBlock?.Invoke(false);
    }

    internal static void ResetForTests()
    {
        OnActivateBlock = null;
        OnCallBlockOnDuration = null;
    }
}

/// <summary>Shows <see cref="view"/> (the object that blocks input) while the overlay is up.</summary>
public sealed class BlockView : Behaviour
{
    public GameObject? view;

    public override void OnEnable() => BlockManager.OnActivateBlock += Activate;

    public override void OnDisable() => BlockManager.OnActivateBlock -= Activate;

    private void Activate(bool on) => view?.SetActive(on);
}
