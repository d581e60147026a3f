using Quelmora.Platform.Core;

namespace Quelmora.App.instrument;

/// <summary>On "UI Root": raises the app's ad call when a list cell is touched, unless a recording runs.</summary>
public sealed class MainShowInterstitial : Behaviour
{
    /// <summary>The preference that is 1 while a recording runs.</summary>
    public const string RecordingPreference = "reccc";

    /// <summary>Raises <see cref="AppEvents.onCallADS"/> only while "reccc" reads 0.</summary>
    public void CheckAndShowInterstitial()
    {
        if (Prefs.GetInt(RecordingPreference) == 0)
            AppEvents.RaiseCallADS();
    }

    /// <summary>The check of the screen that <paramref name="cell"/> lies on; a screen without the component checks nothing.</summary>
    internal static void CheckAbove(GameObject cell) =>
        cell.GetComponentInParent<MainShowInterstitial>()?.CheckAndShowInterstitial();
}
