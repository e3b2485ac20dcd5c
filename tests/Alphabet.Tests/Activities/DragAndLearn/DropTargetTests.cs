/*
 * Plays drag-and-drop in a small scene and checks what a target does when a block enters it: the
 * block and target go, a copy appears at the slot, the score rises and two clips start. A test
 * takes a table row, builds a DragScene with targets and blocks, steps once, and then carries a
 * block with the pointer. The results are read from the scene's recorder of spawns, destroys and
 * clips, from the score and from the log. The recorder also holds spawns made during set-up, so
 * tests that count new ones note the number before the carry.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Activities.DragAndLearn;

public class DropTargetTests
{
    /// <summary>
    /// Passes graph names rather than rows, so a failing case is listed under its graph; RowNamed
    /// turns the name back into the row.
    /// </summary>
    public static TheoryData<string> Graphs() => new(LetterDragTable.Rows.Select(r => r.GraphName));

    /// <summary>
    /// Single also fails if two rows share a graph name, so a case cannot quietly run on the wrong
    /// row.
    /// </summary>
    private static DragRow RowNamed(string graph) => LetterDragTable.Rows.Single(r => r.GraphName == graph);

    [Theory]
    [MemberData(nameof(Graphs))]
    public void A_carried_block_is_taken_replaced_at_its_slot_counted_and_heard(string graph)
    {
        var row = RowNamed(graph);
        var s = new DragScene();
        var target = s.Target(row);
        var block = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();
        int before = s.Recorder.Spawns.Count;

        s.Carry(block, row.Slot);

        var copy = Assert.Single(s.Recorder.Spawns.Skip(before));
        // The frame of the replacement's spawn is the reference for the destroy and clip checks
        // below.
        int taken = copy.Frame;
        Assert.Equal(row.Template, copy.Template);
        Assert.Equal(row.Template, copy.Copy.Tag);
        Assert.Equal(row.Slot, copy.Copy.Transform.Position);
        Assert.True(SceneObject.Exists(copy.Copy));
        Assert.Equal(1f, s.Score);

        // The target and the carried block leave at the end of the frame that took the block.
        Assert.Equal(new[] { taken, taken }, s.Recorder.Destroys.Where(d => d.Object == target || d.Object == block).Select(d => d.Frame));
        Assert.False(SceneObject.Exists(target));
        Assert.False(SceneObject.Exists(block));

        // Punch and letter start together in that frame, at the row's volumes, on the row's objects.
        var letterOn = row.LetterClipOn is null ? copy.Copy : s.SkyDome;
        // The sequence is compared in order, so the punch must be started before the letter. The
        // letter sounds on the new copy unless the row names an object for it, in which case the
        // sky dome is expected.
        Assert.Equal(
            new[] { (taken, LetterDragGraph.PunchClip, row.PunchVolume, copy.Copy), (taken, row.Clip, row.LetterVolume, letterOn) },
            s.Recorder.Clips.Select(c => (c.Frame, c.Clip, c.Volume, c.On)));

        // Nothing follows: the copy stays put, nothing more is spawned, destroyed, counted or heard.
        int events = s.Recorder.Events.Count(e => e.Kind != "log");
        // 120 further steps give a late or repeated reaction time to show up in the event count,
        // which leaves out log entries.
        s.T.Step(120);
        Assert.Equal(events, s.Recorder.Events.Count(e => e.Kind != "log"));
        Assert.Equal(1f, s.Score);
        Assert.Equal(row.Slot, copy.Copy.Transform.Position);
        Assert.Empty(s.T.Warnings);
        Assert.Empty(s.T.Errors);
    }

    /// <summary>
    /// Each case pairs a row's graph with a template other than the row's own: the first two swap
    /// the case of one letter, the third and fourth use a different letter.
    /// </summary>
    [Theory]
    [InlineData("A_DragScript", "As_Block")]
    [InlineData("A_Small_DragScript", "A_Block")]
    [InlineData("A_DragScript", "B_Block")]
    [InlineData("Q_Small_DragScript", "O_Block")]
    [InlineData("S_DragScript", "Ss_Block")]
    public void A_block_of_the_other_case_or_another_letter_is_refused(string graph, string template)
    {
        var row = RowNamed(graph);
        var s = new DragScene();
        var target = s.Target(row);
        var wrong = s.Block(template, DragScene.Start(row));
        s.T.Step();
        int spawns = s.Recorder.Spawns.Count;

        s.Carry(wrong, row.Slot);

        Assert.True(SceneObject.Exists(target));
        Assert.True(SceneObject.Exists(wrong));
        // The refused block is neither pushed out nor sent back: it stays where it was let go,
        // right on the slot.
        Assert.True(Vector3.Distance(row.Slot, wrong.Transform.Position) < 1e-4f);
        Assert.Equal(spawns, s.Recorder.Spawns.Count);
        Assert.Empty(s.Recorder.Destroys);
        Assert.Empty(s.Recorder.Clips);
        Assert.Equal(0f, s.Score);

        // The wrong block can be picked up again out of the target, which still takes its own block.
        s.Carry(wrong, DragScene.Start(row) + new Vector3(2, 0, 0));
        Assert.NotEqual(row.Slot, wrong.Transform.Position);
        // The row's own block is brought in last, to show that the refusal has not used up the
        // target.
        var own = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();
        s.Carry(own, row.Slot);
        Assert.False(SceneObject.Exists(target));
        Assert.Equal(1f, s.Score);
    }

    /// <summary>
    /// The two ways in which one target can be entered twice before it is gone: by two blocks, or
    /// by one block whose two colliders each enter.
    /// </summary>
    public enum Second { BlockInTheSameFrame, BlockWithTwoColliders }

    [Theory]
    [InlineData(Second.BlockInTheSameFrame)]
    [InlineData(Second.BlockWithTwoColliders)]
    public void A_target_takes_one_block_whatever_else_enters_before_it_has_gone(Second second)
    {
        var row = LetterDragTable.RowOf('L', LetterCase.Capital);
        var s = new DragScene();
        // The template has to be replaced before the block is made from it.
        if (second == Second.BlockWithTwoColliders) s.BlockTemplate(row.Template, row.Letter, colliders: 2);
        var target = s.Target(row);
        var carried = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();
        int before = s.Recorder.Spawns.Count;
        SceneObject? other = null;

        // Carry the block to the edge of the volume, then in: the next physics pass reports it.
        s.T.Drag(carried, row.Slot + new Vector3(0, -1.15f, 0));
        s.World.Input.PointerPosition = s.T.ScreenPoint(row.Slot);
        s.T.Step();
        // The block moved in during this step, but its entry is reported with the next one. The
        // score is therefore still 0, and a second block can be added here to share that report.
        Assert.Equal(0f, s.Score);
        if (second == Second.BlockInTheSameFrame)
        {
            // A second block of the letter lands in the volume too: both are reported in one pass.
            other = s.Block(row.Template, row.Slot + new Vector3(0.3f, 0, 0));
            // Counted again because adding the second block is itself a spawn; with the old number
            // the check for a single replacement would find two.
            before = s.Recorder.Spawns.Count;
        }
        s.T.Step();
        s.T.Release();
        s.T.Step(3);

        Assert.Single(s.Recorder.Spawns.Skip(before));
        Assert.Equal(1f, s.Score);
        // One punch and one letter; a target that reacted twice would give four clips.
        Assert.Equal(2, s.Recorder.Clips.Count);
        Assert.False(SceneObject.Exists(target));
        Assert.False(SceneObject.Exists(carried));
        // The block that lost out is left in the scene, not destroyed along with the target.
        if (other is not null) Assert.True(SceneObject.Exists(other));
    }

    [Fact]
    public void A_block_reaching_two_targets_of_its_letter_at_once_is_taken_by_one_and_the_other_waits_for_another()
    {
        // Two blanks of one letter side by side, as in a word that has the letter twice.
        var row = LetterDragTable.RowOf('L', LetterCase.Small);
        var s = new DragScene();
        var left = s.Target(row, row.Slot);
        var right = s.Target(row, row.Slot + new Vector3(1.4f, 0, 0));
        var block = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();
        int before = s.Recorder.Spawns.Count;

        // The targets stand 1.4 apart, so 0.7 is the midpoint, where the block touches both
        // volumes at once.
        s.Carry(block, row.Slot + new Vector3(0.7f, 0, 0));

        Assert.Single(s.Recorder.Spawns.Skip(before));
        Assert.Equal(1f, s.Score);
        Assert.Equal(2, s.Recorder.Clips.Count);
        Assert.False(SceneObject.Exists(block));
        // Which of the two wins is left open: the check asks for exactly one survivor and goes on
        // with that one.
        var waiting = Assert.Single(new[] { left, right }, SceneObject.Exists);

        var second = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();
        s.Carry(second, waiting.Transform.Position);
        Assert.False(SceneObject.Exists(waiting));
        Assert.Equal(2f, s.Score);
    }

    [Fact]
    public void Without_its_template_the_block_is_still_counted_but_nothing_is_heard()
    {
        var row = LetterDragTable.RowOf('M', LetterCase.Small);
        var s = new DragScene();
        var target = s.Target(row);
        var block = s.Block(row.Template, DragScene.Start(row));
        // Swapped after the block is in the scene, so the block itself is real. From here on the
        // template's name leads to an audio clip, and no replacement can be made from it.
        s.World.Resources.Set(row.Template, new AudioClip("not a block", 1f));
        s.T.Step();
        int spawns = s.Recorder.Spawns.Count;

        s.Carry(block, row.Slot);

        Assert.Equal(spawns, s.Recorder.Spawns.Count);
        Assert.Equal(1f, s.Score);
        Assert.Empty(s.Recorder.Clips);
        Assert.False(SceneObject.Exists(target));
        Assert.False(SceneObject.Exists(block));
        // One error is expected, and it must name the template.
        Assert.Contains(row.Template, Assert.Single(s.T.Errors));
    }

    [Fact]
    public void Without_a_score_holder_blocks_are_still_taken_replaced_and_heard_and_nothing_is_logged()
    {
        var row = LetterDragTable.RowOf('G', LetterCase.Capital);
        var s = new DragScene(withGround: false);
        s.Target(row);
        var block = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();

        s.Carry(block, row.Slot);

        // No count was taken before the carry, so the replacement is told from the carried block's
        // own spawn by its position on the slot.
        Assert.Single(s.Recorder.Spawns, c => c.Position == row.Slot);
        Assert.Equal(new[] { LetterDragGraph.PunchClip, row.Clip }, s.Recorder.Clips.Select(c => c.Clip));
        Assert.Empty(s.T.Log.Lines);
    }

    [Theory]
    [InlineData("Audio/Realistic_Punch")]
    [InlineData("Audio/W_Male")]
    public void A_missing_clip_is_named_once_and_the_other_one_still_plays(string missing)
    {
        var row = LetterDragTable.RowOf('W', LetterCase.Small);
        var s = new DragScene(without: [missing]);
        s.Target(row);
        var block = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();

        s.Carry(block, row.Slot);

        Assert.Contains(missing, Assert.Single(s.T.Warnings));
        // Filtering the usual pair keeps its order and leaves just the clip that could be loaded.
        Assert.Equal(new[] { LetterDragGraph.PunchClip, row.Clip }.Where(c => c != missing), s.Recorder.Clips.Select(c => c.Clip));
        Assert.Equal(1f, s.Score);
    }

    [Fact]
    public void A_disabled_target_takes_nothing_and_once_enabled_again_takes_a_block_that_comes_in()
    {
        var row = LetterDragTable.RowOf('E', LetterCase.Capital);
        // The letter clip is left out on purpose: each load of the clips then leaves a warning,
        // which makes the loads countable at the end.
        var s = new DragScene(without: [row.Clip]);
        var target = s.Target(row);
        var block = s.Block(row.Template, DragScene.Start(row));
        s.T.Step();
        var host = target.GetComponent<Alphabet.Game.Graphs.Runtime.GraphComponent>()!;

        // Switches off the component that runs the graph, while the target object and its collider
        // stay in the scene.
        host.Enabled = false;
        s.Carry(block, row.Slot);
        Assert.True(SceneObject.Exists(target));
        Assert.Equal(0f, s.Score);

        // Enabled again with the block still inside: taken only once it leaves and comes back.
        host.Enabled = true;
        s.T.Step(5);
        Assert.Equal(0f, s.Score);
        // Carrying the block out and in again gives the target a fresh entry to react to.
        s.Carry(block, DragScene.Start(row));
        s.Carry(block, row.Slot);

        Assert.False(SceneObject.Exists(target));
        Assert.Equal(1f, s.Score);
        // The clips were loaded at each enabling: the missing letter clip was named twice.
        Assert.Equal(2, s.T.Warnings.Count(w => w.Contains(row.Clip)));
    }
}
