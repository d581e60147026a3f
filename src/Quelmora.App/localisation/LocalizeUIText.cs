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

    /// <summary>
    /// Puts the bracketed key on <paramref name="label"/> and a <see cref="LocalizeUIText"/> beside it: the label
    /// shows the key's string from its first frame and follows later language switches.
    /// </summary>
    public static LocalizeUIText Attach(UILabel label, string key, bool upper = false)
    {
        label.Text = "[" + key + "]";
        LocalizeUIText localize = label.GameObject.AddComponent<LocalizeUIText>();
        localize.upperText = upper;
        return localize;
    }

    /// <summary>Adds a <see cref="LocalizeUIText"/> to a label whose text carries a bracketed key; other labels stay as they are.</summary>
    public static void AttachIfKeyed(UILabel label)
    {
        if (label.Text.Contains('[', StringComparison.Ordinal))
        {
            label.GameObject.AddComponent<LocalizeUIText>();
        }
    }

    /// <summary>The localising step's text: the keys replaced, then the case options applied.</summary>
    public static string Apply(string source, bool upper, bool first)
    {
        string value = Localizator.Localize(source);
        if (upper)
        {
            value = value.ToUpperInvariant();
        }

        if (first)
        {
            value = FirstToUpper(value);
        }

        return value;
    }

    /// <summary>
    /// True when a class-wide notification reaches this component on its own engine's thread. Another world's
    /// initialisation or language switch (several engines can run side by side) is not this label's business; its own
    /// start calls <see cref="Localizator.Init"/> itself, so it never misses its own notification.
    /// </summary>
    internal static bool OnOwnEngine(Behaviour component) => ReferenceEquals(Engine.TryGetCurrent(), component.Engine);

    private void LocalizeNow()
    {
        if (IsDestroyed || !OnOwnEngine(this))
        {
            return;
        }

        if (text is not null)
        {
            string source = text.Text;
            text.Text = Apply(source, upperText, firstToUpper);

            // The keys stay with the label so that a language picked later in the settings re-labels it.
            if (source.Contains('[', StringComparison.Ordinal))
            {
                RelocalizeUIText again = GameObject.GetComponent<RelocalizeUIText>() ?? GameObject.AddComponent<RelocalizeUIText>();
                again.Remember(text, source, upperText, firstToUpper);
            }
        }

        GameObject.Destroy(this);
    }
}

/// <summary>
/// Left on a label by <see cref="LocalizeUIText"/>: keeps the label's keyed source text and localises it again
/// whenever the language changes (also when the label was hidden during the switch). Main thread; nothing per frame.
/// </summary>
public sealed class RelocalizeUIText : Behaviour
{
    public UILabel? text;
    public string source = string.Empty;
    public bool upperText;
    public bool firstToUpper;

    private int generation;
    private bool listening;

    /// <summary>Takes the source the label was localised from, in the language of now.</summary>
    public void Remember(UILabel label, string keyed, bool upper, bool first)
    {
        (text, source, upperText, firstToUpper) = (label, keyed, upper, first);
        generation = Localizator.LanguageGeneration;
    }

    public override void OnEnable()
    {
        if (!listening)
        {
            Localizator.LanguageChanged += Relabel;
            listening = true;
        }

        if (generation != Localizator.LanguageGeneration && text is not null)
        {
            Relabel();
        }
    }

    public override void OnDisable() => StopListening();

    public override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (listening)
        {
            Localizator.LanguageChanged -= Relabel;
            listening = false;
        }
    }

    private void Relabel()
    {
        if (IsDestroyed || text is null || !LocalizeUIText.OnOwnEngine(this))
        {
            return;
        }

        generation = Localizator.LanguageGeneration;
        text.Text = LocalizeUIText.Apply(source, upperText, firstToUpper);
    }
}
