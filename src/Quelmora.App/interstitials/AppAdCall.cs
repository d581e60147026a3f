namespace Quelmora.App.interstitials;

/// <summary>
/// The app's ad call: raised where the app may show an advertisement (a preset change, the player's stop button),
/// and only while no recording runs. The interstitial manager answers it. Main thread.
/// </summary>
public static class AppAdCall
{
    public static event Action? onCallADS;

    public static void CallADS() => onCallADS?.Invoke();

    internal static void ResetForTests() => onCallADS = null;
}
