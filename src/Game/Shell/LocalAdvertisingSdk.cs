using Alphabet.Engine;

namespace Alphabet.Game.Shell;

/// <summary>What the placeholder card shows while an advert is up.</summary>
public sealed class AdvertCard
{
    internal AdvertCard(string title, string unitId, float openedAt, float closesAt, int openedFrame)
    {
        Title = title;
        UnitId = unitId;
        OpenedAt = openedAt;
        ClosesAt = closesAt;
        OpenedFrame = openedFrame;
    }

    public string Title { get; }
    public string Text => "A placeholder advert. Tap to close.";
    public string UnitId { get; }
    /// <summary>Frame time at which the card went up and at which it closes by itself.</summary>
    public float OpenedAt { get; }
    public float ClosesAt { get; }
    internal int OpenedFrame { get; }
}

/// <summary>
/// A local stand-in for the advertising SDK: no network, nothing real. A load completes
/// <see cref="LoadSeconds"/> of frame time after it was asked for; a show puts a full-screen card
/// over the scene that a press closes, or that closes itself after <see cref="ShowSeconds"/>.
/// While the card is up (and until the closing press is released) the pointer reaches no scene object.
/// </summary>
public sealed class LocalAdvertisingSdk : IAdvertisingSdk
{
    private readonly World _world;
    private readonly RewardBasedVideoAd _rewarded = new();
    private AdvertCard? _card;
    private bool _blocking;
    private bool _wasHeld;
    private int _tickedFrame = -1;

    public LocalAdvertisingSdk(World world) => _world = world;

    public float LoadSeconds { get; set; } = 2f;
    public float ShowSeconds { get; set; } = 5f;

    public bool IsShowing => _card is not null;
    public AdvertCard? Card => _card;
    /// <summary>Every advert shown so far, in order (interstitials and the rewarded video alike).</summary>
    public int ShownCount { get; private set; }

    public InterstitialAd CreateInterstitial(string? unitId) => new(unitId ?? "");

    public RewardBasedVideoAd RewardBasedVideo => _rewarded;

    public AdRequest BuildRequest() => new();

    public void Load(InterstitialAd ad, AdRequest request) => StartLoad(ad);

    public void Load(RewardBasedVideoAd ad, AdRequest request, string? unitId)
    {
        ad.UnitId = unitId ?? "";
        StartLoad(ad);
    }

    public bool IsLoaded(Advert ad) => ad.LoadRequested && _world.Time >= ad.ReadyAt;

    public void Show(Advert ad)
    {
        // One card at a time; an advert asked for while another is up stays loaded.
        if (!IsLoaded(ad) || _card is not null) return;
        ad.LoadRequested = false; // a shown advert has to be loaded again
        ShownCount++;
        string title = ad is RewardBasedVideoAd ? "Rewarded video" : "Advert";
        _card = new AdvertCard(title, ad.UnitId, _world.Time, _world.Time + ShowSeconds, _world.Frame);
        _blocking = true;
        _world.Input.PointerBlocked = true;
    }

    /// <summary>Closes the card now; the pointer stays blocked until a held press is released.</summary>
    public void Close()
    {
        if (_card is null) return;
        _card = null;
        if (!_world.Input.PointerHeld) Unblock();
    }

    public void OnFrame()
    {
        if (_tickedFrame == _world.Frame) return;
        _tickedFrame = _world.Frame;
        bool held = _world.Input.PointerHeld;
        if (_card is { } card)
        {
            // A press that began in the card's own frame came before the card.
            bool pressed = held && !_wasHeld && _world.Frame != card.OpenedFrame;
            if (pressed || _world.Time >= card.ClosesAt) Close();
        }
        if (_blocking && _card is null && !held) Unblock();
        _wasHeld = held;
    }

    public void ManagersChanged(int liveManagers)
    {
        // Nobody left to tick the card (its scene was replaced): take it down rather than block for good.
        if (liveManagers > 0) return;
        _card = null;
        Unblock();
    }

    private void StartLoad(Advert ad)
    {
        if (ad.LoadRequested) return; // loading or loaded already
        ad.LoadRequested = true;
        ad.ReadyAt = _world.Time + LoadSeconds;
    }

    private void Unblock()
    {
        if (!_blocking) return;
        _blocking = false;
        _world.Input.PointerBlocked = false;
    }
}
