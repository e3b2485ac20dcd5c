/*
 * Plays the shipped capital and small letter scenes through the simulated finger and checks their
 * layout on two screen shapes. Rows of LetterDragTable supply the template, target and slot for
 * each letter, and Named or a local Find fetches the matching root object. The play tests drag,
 * release and step before reading the recorded spawns, clips and calls, while the layout test only
 * projects objects to screen rectangles and compares them.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Activities.DragAndLearn;

/// <summary>The shipped drag scenes, played with the finger as a child would.</summary>
public class DragScenesTests
{
    public static TheoryData<string, LetterCase> Scenes() => new()
    {
        { "DragLetters", LetterCase.Capital },
        { "DragSmallLetters", LetterCase.Small },
    };

    /// <summary>
    /// Only living root objects count, so a child with the same name or a block already taken
    /// doesn't get in the way. Single makes a second match fail instead of picking one of them.
    /// </summary>
    private static SceneObject Named(TestWorld t, string name) =>
        t.World.Objects.Single(o => o.Name == name && !o.IsDestroyed && o.Parent is null);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_block_can_be_carried_to_its_place_and_the_last_one_brings_the_rewarded_video_two_seconds_later(string scene, LetterCase c)
    {
        var t = TestWorld.FromAssets(scene);
        t.Step(5);
        var score = Named(t, LetterDragGraph.ScoreObject).GetComponent<DragAndLearnMainScript_Component>()!;
        var rows = LetterDragTable.Rows.Where(r => r.Case == c).ToList();
        // Nothing starts inside a volume.
        Assert.Equal(0f, score.DragLearnScore);
        // Only X and Y of the target are compared with the slot, as the target's own depth is set
        // to 0 first.
        Assert.All(rows, r => Assert.Equal(r.Slot, Named(t, r.TargetName).Transform.Position with { Z = 0 }));

        foreach (var row in rows)
        {
            var block = Named(t, row.Template);
            Assert.Equal(row.Template, block.Tag);
            t.Drag(block, row.Slot, frames: 16);
            t.Release();
            t.Step(2);
            Assert.False(SceneObject.Exists(block), $"{row.Template} was not taken");
            // The spawn must sit exactly on the slot, not where the finger let go, and there must
            // be just one for this template.
            Assert.Single(t.Recorder.Spawns, s => s.Template == row.Template && s.Position == row.Slot);
        }
        int last = t.Recorder.Spawns.Last().Frame;

        // The 26 blocks bring the score to 26, and the reward adds one more in the same frame as
        // the last spawn, so 27 is what can be read here.
        Assert.Equal(27f, score.DragLearnScore);
        Assert.Equal(last, Assert.Single(t.Recorder.Clips, s => s.Clip == "Audio/Audience_Applause").Frame);
        t.Step(140);
        var video = Assert.Single(t.Recorder.Calls, x => x.Operation == "Show RewardBasedVideo");
        // The delay is checked in 2 s to 2 s plus two frames, because it can only end on a frame
        // step.
        Assert.InRange((video.Frame - last) * t.Dt, 2f, 2f + 2 * t.Dt);
        Assert.Empty(t.Warnings);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Both scenes run at a wide 16:9 and a narrower 4:3 size, since a layout that is clear on one
    /// shape may overlap on the other.
    /// </summary>
    public static TheoryData<string, LetterCase, int, int> ScenesOnScreens() => new()
    {
        { "DragLetters", LetterCase.Capital, 1280, 720 },
        { "DragLetters", LetterCase.Capital, 1024, 768 },
        { "DragSmallLetters", LetterCase.Small, 1280, 720 },
        { "DragSmallLetters", LetterCase.Small, 1024, 768 },
    };

    /// <summary>
    /// Each loose block stands apart on the screen: a child sees it whole and presses it alone, never half over
    /// another block, a tile of the grid (and so never inside its drop volume) or the way home.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenesOnScreens))]
    public void Every_loose_block_starts_clear_of_the_other_blocks_the_tiles_and_the_home_button(string scene, LetterCase c, int width, int height)
    {
        var world = OnScreen.Load(scene, width, height);
        var cam = world.MainCamera!;
        SceneObject Find(string name) => world.Objects.Single(o => o.Name == name && o.Parent is null);
        var rows = LetterDragTable.Rows.Where(r => r.Case == c).ToList();
        // The rectangles come from a unit box around each object, the same size for blocks, tiles
        // and the home button.
        var blocks = rows.Select(r => (r.Template, Rect: OnScreen.Rect(cam, Find(r.Template), Vector3.One))).ToList();
        var others = rows.Select(r => (r.TargetName, Rect: OnScreen.Rect(cam, Find(r.TargetName), Vector3.One)))
            .Append(("HomeButton", OnScreen.Rect(cam, Find("HomeButton"), Vector3.One))).ToList();

        for (int i = 0; i < blocks.Count; i++)
        {
            // Stopping at j < i compares each pair once and never a block with itself: 325 pairs
            // for 26 blocks. Tiles and the home button are compared with every block.
            for (int j = 0; j < i; j++)
                Assert.True(OnScreen.Apart(blocks[i].Rect, blocks[j].Rect), $"{blocks[i].Template} covers {blocks[j].Template} at {width}x{height}");
            foreach (var (name, rect) in others)
                Assert.True(OnScreen.Apart(blocks[i].Rect, rect), $"{blocks[i].Template} covers {name} at {width}x{height}");
        }
    }

    /// <summary>A block let go on the house comes back where it was picked up, and the house still leads home.</summary>
    [Theory]
    [MemberData(nameof(ScenesOnScreens))]
    public void A_block_let_go_on_the_home_button_comes_back_and_the_button_still_leads_home(string scene, LetterCase c, int width, int height)
    {
        var t = TestWorld.Shipped(scene, width, height);
        t.Step(5);
        // The block nearest the house, which a child carries there without passing its own tile on the way.
        var home = Named(t, "HomeButton").Transform.Position;
        var block = LetterDragTable.Rows.Where(r => r.Case == c).Select(r => Named(t, r.Template))
            .MinBy(b => Vector3.Distance(b.Transform.Position, home))!;
        CornerButtons.AssertADropComesBackAndATapStillLeads(t, block, "HomeButton", "Home");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_block_left_in_a_wrong_place_can_be_picked_up_again_and_taken_to_its_own(string scene, LetterCase c)
    {
        var t = TestWorld.FromAssets(scene);
        t.Step(5);
        var own = LetterDragTable.RowOf('B', c);
        var wrong = LetterDragTable.RowOf('M', c);
        var block = Named(t, own.Template);

        t.Drag(block, wrong.Slot, frames: 16);
        t.Release();
        t.Step(5);
        // The wrong target neither takes the block nor moves it: it stays where it was let go,
        // with a small tolerance for the way through screen coordinates.
        Assert.True(Vector3.Distance(wrong.Slot, block.Transform.Position) < 0.05f);
        Assert.True(SceneObject.Exists(Named(t, wrong.TargetName)));

        // The second drag starts from the M slot, which shows that the refused drop left the
        // block's drag behaviour working.
        t.Drag(block, own.Slot, frames: 16);
        t.Release();
        t.Step(2);
        Assert.False(SceneObject.Exists(block));
        // Counted over both drags, so this also rules out a spawn from the drop on the wrong
        // target.
        Assert.Single(t.Recorder.Spawns, s => s.Template == own.Template);
    }
}
