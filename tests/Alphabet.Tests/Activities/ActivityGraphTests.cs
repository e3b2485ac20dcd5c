/*
 * Checks the activity graphs through their host components, by the names and values that other
 * code reads. The two theories take a graph's name from a data table, build its host through Hosts
 * and place it in a fresh test world with a master. One then looks for member names and the other
 * compares the value table's keys after a single step. The remaining test works on hosts that are
 * never placed in a world.
 */
using Alphabet.Engine;
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Activities.FillTheBlanks;
using Alphabet.Game.Activities.Writing;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Activities;

/// <summary>What other code and the value table see of the activity graphs: member names and published values.</summary>
public class ActivityGraphTests
{
    /// <summary>
    /// Holds factories rather than instances because the dictionary is static: a shared host would
    /// carry its state from one case into the next. A graph named in either data table needs an
    /// entry here, or the lookup throws KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Func<GraphComponent>> Hosts = new()
    {
        ["DragAndLearnMainScript"] = () => new DragAndLearnMainScript_Component(),
        ["FillTheBlanks_ScoreScript"] = () => new FillTheBlanks_ScoreScript_Component(),
        ["WritingLetterMainScript"] = () => new WritingLetterMainScript_Component(),
        ["WritingLetterScript"] = () => new WritingLetterScript_Component(),
        ["Fill_Ball_Script"] = () => new Fill_Ball_Script_Component(),
        ["StartBtn_LoadBallPrefab"] = () => new StartBtn_LoadBallPrefab_Component(),
        ["StartBtn_LoadBlankPrefab"] = () => new StartBtn_LoadBlankPrefab_Component(),
    };

