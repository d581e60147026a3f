using System.Collections;
using Quelmora.App.bridges.ZadManager;
using Quelmora.App.instrument;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.analytics;

/// <summary>
/// Sends one configured analytics event, now or after <see cref="delay"/> seconds. The words of <see cref="paramKeys"/>
/// are read when the event is sent, so a word set during the delay is included; keys without a word are left out.
/// Main thread.
/// </summary>
public abstract class CustomAnalyticsSender : Behaviour
{
    public string eventName = "";

    public List<string> paramKeys = [];

    /// <summary>Seconds of real time before the event is sent; 0 sends at once.</summary>
    public float delay = 0.15f;

    public void CustomSend()
    {
        if (delay <= float.Epsilon)
        {
            Send();
        }
        else if (GameObject.ActiveInHierarchy && GameObject.ActiveSelf)
        {
            StartRoutine(SendAfterRealtime(delay));
        }
        else
        {
            Invoke(nameof(Send), delay);
        }
    }

    public void Send()
    {
        if (paramKeys.Count == 0)
        {
            AnaliticsBridge.LogEvent(eventName);
        }
        else
        {
            AnaliticsBridge.LogEventWithData(eventName, new Dictionary<string, string>().TryAddWords(paramKeys));
        }
    }

    private IEnumerator SendAfterRealtime(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Send();
    }
}

/// <summary>
/// Sends its event when its button is clicked, after storing the words of <see cref="parameters"/>. It listens to the
/// button's click list only: its handler is not named after the click message, which the event system also sends to
/// every component of the clicked object, so one click sends one event.
/// </summary>
public sealed class ButtonCustomAnalyticsSender : CustomAnalyticsSender
{
    public Parameters? parameters;

    private UIButton? button;

    public override void Awake()
    {
        button = GetComponent<UIButton>();
        button?.Clicked.Add(ButtonClicked);
    }

    public override void OnDestroy() => button?.Clicked.Remove(ButtonClicked);

    private void ButtonClicked()
    {
        parameters?.SetParameters();
        CustomSend();
    }
}

/// <summary>Sends its event each time its object becomes enabled (a screen appearing).</summary>
public sealed class CustomEnableAnalyticsSender : CustomAnalyticsSender
{
    public Parameters? parameters;

    public override void OnEnable()
    {
        parameters?.SetParameters();
        CustomSend();
    }
}

/// <summary>Sends its event each time its object becomes disabled (a screen disappearing).</summary>
public sealed class CustomDisableAnalyticsSender : CustomAnalyticsSender
{
    public Parameters? parameters;

    public override void OnDisable()
    {
        parameters?.SetParameters();
        CustomSend();
    }
}

/// <summary>
/// Sends its event when a preset cell is clicked, with the cell's name as the word of its first key. Placed on the
/// list's cell template, so every copy listens to its own cell (the copy's <see cref="preset"/> points at the copy's cell).
/// </summary>
public sealed class PrecetAnalyticsSender : CustomAnalyticsSender
{
    /// <summary>The preset cell whose clicks are counted; the cell on the same object when not set.</summary>
    public PrecetController? preset;

    public override void OnEnable()
    {
        preset ??= GetComponent<PrecetController>();
        if (preset is not null)
        {
            preset.onPresetClicked += OnPresetClicked;
        }
    }

    public override void OnDisable()
    {
        if (preset is not null)
        {
            preset.onPresetClicked -= OnPresetClicked;
        }
    }

    /// <summary>Needs at least one key in <see cref="CustomAnalyticsSender.paramKeys"/> (a set-up error otherwise).</summary>
    public void OnPresetClicked(bool flag, string? presetName)
    {
        _ = flag;
        AnalyticsDictionaryExtensions.SetAnalyticsWord(paramKeys[0], presetName ?? "");
        CustomSend();
    }
}

/// <summary>Stores a word when its button is clicked.</summary>
public sealed class ButtonSetAnalyticsKey : Behaviour
{
    public string key = "";

    public string value = "";

    private UIButton? button;

    public override void Awake()
    {
        button = GetComponent<UIButton>();
        button?.Clicked.Add(ButtonClicked);
    }

    public override void OnDestroy() => button?.Clicked.Remove(ButtonClicked);

    private void ButtonClicked() => AnalyticsDictionaryExtensions.SetAnalyticsWord(key, value);
}

/// <summary>Stores a word when its kit button is clicked (the event trigger's click list while enabled).</summary>
public sealed class KitButtonSetAnalyticsKey : AbstractKitButton
{
    public string key = "";

    public string value = "";

    public override void OnClick() => AnalyticsDictionaryExtensions.SetAnalyticsWord(key, value);
}

/// <summary>Stores a word when the standard banner's close button is clicked.</summary>
public class CrossClickedAnalyticsKey : Behaviour
{
    public string key = "";

    public string value = "";

    public override void Start() => Manager.StandardBannerCloseButtonClicked += CrossButtonClicked;

    public override void OnDestroy() => Manager.StandardBannerCloseButtonClicked -= CrossButtonClicked;

    public virtual void CrossButtonClicked() => AnalyticsDictionaryExtensions.SetAnalyticsWord(key, value);
}

/// <summary>A named kit button whose clicks the analytics click hook listens to.</summary>
public sealed class AnaliticalObject
{
    public string name = "";

    public UIButton? button;
}

/// <summary>Attaches the analytics click hook to each listed button on its first frame.</summary>
public sealed class AnaliticsManager : Behaviour
{
    public AnaliticalObject[] buttons = [];

    public override void Start()
    {
        foreach (AnaliticalObject entry in buttons)
        {
            if (entry.button is null)
            {
                Log.Warning("KIV TEMPLATE WARNING: Analitics Manager couldn't find buttons obj");
                return;
            }

            Tools.AMAnaliticsListenOnClickEvent(entry.button, entry.name);
        }
    }
}
