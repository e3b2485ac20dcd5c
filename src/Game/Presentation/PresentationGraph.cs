/*
 * Builds the one graph that shows all 52 letters in turn, A, a, B, b to z. Define declares the
 * variables, then the nodes, then the links, taking node numbers and timings from
 * PresentationTable. When the graph is enabled it loads the clips, clears the flag and spawns two
 * advert managers. A pointer release then passes the start gate, sets the flag and enters the
 * first row; each row leads to the next, and the last clears the flag and shows the rewarded
 * advert.
 */
using System.Numerics;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;
using static Alphabet.Game.Presentation.PresentationTable;

namespace Alphabet.Game.Presentation;

/// <summary>
/// The ABC-vs-abc presentation as data: one design applied to every row of <see cref="PresentationTable"/>,
/// plus the start-up (clip chains, flag, advert managers), the start gate and the end of a run.
/// </summary>
public static class PresentationGraph
{
    public const string Name = "Start_Learning_ABC_VS_abc";
    public const string IsAnimPlaying = "isAnimPlaying";

    public static GraphDefinition Define()
    {
        var g = new GraphBuilder(Name).Exposed(IsAnimPlaying, false);
        // Declares Cap_A to Cap_Z, then Kid_A to Kid_Z. These names must match
        // PresentationRow.ClipVariable, which gives Kid_A for 'a'.
        foreach (var prefix in new[] { "Cap_", "Kid_" })
            foreach (char c in LetterGrid.Capitals) g.Var(prefix + c, VarType.Clip);
        foreach (var row in Rows)
        {
            g.Var(row.Spawned, VarType.Object);
            // The tag variable starts as the template's name, so the row's find node looks for
            // copies of the very block the row spawned.
            g.Var(row.Tag, VarType.String, Value.Of(row.Template));
            g.Var(row.Found, VarType.ObjectList);
        }
        g.Var(FirstAdvert, VarType.Object);
        g.Var(SecondAdvert, VarType.Object);

        // Start-up, start gate, flags and adverts.
        g.Events(PointerNode, NodeKinds.PointerEvents, Source.Owner(PointerOwner));
        g.Node(LifecycleNode, NodeKinds.GraphLifecycleEvents);
        // All three nodes write the same flag; the value comes from the input a link enters,
        // "True" for StartFlag and "False" for the other two.
        foreach (int flag in new[] { ClearFlag, EndFlag, StartFlag })
            g.Node(flag, NodeKinds.SetBool, n => n.Out("Target", IsAnimPlaying));
        g.Node(StartGate, NodeKinds.CompareBool, n => n.Bind("Value", IsAnimPlaying));
        g.SpawnAdvertManager(FirstAdvertSpawn, FirstAdvertPosition, Key(FirstAdvert), LoadInterstitial, AdvertKind.Interstitial);
        g.SpawnAdvertManager(SecondAdvertSpawn, SecondAdvertPosition, Key(SecondAdvert), LoadRewarded, AdvertKind.RewardedVideo);
        g.ShowAdvert(ShowRewarded, Key(SecondAdvert), AdvertKind.RewardedVideo);

        // The step nodes, one design per row.
        foreach (var row in Rows)
        {
            var spawned = Key(row.Spawned);
            SpawnNode(g, row.Spawn, row.Template, row.Position, row.Spawned);
            g.Node(row.Move1, NodeKinds.MoveToLocation, n => n.Bind("Targets", spawned).Set("Location", Move1Target).Set("TotalTime", Move1Time));
            g.Node(row.Move2, NodeKinds.MoveToLocation, n => n.Bind("Targets", spawned).Set("Location", Move2Target).Set("TotalTime", Move2Time));
            g.Node(row.Play, NodeKinds.PlayClip, n => n.Bind("Targets", Source.Owner(row.Owner)).Bind("Clip", row.ClipVariable).Set("Volume", 1f));
            g.Node(row.Load, NodeKinds.LoadAudioClip, n => n.Set("Path", row.ClipPath).Out("Clip", row.ClipVariable));
            // The wait is a fixed 1, not taken from the clip's length, so a longer clip needs a
            // larger ClipWait.
            g.Node(row.Delay, NodeKinds.Delay, n => n.Set("Duration", ClipWait));
            g.Node(row.Find, NodeKinds.GetObjectsByTag, n => n.Bind("Tag", Key(row.Tag)).Out("AllObjects", Key(row.Found)));
            g.Node(row.Destroy, NodeKinds.DestroyObject, n => n.Bind("Targets", Key(row.Found)));
            // Capital rows hold None, -1, as their gap, which must not become a node number.
            if (row.HasGap) g.Node(row.Gap, NodeKinds.Delay, n => n.Set("Duration", GapWait));
        }

        // Links, in link order.
        g.Link(PointerNode, "OnUp", StartGate);
        // Enters the chains at their first loads: 12, 4, 722 and 705.
        foreach (var chain in ClipChains) g.Link(LifecycleNode, "GraphEnable", chain[0]);
        g.Link(LifecycleNode, "GraphEnable", ClearFlag, "False");
        g.Link(LifecycleNode, "GraphEnable", FirstAdvertSpawn);
        g.Link(LifecycleNode, "GraphEnable", SecondAdvertSpawn);
        // Thirteen loads make twelve links, 12 to 58, 58 to 661 and so on; a chain's last load
        // leads nowhere.
        foreach (var chain in ClipChains)
            for (int i = 0; i + 1 < chain.Length; i++) g.Link(chain[i], "Out", chain[i + 1]);
        // Only the gate's "False" output is linked, so a release during a run does nothing. The
        // flag is set before the first spawn, which keeps a second run from starting over the
        // first.
        g.Link(StartGate, "False", StartFlag, "True");
        g.Link(StartFlag, "Out", Rows[0].Spawn);

        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            bool last = i == Rows.Length - 1;
            g.Link(row.Spawn, "FinishedSpawning", row.Move1);
            g.Link(row.Move1, "Finished", row.Move2);
            g.Link(row.Move2, "Finished", row.Play, "Play");
            g.Link(row.Play, "Out", row.Delay);
            g.Link(row.Delay, "AfterDelay", row.Find);
            g.Link(row.Find, "Found", row.Destroy);
            // A's destroy node 16 leads straight to a's spawn 21; a's node 25 leads to gap 55, and
            // that to B's spawn 50. Rows[i + 1] is read only for a row without a gap, so the last
            // row must have one or the index runs past the end.
            g.Link(row.Destroy, row.GoesOn == GoesOn.Out ? "Out" : "ObjectsDestroyed", row.HasGap ? row.Gap : Rows[i + 1].Spawn);
            if (!row.HasGap) continue;
            // The gap after the last letter ends the run at once, from its immediate output.
            if (last) g.Link(row.Gap, "Immediate", EndFlag, "False");
            else g.Link(row.Gap, "AfterDelay", Rows[i + 1].Spawn);
        }
        // The flag is already false when the advert is asked for, so the start gate is open again
        // by then.
        g.Link(EndFlag, "SetFalse", ShowRewarded, "ShowRewardBasedVideoAd");
        return g.Build();
    }

    /// <summary>
    /// Variables are declared by number but bound by text, so 17 is bound as "17".
    /// </summary>
    private static string Key(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void SpawnNode(GraphBuilder g, int number, string template, Vector3 position, int variable) =>
        g.Spawn(number, template, position, Key(variable));
}