    /// <summary>
    /// The number at the end of a name is part of what is checked, so renumbering a node in a graph
    /// breaks its entries here. The lists need not be complete: a member that is absent from them
    /// fails nothing. WritingLetterMainScript has no entry and is covered by the other tests only.
    /// </summary>
    public static TheoryData<string, string[]> Members => new()
    {
        { "DragAndLearnMainScript", ["Instance_OnUpdate_2", "GraphLifecycleEvents_GraphEnable_7", "Relay_In_4", "Relay_Play_1", "Relay_Stop_1",
            "Relay_UpdateVolume_1", "Relay_DrivenDelay_14", "Relay_Stop_14", "Relay_False_27", "Relay_True_34", "Relay_In_36",
            "Relay_LoadRewardBasedVideoAd_16", "Relay_LoadInterstitialVideoAd_18", "Relay_ShowRewardBasedVideoAd_17",
            "Relay_ShowInterstitialVideoAd_19", "SpawnTemplateAtLocation_FinishedSpawning_13", "SpawnTemplateAtLocation_FinishedSpawning_21"] },
        { "FillTheBlanks_ScoreScript", ["Instance_OnUpdate_6", "GraphLifecycleEvents_GraphEnable_3", "property_DragLearnScore_0_Pull",
            "property_DragLearnScore_5_Push", "Relay_DrivenDelay_14", "Relay_DrivenDelay_29", "Relay_False_10", "Relay_True_15",
            "Relay_LoadInterstitialAd_23", "Relay_ShowInterstitialAd_27", "Relay_In_30"] },
        { "WritingLetterScript", ["Instance_OnUpdate_3", "Instance_OnLateUpdate_3", "Instance_OnFixedUpdate_3", "Relay_OnUpdate_3",
            "GraphLifecycleEvents_GraphEnable_0", "Relay_True_1", "Relay_False_1", "Relay_True_9", "Relay_False_9", "Relay_In_12", "Relay_In_17",
            "Relay_Play_7", "Relay_Stop_7", "Relay_UpdateVolume_7", "Relay_In_30", "SpawnTemplateAtLocation_FinishedSpawning_30",
            "SpawnTemplateAtLocation_FinishedSpawning_21", "PlayClip_Finished_7", "MoveToLocation_Finished_33", "Relay_Cancel_33",
            "Relay_DrivenDelay_24", "Relay_Stop_24", "Relay_ShowInterstitialAd_20", "Relay_LoadInterstitialAd_22",
            "property_BallCount_13_Push", "property_BallCount_14_Pull", "property_BallCount_14_Push", "owner_Connection_8", "owner_Connection_11"] },
        { "Fill_Ball_Script", ["Instance_OnEnter_7", "Instance_OnOver_7", "Instance_OnExit_7", "Instance_OnDown_7", "Instance_OnUp_7", "Instance_OnDrag_7",
            "GraphLifecycleEvents_GraphEnable_0", "Relay_In_26", "Relay_In_13", "Relay_In_11", "Relay_True_15", "Relay_False_15",
            "property_BallCount_17_Pull", "property_BallCount_17_Push", "property_BallCount_18_Push",
            "owner_Connection_6", "owner_Connection_8", "owner_Connection_10", "owner_Connection_24"] },
        { "StartBtn_LoadBallPrefab", ["Instance_OnDown_0", "Instance_OnUp_0", "Instance_OnEnter_0", "Instance_OnDrag_0",
            "GraphLifecycleEvents_GraphEnable_4", "Relay_In_14", "Relay_In_3", "Relay_In_5", "Relay_In_13", "Relay_In_15",
            "Relay_WaitOneTick_6", "Relay_DrivenDelay_7", "Relay_Stop_7", "Relay_WaitOneTick_9", "SpawnTemplateAtLocation_FinishedSpawning_10",
            "owner_Connection_1"] },
        { "StartBtn_LoadBlankPrefab", ["Instance_OnDown_0", "Instance_OnUp_0", "Relay_In_19", "Relay_WaitOneTick_6", "Relay_DrivenDelay_7",
            "Relay_WaitOneTick_9", "SpawnTemplateAtLocation_FinishedSpawning_10", "owner_Connection_1"] },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void EveryGraphOffersItsMembersUnderTheirNodeNumbers(string graph, string[] members)
    {
        var w = new TestWorld().WithMaster();
        var host = Hosts[graph]();
        w.Object(graph, default, host);
        // Gathers all the absent names before asserting, so that one failing run reports the whole
        // list instead of stopping at the first.
        var missing = members.Where(m => !host.ExposedVariables!.HasMember(m)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Keys as they read after the graph's prefix, in the order expected from the table. That order
    /// is not sorted: for DragAndLearnMainScript "20" comes before DragLearnScore, while "37" comes
    /// last.
    /// </summary>
    public static TheoryData<string, string[]> Published => new()
    {
        { "DragAndLearnMainScript", ["9", "15", "20", "DragLearnScore", "ShowAd", "37"] },
        { "FillTheBlanks_ScoreScript", ["Audience_Applause", "Applause", "BlankNumber", "IntAd", "31"] },
        { "WritingLetterMainScript", ["BallCount", "BallRequired"] },
        { "WritingLetterScript", ["PlaySound", "SetBallRequired", "AudioClip", "InterstialAd", "26", "BoxMaterial", "31"] },
        { "Fill_Ball_Script", ["BeforeMaterial", "AfterMaterial", "ChangeMaterial", "BallAfterMaterial", "SkyMaterial_1", "SkyMaterial_3", "SkyMaterial_2"] },
        { "StartBtn_LoadBallPrefab", ["8", "BlankPrefab"] },
        { "StartBtn_LoadBlankPrefab", ["8", "BlankPrefab", "PreFabPos_Y", "PreFabPos_X", "PreFabPos_Z", "23", "24", "PreFabRotation"] },
    };

    [Theory]
    [MemberData(nameof(Published))]
    public void EachFrameStepPublishesTheVariablesInTheirOrder(string graph, string[] keys)
    {
        var w = new TestWorld().WithMaster();
        w.Object(graph, default, Hosts[graph]());
        // The table is read after exactly one step, since the keys are expected to come from the
        // frame step itself.
        w.Step();
        // Selects this graph's keys from a table that may hold others, and is then cut off:
        // "Fill_Ball_Script.nodeweave:BeforeMaterial" is compared as "BeforeMaterial".
        var prefix = graph + ".nodeweave:";
        // Compares whole sequences, so an extra, missing or moved key fails, unlike the member
        // test, which accepts extras. It relies on Keys enumerating in the order of publishing.
        Assert.Equal(keys, w.Master!.ValueTable.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Select(k => k[prefix.Length..]));
    }

    [Fact]
    public void TheHostsReadAndWriteTheirGraphsVariablesDirectly()
    {
        // The world serves only to make the clip; the hosts below are not added to it.
        var w = new TestWorld().WithMaster();
        var clip = w.Clip("Audio/A");
        var mat = new Material("Cards/A");
        // The initialisers write before any host has a scene object or has seen a frame, so each
        // graph must already accept values at that point.
        var writer = new WritingLetterScript_Component { SetBallRequired = 4f, AudioClip = clip, BoxMaterial = mat };
        var blank = new StartBtn_LoadBlankPrefab_Component { BlankPrefab = "X", PreFabPos_X = 1, PreFabPos_Y = 2, PreFabPos_Z = 3, PreFabRotation = 4 };
        var count = new WritingLetterMainScript_Component { BallCount = 2f, BallRequired = 5f };
        // Reads back through Graph instead of the host's own properties, which shows that the
        // value reached the graph's variable under that exact name.
        Assert.Equal((4f, clip, mat), (writer.Graph!.GetFloat("SetBallRequired"), writer.Graph.Var("AudioClip").Clip, writer.Graph.Var("BoxMaterial").Mat));
        // Each number differs, so a property wired to the wrong variable shows up: if X and Y were
        // swapped, 2 and 1 would come back in place of 1 and 2.
        Assert.Equal(("X", 1f, 2f, 3f, 4f), (blank.Graph!.GetString("BlankPrefab"), blank.Graph.GetFloat("PreFabPos_X"),
            blank.Graph.GetFloat("PreFabPos_Y"), blank.Graph.GetFloat("PreFabPos_Z"), blank.Graph.GetFloat("PreFabRotation")));
        Assert.Equal((2f, 5f), (count.Graph!.GetFloat("BallCount"), count.Graph.GetFloat("BallRequired")));
        // Fresh hosts with nothing assigned, so these two lines pin the starting values: the text
        // "BlankPrefab" for the variable of the same name, and 3 for BlankNumber.
        Assert.Equal("BlankPrefab", new StartBtn_LoadBallPrefab_Component().BlankPrefab);
        Assert.Equal(3f, new FillTheBlanks_ScoreScript_Component().BlankNumber);
    }
}
