using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>Every interstitial the scene knows, looked up by id. The last one created is <see cref="Instance"/>.</summary>
public sealed class InterstitialContainer : Behaviour
{
    public static InterstitialContainer? Instance;

    public List<InterstitialData> interstitialDatas = [];

    /// <summary>The first interstitial with that id, or null.</summary>
    public InterstitialData? this[string id] => interstitialDatas.Find(d => d.id == id);

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
