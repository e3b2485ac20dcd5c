/*
 * Tests the per-letter drag behaviours on a single unit block in front of a camera, with no drop
 * targets. Block creates the behaviour through the component registry, as scene data would, and
 * runs one step; the tests then press, drag and release through the simulated pointer and compare
 * world positions with screen points. Yaw and Depth turn the block's transform into the two
 * numbers the tests compare.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities.DragAndLearn;

namespace Alphabet.Tests.Activities.DragAndLearn;

public class DragBehaviourTests
{
    private static (TestWorld T, SceneObject Block, LetterDragBehaviour Drag) Block(char letter, Vector3 at, Vector3? cameraAt = null)
    {
        var t = new TestWorld { Dt = 1f / 60f }.WithCamera(cameraAt ?? new Vector3(0, 0.75f, -11));
        Assert.True(TestWorld.Registry.TryGet($"DragAndDropScript_{letter}", out var type));
        var drag = (LetterDragBehaviour)type.Create();
        var block = t.Object($"{letter}_Block", at, new BoxCollider { Size = Vector3.One }, drag);
        t.Step();
        return (t, block, drag);
    }

    /// <summary>How far the block has turned about the world's up axis, in degrees.</summary>
    private static float Yaw(SceneObject o)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    private static float Depth(TestWorld t, SceneObject o) => t.Camera!.WorldToScreenPoint(o.Transform.Position).Z;

    [Theory]
    [InlineData('B', 0f, 0f)]
    [InlineData('K', 0.3f, -0.4f)]
    [InlineData('Z', -0.45f, 0.2f)]
    public void A_grabbed_block_keeps_its_depth_and_the_grabbed_spot_under_the_finger(char letter, float dx, float dy)
    {
        var (t, block, drag) = Block(letter, new Vector3(1, -2, 1.5f), cameraAt: new Vector3(1, 2, -9));
        float depth = Depth(t, block);
        // Half a unit towards the camera is the front face of the unit collider, and the offsets
        // stay within its half width of 0.5, so the press hits the block away from its centre.
        var pressAt = t.ScreenPoint(block.Transform.Position + new Vector3(dx, dy, -0.5f));
        // The spot under the finger at the block's depth.
        var grabbed = t.Camera!.ScreenToWorldPoint(new Vector3(pressAt.X, pressAt.Y, depth));
        var start = block.Transform.Position;

        // Drag leaves the pointer down, which is why the flag is still set afterwards and clears
        // only after Release and a further step.
        t.Drag(pressAt, new Vector2(900, 500), frames: 10);
        Assert.True(drag.IsMouseDrag);

        Assert.Equal(depth, Depth(t, block), 3);
        // The grabbed spot is where the finger is now, at the block's depth.
        var grabbedNow = grabbed - start + block.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(900, 500), t.ScreenPoint(grabbedNow)) < 0.5f);

        t.Release();
        t.Step();
        Assert.False(drag.IsMouseDrag);
        var left = block.Transform.Position;
        // Moving the pointer after the release shows that the block no longer follows it.
        t.World.Input.PointerPosition = new Vector2(100, 100);
        t.Step(5);
        Assert.Equal(left, block.Transform.Position);
    }

    [Theory]
    [InlineData('A', 30f)]
    [InlineData('B', 0f)]
    [InlineData('Y', 0f)]
    public void Holding_still_moves_nothing_and_only_A_turns_ten_degrees_a_second(char letter, float degrees)
    {
        var at = new Vector3(-2, 1, 0);
        var (t, block, _) = Block(letter, at);

        t.Press(block);
        // Ten degrees a second is 1/6 degree a step, so 30 degrees takes 180 turning steps, and
        // one of the 181 steps adds no turn. One turn more would give 30.2 and fail at one
        // decimal.
        t.Step(181);

        Assert.True(Vector3.Distance(at, block.Transform.Position) < 1e-4f);
        Assert.Equal(degrees, Yaw(block), 1);
        // The turn is about the block's own up axis and stays after the release.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, block.Transform.Rotation)) < 1e-4f);
        t.Release();
        t.Step(30);
        Assert.Equal(degrees, Yaw(block), 1);
    }

    [Fact]
    public void A_press_elsewhere_starts_nothing()
    {
        var (t, block, drag) = Block('D', new Vector3(0, 0, 0));
        var at = block.Transform.Position;

        // The point (3, 2, 0) lies well outside the unit box at the origin, so the press misses
        // the collider and the later movement has nothing to carry.
        t.Drag(t.ScreenPoint(new Vector3(3, 2, 0)), new Vector2(700, 300));

        Assert.False(drag.IsMouseDrag);
        Assert.Equal(at, block.Transform.Position);
    }

    [Fact]
    public void Every_letter_has_its_own_behaviour_with_its_own_flag_in_scene_data()
    {
        foreach (char letter in Enumerable.Range('A', 26).Select(i => (char)i))
        {
            Assert.True(TestWorld.Registry.TryGet($"DragAndDropScript_{letter}", out var type));
            // The type must expose exactly one scene field, and setting it by its per-letter name
            // has to reach the shared IsMouseDrag property.
            var flag = Assert.Single(type.Fields.Values);
            Assert.Equal($"isMouseDrag_{letter}", flag.Name);
            var c = (LetterDragBehaviour)type.Create();
            Assert.Equal(letter, c.Letter);
            flag.Set(c, true);
            Assert.True(c.IsMouseDrag);
        }
    }
}
