using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>Cycle and start-interstitial variants set with the scene instead of read from the configuration.</summary>
public sealed class LocalInterstitialCyclesManager : Behaviour, AbstractInterstitialCyclesManager
{
    public List<InterstitialCyclesData> interstitialCyclesData = [];
    public List<StartInterstitialData> startInterstitialData = [];

    public List<InterstitialCyclesData> GetInterstitialCycles() => interstitialCyclesData;

    public List<StartInterstitialData> GetStartInterstitialDatas() => startInterstitialData;
}
