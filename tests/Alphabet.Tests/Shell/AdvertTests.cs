/*
 * Exercises the advert managers against the local advertising SDK inside a simulated world. Ads
 * owns the world and registers the manager template; its helpers spawn managers, wait for loads
 * and read the SDK calls back from the world's event trace. Time moves only through Step, so a
 * manager has to be stepped once to start, and a load has to be stepped through before its advert
 * can show. The later tests follow the card's effect on pointer input, on the button beneath it
 * and across a scene change.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

public class AdvertTests
{
    /// <summary>
    /// A quarter second is exact in binary, so repeated steps add up without rounding drift.
    /// </summary>
    private const float Dt = 0.25f;
    private const string Interstitial = "test/interstitial", Video = "test/interstitial-video", Rewarded = "test/rewarded-video";

    private sealed class Ads
    {
        public readonly TestWorld W = new TestWorld(0).WithMaster();

        /// <summary>
        /// The name registered here must match the one Manager loads and the one the advert graph
        /// spawns.
        /// </summary>
        public Ads() => W.Template("AdvertManager", () => new AdvertManager
        {
            InterstitialAdID = Interstitial,
            InterstitialVideoAdID = Video,
            RewardBasedVideoAdID = Rewarded,
        });

        public LocalAdvertisingSdk Sdk => AdvertisingService.Local(W.World)!;

        /// <summary>A started manager copy.</summary>
        public AdvertManager Manager()
        {
            var copy = W.World.Instantiate(W.World.Resources.Load<ObjectBlueprint>("AdvertManager")!, Vector3.Zero, default);
            // Instantiating does not start the component; this step runs its start, which creates
            // the adverts that later calls need.
            W.Step(Dt);
            return copy.GetComponent<AdvertManager>()!;
        }

        /// <summary>The SDK calls a manager made, from a mark in the trace on.</summary>
        public string[] Calls(AdvertManager m, int since = 0) =>
            W.Recorder.Events.Skip(since).Where(e => e.Kind == "call" && e.Object == m.SceneObject).Select(e => e.Name).ToArray();

        /// <summary>
        /// Counts events of every kind, matching Calls, which skips that many before it filters by
        /// kind and object.
        /// </summary>
        public int Mark => W.Recorder.Events.Count;

        /// <summary>
        /// The cast rounds down, so one extra step carries time past the load's end. A load of 1
        /// second would take 4 + 1 = 5 steps.
        /// </summary>
        public void WaitForLoads() => W.Step(Dt, (int)(Sdk.LoadSeconds / Dt) + 1);

        /// <summary>A camera, a quit button in its view, and a manager whose interstitial has loaded.</summary>
        public (SceneObject Quit, AdvertManager Manager) LoadedOverQuitButton()
        {
            W.WithCamera();
            var quit = W.Object("QuitButton", Vector3.Zero, new BoxCollider(), new QuitBtn_Script_Component());
            var m = Manager();
            m.LoadInterstitialAd();
            WaitForLoads();
            return (quit, m);
        }
    }

    [Fact]
    public void TheAdvertGraphSpawnsThreeManagersAndLoadsOneKindOnEachAfterTheyStarted()
    {
        var ads = new Ads();
        var host = new Advert_VisualScript_Component();
        ads.W.Object("Adverts", Vector3.Zero, host);
        var spawns = ads.W.Recorder.Of("spawn", "AdvertManager").ToArray();
        Assert.Equal([Vector3.Zero, Vector3.One, new Vector3(2)], spawns.Select(s => s.Position));
        // The copies exist as soon as the host is added, but none has called the SDK before the
        // first step.
        Assert.Empty(ads.W.Recorder.Of("call"));

        ads.W.Step(Dt);
        var managers = spawns.Select(s => s.Object!.GetComponent<AdvertManager>()!).ToArray();
        // These three calls come from each manager's start, so they precede whatever load the
        // graph then asks for.
        string[] start = ["CreateInterstitial " + Interstitial, "CreateInterstitial " + Video, "RewardBasedVideo"];
        Assert.Equal([.. start, "BuildRequest", "LoadInterstitial " + Interstitial], ads.Calls(managers[0]));
        Assert.Equal([.. start, "BuildRequest", "LoadInterstitial " + Video], ads.Calls(managers[1]));
        Assert.Equal([.. start, "IsLoaded RewardBasedVideo false", "BuildRequest", "LoadRewardBasedVideo " + Rewarded], ads.Calls(managers[2]));
        // Each load came after all three starts: the starts ran in the frame's start pass.
        Assert.True(ads.W.Recorder.Events.FindIndex(e => e.Name.StartsWith("Load")) > ads.W.Recorder.Events.FindLastIndex(e => e.Name == "RewardBasedVideo"));

        // A second enabling leaves six copies, each with interstitials of its own.
        host.Enabled = false;
        host.Enabled = true;
        ads.W.Step(Dt);
        var all = ads.W.World.Objects.Select(o => o.GetComponent<AdvertManager>()).OfType<AdvertManager>().ToArray();
        Assert.Equal(6, all.Length);
        // Six managers with two interstitials each give 12 distinct objects, whereas the next
        // check finds one rewarded video among them all.
        Assert.Equal(12, all.SelectMany(m => new[] { m.MyinterstitialAd, m.MyInterstialVideoAd }).Distinct().Count());
        Assert.Single(all.Select(m => m.MyrewardBasedVideoAd).Distinct());
    }

    [Fact]
    public void AShowBeforeTheAdvertHasLoadedShowsNothingAndStartsALoad()
    {
        var ads = new Ads();
        var m = ads.Manager();
        // Taken after the manager has started, so its creation calls stay out of the comparison.
        int mark = ads.Mark;
        m.ShowInterstitialAd();
        Assert.Equal(["IsLoaded " + Interstitial + " false", "BuildRequest", "LoadInterstitial " + Interstitial], ads.Calls(m, mark));
        Assert.False(ads.Sdk.IsShowing);

        ads.WaitForLoads();
        // This show finds its own advert not loaded and only starts a load, even though the plain
        // interstitial is ready by now.
        m.ShowInterstitialVideoAd(); // the other interstitial loads on its own
        Assert.False(ads.Sdk.IsShowing);
        m.ShowInterstitialAd();
        Assert.True(ads.Sdk.IsShowing);
        Assert.True(ads.W.World.Input.PointerBlocked);
        Assert.Equal("Show " + Interstitial, ads.Calls(m)[^1]);
    }

    [Fact]
    public void TheRewardedVideoIsSharedByAllManagersAndALoadedOneIsNotLoadedAgain()
    {
        var ads = new Ads();
        var a = ads.Manager();
        var b = ads.Manager();
        a.LoadRewardBasedVideoAd();
        ads.WaitForLoads();

        // One mark serves both managers, because Calls also filters by the object that made the
        // call.
        int mark = ads.Mark;
        a.LoadRewardBasedVideoAd();
        Assert.Equal(["IsLoaded RewardBasedVideo true"], ads.Calls(a, mark));
        b.ShowRewardBasedVideoAd();
        // This manager never asked for a load, yet it can show the video the other one loaded.
        Assert.Equal(["IsLoaded RewardBasedVideo true", "Show RewardBasedVideo"], ads.Calls(b, mark));
        Assert.Equal("Rewarded video", ads.Sdk.Card!.Title);
    }

    [Fact]
    public void TheCardBlocksThePointerUntilAPressClosesItAndThatPressIsReleased()
    {
        var ads = new Ads();
        var (quit, m) = ads.LoadedOverQuitButton();
        m.ShowInterstitialAd();

        ads.W.Press(quit); // the closing press lands on the card, not on the button under it
        ads.W.Step(Dt);
        Assert.False(ads.Sdk.IsShowing);
        // The card has gone but the finger is still down. Unblocking now would let the rest of
        // this press reach the quit button.
        Assert.True(ads.W.World.Input.PointerBlocked);
        ads.W.Step(Dt);
        ads.W.Release();
        ads.W.Step(Dt);
        Assert.False(ads.W.World.Input.PointerBlocked);
        Assert.False(ads.W.World.QuitRequested);
        Assert.Equal(Vector3.One, quit.Transform.LocalScale);

        // Shown adverts must be loaded again; left alone, the card closes by itself.
        Assert.False(ads.Sdk.IsLoaded(m.MyinterstitialAd!));
        m.LoadInterstitialAd();
        ads.WaitForLoads();
        m.ShowInterstitialAd();
        // Stops one step short of the show time, so the next step must close the card. This works
        // only while ShowSeconds is a whole multiple of Dt: 5 seconds would be 19 steps and then
        // 1.
        ads.W.Step(Dt, (int)(ads.Sdk.ShowSeconds / Dt) - 1);
        Assert.True(ads.Sdk.IsShowing);
        ads.W.Step(Dt);
        Assert.False(ads.Sdk.IsShowing);
        // No finger is down this time, so the block ends together with the card.
        Assert.False(ads.W.World.Input.PointerBlocked);
    }

    [Fact]
    public void ACardThatOpensUnderAHeldFingerCancelsThePressInsteadOfEndingIt()
    {
        var ads = new Ads();
        var (quit, m) = ads.LoadedOverQuitButton();

        ads.W.Press(quit);
        // The button receives the press before the card opens, unlike in the previous test, where
        // the card was there first.
        ads.W.Step(Dt, 2);
        m.ShowInterstitialAd();
        ads.W.Step(Dt);
        ads.W.Release();
        ads.W.Step(Dt, 2);
        Assert.False(ads.W.World.QuitRequested);
        // A cancelled press must also put the button back to its normal size, not merely withhold
        // the quit.
        Assert.Equal(Vector3.One, quit.Transform.LocalScale);
    }

    [Fact]
    public void ReplacingTheSceneUnderAShownCardTakesTheCardDown()
    {
        var ads = new Ads();
        // Supplies an empty scene for whatever name is asked, so LoadScene needs no scene data.
        ads.W.World.SceneProvider = name => new SceneBlueprint(name);
        var m = ads.Manager();
        // Nothing is loaded yet, so this call only starts the load; the second one opens the card.
        m.ShowRewardBasedVideoAd();
        ads.WaitForLoads();
        m.ShowRewardBasedVideoAd();
        Assert.True(ads.Sdk.IsShowing);

        ads.W.World.LoadScene("Elsewhere");
        // No step runs after LoadScene, so the card and its pointer block must be gone by the time
        // that call returns.
        Assert.False(ads.Sdk.IsShowing);
        Assert.False(ads.W.World.Input.PointerBlocked);
    }
}
