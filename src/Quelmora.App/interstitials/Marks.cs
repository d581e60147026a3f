using System.Collections;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.interstitials;

/// <summary>
/// A marked moment: when it fires it asks for an interstitial, if its key (entry <see cref="index"/> of the mark
/// keys) is switched on. A mark fired before the interstitial manager is ready waits; of several waiting marks only
/// the last one acts. With a <see cref="delay"/> the blocking overlay goes up at once and the request follows after
/// the delay in real seconds. Main thread.
/// </summary>
public abstract class Mark : Behaviour
{
    /// <summary>The single waiting mark action, or null.</summary>
    public static Action? markAction;

    /// <summary>The key names of the mark keys asset (for choosing <see cref="index"/>).</summary>
    public static List<string> tempSource = [];

    public int index;
    public float delay;

    /// <summary>The mark keys; loaded from "ScriptableObject/Mark/MarkData" when not set.</summary>
    public MarkData? markData;

    public override void Awake()
    {
        markData ??= MarkDataAsset.Load(Resources);
        if (markData is not null)
        {
            tempSource = markData.InterstitialKeys.ConvertAll(k => k.key);
        }
    }

    /// <summary>The key this mark carries ("" when <see cref="index"/> is outside the keys).</summary>
    public string Key => markData is not null && index >= 0 && index < markData.InterstitialKeys.Count ? markData.InterstitialKeys[index].key : "";

    /// <summary>Whether the key is switched on: the first entry with that key decides; unknown keys are off.</summary>
    public static bool IsKeyOn(MarkData? data, string key) =>
        data?.InterstitialKeys.Find(k => k.key == key) is { isShowing: true };

    public void SendMark()
    {
        bool pending = markAction is not null;
        markAction = SendAction;
        if (!pending)
        {
            InterstitialManager.OnInitHandler(CallAction);
        }
    }

    public static void CallAction()
    {
        markAction?.Invoke();
        markAction = null;
    }

    public void SendAction()
    {
        string key = Key;
        if (delay > 0)
        {
            BlockManager.CallBlock();

            // The mark's own object may be gone by the time the manager is ready; the kept manager then waits for it.
            Behaviour host = IsActiveAndEnabled ? this : (Behaviour?)InterstitialManager.Instance ?? this;
            if (host.IsActiveAndEnabled)
            {
                host.StartRoutine(DelayedShow(key, delay));
            }

            return;
        }

        if (IsKeyOn(markData, key))
        {
            InterstitialEventManager.ShowInterstitial();
        }
    }

    private IEnumerator DelayedShow(string key, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (IsKeyOn(markData, key))
        {
            InterstitialEventManager.ShowInterstitial();
        }
    }

    internal static void ResetForTests()
    {
        markAction = null;
        tempSource = [];
    }
}

/// <summary>Fires when its button is clicked.</summary>
public sealed class ButtonMark : Mark
{
    /// <summary>The button; the one on this object when not set.</summary>
    public UIButton? button;

    public override void OnEnable()
    {
        button ??= GetComponent<UIButton>();
        button?.Clicked.AddUnique(SendMark);
    }

    public override void OnDisable() => button?.Clicked.Remove(SendMark);
}

/// <summary>Fires when its screen appears (the mark is enabled) and on <see cref="Show"/>.</summary>
public sealed class WindowMark : Mark
{
    public override void OnEnable() => SendMark();

    public void Show() => SendMark();
}

/// <summary>Fires when code calls <see cref="SendCustomMark"/>.</summary>
public sealed class CustomMark : Mark
{
    public void SendCustomMark() => SendMark();
}
