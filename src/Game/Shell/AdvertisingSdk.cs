using Alphabet.Engine;

namespace Alphabet.Game.Shell;

/// <summary>An advert object of the advertising SDK; its state belongs to the SDK that made it.</summary>
public abstract class Advert
{
    private protected Advert(string unitId) => UnitId = unitId;

    /// <summary>The unit the advert was made for (for the rewarded video: the unit of its latest load).</summary>
    public string UnitId { get; internal set; }

    internal bool LoadRequested;
    internal float ReadyAt;
}

public sealed class InterstitialAd : Advert
{
    internal InterstitialAd(string unitId) : base(unitId) { }
}

public sealed class RewardBasedVideoAd : Advert
{
    internal RewardBasedVideoAd() : base("") { }
}

/// <summary>An advert request; ours carries no settings.</summary>
public sealed class AdRequest
{
    internal AdRequest() { }
}

/// <summary>
/// The advertising SDK as the app uses it: these seven calls and nothing else. Loads complete in
/// the background; the app only asks whether an advert is loaded.
/// </summary>
public interface IAdvertisingSdk
{
    InterstitialAd CreateInterstitial(string? unitId);
    RewardBasedVideoAd RewardBasedVideo { get; }
    AdRequest BuildRequest();
    void Load(InterstitialAd ad, AdRequest request);
    void Load(RewardBasedVideoAd ad, AdRequest request, string? unitId);
    bool IsLoaded(Advert ad);
    void Show(Advert ad);

    /// <summary>Called once per frame by the managers of the running scene; an SDK that needs no ticks ignores it.</summary>
    void OnFrame() { }
    /// <summary>A manager came or went; the count of live managers.</summary>
    void ManagersChanged(int liveManagers) { }
}

/// <summary>The advertising SDK of one world (the local stand-in unless another is installed).</summary>
public sealed class AdvertisingService
{
    private IAdvertisingSdk? _sdk;

    internal int LiveManagers;

    public IAdvertisingSdk Sdk(World world) => _sdk ??= new LocalAdvertisingSdk(world);

    /// <summary>Installs another SDK; call it before the first manager starts.</summary>
    public void Use(IAdvertisingSdk sdk) => _sdk = sdk;

    /// <summary>The local stand-in of a world, for the window that draws its card and for tests.</summary>
    public static LocalAdvertisingSdk? Local(World world) => world.Service<AdvertisingService>().Sdk(world) as LocalAdvertisingSdk;
}
