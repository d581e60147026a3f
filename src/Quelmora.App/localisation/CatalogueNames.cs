namespace Quelmora.App.localisation;

/// <summary>
/// How the names of the sound catalogue (categories, presets, synth groups, loop packs and loops) are shown: the
/// catalogue spells them as folder and file names ("Asian_percussion", "Mens vocal", "Kick_snare", "Bass-1"), the
/// screen as words in the user's language ("Asian percussion", "Men's vocal", "Kick and snare", "Bass 1"). The
/// catalogue names themselves stay what the lists and the resource paths use. Main thread.
/// </summary>
public static class CatalogueNames
{
    public const string KeyPrefix = "name_";
    public const string UpLevel = "..";

    /// <summary>The shown name: the string of "name_" + the name; a trailing number ("Bass-1", "Electro Synth 2")
    /// follows the string of the name without it; otherwise the name with underscores as spaces.</summary>
    public static string Display(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        if (name == UpLevel)
        {
            return "‹  " + Localizator.GetString("back");
        }

        if (Localizator.HasKey(KeyPrefix + name))
        {
            return Localizator.GetString(KeyPrefix + name);
        }

        int digits = name.Length;
        while (digits > 0 && char.IsAsciiDigit(name[digits - 1]))
        {
            digits--;
        }

        if (digits > 1 && digits < name.Length && name[digits - 1] is '-' or ' ' && Localizator.HasKey(KeyPrefix + name[..(digits - 1)]))
        {
            return Localizator.GetString(KeyPrefix + name[..(digits - 1)]) + " " + name[digits..];
        }

        return name.Replace('_', ' ').Trim();
    }
}

/// <summary>
/// Shows a catalogue name in words: <see cref="shown"/> follows the text of <see cref="source"/> (the cell's own
/// label, which the list logic reads and which is not drawn) and the language. Allocates only on a change.
/// </summary>
public sealed class CatalogueLabel : Platform.Core.Behaviour
{
    public Platform.UI.UILabel? source;
    public Platform.UI.UILabel? shown;

    private string? shownFor;
    private int language = -1;

    public override void LateUpdate()
    {
        if (source is null || shown is null)
        {
            return;
        }

        string text = source.Text;
        if (ReferenceEquals(text, shownFor) && language == Localizator.LanguageGeneration)
        {
            return;
        }

        shownFor = text;
        language = Localizator.LanguageGeneration;
        shown.Text = CatalogueNames.Display(text);
    }
}
