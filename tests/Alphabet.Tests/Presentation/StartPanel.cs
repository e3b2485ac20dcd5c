using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Presentation;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Presentation;

/// <summary>
/// The presentation built in code on the test world: master, camera, letter-block and advert templates,
/// clips, and the tappable start panel hosting the presentation graph.
/// </summary>
public static class StartPanel
{
    public const string InterstitialId = "interstitial", RewardedId = "rewarded-video";

    extension(TestWorld)
    {
        /// <param name="withClips">false leaves every letter clip out of the store.</param>
        /// <param name="missing">resource paths to leave out.</param>
        /// <param name="playing">scene value of the exposed flag, set before the host is enabled.</param>
        public static TestWorld Presentation(bool withClips = true, string[]? missing = null, bool playing = false)
        {
            var w = new TestWorld(7);
            var skip = new HashSet<string>(missing ?? []);
            foreach (var row in PresentationTable.Rows)
            {
                if (!skip.Contains(row.Template))
                    w.World.Resources.Add(row.Template, Block(row.Template));
                if (withClips && !skip.Contains(row.ClipPath))
                    w.World.Resources.Add(row.ClipPath, new AudioClip(row.ClipPath, 0.9f));
            }
            if (!skip.Contains(PresentationTable.AdvertTemplate))
            {
                var advert = new ObjectBlueprint { Name = PresentationTable.AdvertTemplate };
                advert.Components.Add(new ComponentBlueprint(nameof(AdvertManager), () => new AdvertManager
                {
                    InterstitialAdID = InterstitialId, InterstitialVideoAdID = "interstitial-video", RewardBasedVideoAdID = RewardedId,
                }));
                w.World.Resources.Add(PresentationTable.AdvertTemplate, advert);
            }

            w.WithMaster().WithCamera(new Vector3(0f, 0.75f, -19f), fieldOfView: 40f);
            var owner = w.Object("StartPanel", new Vector3(0f, -4f, 0f), new BoxCollider { Size = new Vector3(8f, 1.5f, 0.2f) });
            var host = new Start_Learning_ABC_VS_abc_Component();
            if (playing) host.TrySetExposed(PresentationGraph.IsAnimPlaying, VarType.Bool, Value.Of(true));
            owner.AddComponent<GraphComponent>(host);
            return w;
        }
    }

    private static ObjectBlueprint Block(string template)
    {
        var bp = new ObjectBlueprint { Name = template, Tag = template };
        bp.Components.Add(new ComponentBlueprint(nameof(MeshRenderer), () => new MeshRenderer()));
        return bp;
    }

    extension(TestWorld w)
    {
        /// <summary>The start panel, the presentation graph's owner.</summary>
        public SceneObject Owner => w.World.Objects.First(o => o.Name == "StartPanel");
        public GraphComponent Host => w.Owner.GetComponent<Start_Learning_ABC_VS_abc_Component>()!;
        public LogicGraph Graph => w.Host.ExposedVariables!;
        public bool Playing => w.Graph.GetBool(PresentationGraph.IsAnimPlaying);
        public LocalAdvertisingSdk Sdk => AdvertisingService.Local(w.World)!;

        /// <summary>A pointer up on the owner, between two frame steps.</summary>
        public void Tap() => w.Graph.Entry("Instance_OnUp_2").Invoke(w.Owner, default);

        /// <summary>A finger pressed on the owner for one frame and lifted in the next.</summary>
        public void TouchOwner()
        {
            w.Tap(w.Owner);
            w.Step();
        }

        /// <summary>Steps until the run has ended; the number of frame steps taken.</summary>
        public int RunToEnd(int limit = 8000)
        {
            for (int n = 1; n <= limit; n++)
            {
                w.Step();
                if (!w.Playing) return n;
            }
            throw new InvalidOperationException("the run did not end");
        }
    }

    extension(Recorder r)
    {
        /// <summary>Copies of letter blocks.</summary>
        public IEnumerable<Recorder.Spawn> Blocks => r.SpawnsEndingIn("_Block");
    }
}
