using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.localisation;

/// <summary>
/// Replaces the bracketed keys of the label on the same object once, on its first frame (after the localisation has
/// initialised), applies the case options, then removes itself. Main thread.
/// </summary>
public sealed class LocalizeUIText : Behaviour
{
    public bool upperText;
    public bool firstToUpper;
    public UILabel? text;
    public bool subscribed;

    public override void Awake() => text = GetComponent<UILabel>();

    public override void Start()
    {
        if (Localizator.isInited)
        {
            LocalizeNow();
            return;
        }

        Localizator.onInitedEvent += LocalizeNow;
        subscribed = true;
        Localizator.Init();
    }

    public override void OnDestroy()
    {
        if (subscribed)
        {
            Localizator.onInitedEvent -= LocalizeNow;
            subscribed = false;
        }
    }

    /// <summary>Upper-cases the first character of the lower-cased text ("" stays "").</summary>
    public static string FirstToUpper(string value)
    {
        if (value.Length == 0)
        {
            return value;
        }

        string lower = value.ToLowerInvariant();
        return char.ToUpperInvariant(lower[0]) + lower[1..];
    }

    private void LocalizeNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (text is not null)
        {
            string value = Localizator.Localize(text.Text);
            if (upperText)
            {
                value = value.ToUpperInvariant();
            }

            if (firstToUpper)
            {
                value = FirstToUpper(value);
            }

            text.Text = value;
        }

        GameObject.Destroy(this);
    }
}
