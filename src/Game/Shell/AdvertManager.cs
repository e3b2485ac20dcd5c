using Alphabet.Engine;

namespace Alphabet.Game.Shell;

/// <summary>
/// Loads and shows adverts through the advertising SDK. Copies of the "AdvertManager" template
/// carry it, with the unit identifiers set on the template; graphs call its operations through
/// component calls on copies they spawned. Every SDK call goes to the trace.
/// </summary>
public sealed class AdvertManager : Component
{
    public string? InterstitialAdID;
    public string? InterstitialVideoAdID;
    public string? RewardBasedVideoAdID;
    public InterstitialAd? MyinterstitialAd;
    public InterstitialAd? MyInterstialVideoAd;
    public RewardBasedVideoAd? MyrewardBasedVideoAd;

    private IAdvertisingSdk _sdk = null!;

    public override void Awake()
    {
        var service = World.Service<AdvertisingService>();
        _sdk = service.Sdk(World);
        service.LiveManagers++;
        _sdk.ManagersChanged(service.LiveManagers);
    }

    public override void OnDestroy()
    {
        var service = World.Service<AdvertisingService>();
        service.LiveManagers--;
        _sdk.ManagersChanged(service.LiveManagers);
    }

    /// <summary>Makes the two interstitials and takes the SDK's one rewarded video; loads nothing.</summary>
    public override void Start()
    {
        Trace("CreateInterstitial " + InterstitialAdID);
        MyinterstitialAd = _sdk.CreateInterstitial(InterstitialAdID);
        Trace("CreateInterstitial " + InterstitialVideoAdID);
        MyInterstialVideoAd = _sdk.CreateInterstitial(InterstitialVideoAdID);
        Trace("RewardBasedVideo");
        MyrewardBasedVideoAd = _sdk.RewardBasedVideo;
    }

    public override void Update() => _sdk.OnFrame();

    public void LoadInterstitialAd() => LoadInterstitial(MyinterstitialAd);

    public void LoadInterstitialVideoAd() => LoadInterstitial(MyInterstialVideoAd);

    public void LoadRewardBasedVideoAd()
    {
        if (MyrewardBasedVideoAd is not { } ad || IsLoaded(ad)) return;
        var request = BuildRequest();
        Trace("LoadRewardBasedVideo " + RewardBasedVideoAdID);
        _sdk.Load(ad, request, RewardBasedVideoAdID);
    }

    public void ShowInterstitialAd()
    {
        if (MyinterstitialAd is not { } ad) return;
        if (IsLoaded(ad)) Show(ad); else LoadInterstitialAd();
    }

    public void ShowInterstitialVideoAd()
    {
        if (MyInterstialVideoAd is not { } ad) return;
        if (IsLoaded(ad)) Show(ad); else LoadInterstitialVideoAd();
    }

    public void ShowRewardBasedVideoAd()
    {
        if (MyrewardBasedVideoAd is not { } ad) return;
        if (IsLoaded(ad)) Show(ad); else LoadRewardBasedVideoAd();
    }

    // Before start there are no adverts, and an operation then does nothing.
    private void LoadInterstitial(InterstitialAd? ad)
    {
        if (ad is null) return;
        var request = BuildRequest();
        Trace("LoadInterstitial " + ad.UnitId);
        _sdk.Load(ad, request);
    }

    private AdRequest BuildRequest()
    {
        Trace("BuildRequest");
        return _sdk.BuildRequest();
    }

    private bool IsLoaded(Advert ad)
    {
        bool loaded = _sdk.IsLoaded(ad);
        Trace(loaded ? "IsLoaded " + Label(ad) + " true" : "IsLoaded " + Label(ad) + " false");
        return loaded;
    }

    private void Show(Advert ad)
    {
        Trace("Show " + Label(ad));
        _sdk.Show(ad);
    }

    private static string Label(Advert ad) => ad is RewardBasedVideoAd ? "RewardBasedVideo" : ad.UnitId;

    private void Trace(string operation) => World.Observer.ServiceCall(operation, SceneObject);
}
