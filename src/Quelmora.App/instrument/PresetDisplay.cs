using Quelmora.App.localisation;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// The top bar's preset readout: the category (or synth group) and the preset the keys play now, and while the
/// built-in sounds are still being prepared, how far that has got. Main thread; allocates only on change.
/// </summary>
public sealed class PresetDisplay : Behaviour
{
    public UILabel? groupLabel;
    public UILabel? presetLabel;
    public UILabel? statusLabel;

    private string? shownPath;
    private Quelmora.App.sounds.SoundLibrary? library;
    private int shownPercent = -1;
    private LanguageFollower? language;

    public override void OnEnable() => (language ??= new LanguageFollower(this, Rewrite)).Enable();

    public override void OnDisable() => language?.Disable();

    /// <summary>After a language switch the next frame writes everything again.</summary>
    private void Rewrite()
    {
        shownPath = null;
        shownPercent = -1;
    }

    public override void Update()
    {

        string path = Key.PathInForce;
        if (!ReferenceEquals(path, shownPath))
        {
            shownPath = path;
            string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (groupLabel is not null)
                groupLabel.Text = CatalogueNames.Display(parts.Length > 0 ? parts[0] : string.Empty).ToUpperInvariant() + (Key.stillInForce ? "  ·  " + Localizator.GetString("synth").ToUpperInvariant() : string.Empty);
            if (presetLabel is not null)
                presetLabel.Text = parts.Length > 1 ? CatalogueNames.Display(parts[1]) : path;
        }
        if (statusLabel is null)
            return;
        library ??= InstrumentSounds.Library(Engine);
        int percent = (int)Math.Floor(library.Progress * 100);
        if (percent == shownPercent)
            return;
        shownPercent = percent;
        statusLabel.Text = percent >= 100 || library.CacheRoot is null ? string.Empty : Localizator.Format("preparing_sounds", percent);
    }
}
