/*
 * Checks DragDropScript, which picks the object under the pointer on a press, moves it with the
 * pointer while held, and lets go on release. The tests set the pointer in a TestWorld, step it
 * frame by frame, and read the script's public state and the block's position. Input is seen
 * during a step, so a change to the pointer shows its effect after the next Step. DragDropTests
 * uses a small scene of its own, SandboxDragTests the shipped Sandbox scene.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities;
using Alphabet.Tests.Runtime;

namespace Alphabet.Tests.Activities;

public class DragDropTests
{
    /// <summary>
    /// One camera, one dragger and one block, built anew for each test so that no drag state is
    /// carried over.
    /// </summary>
    private sealed class Scene
    {
        public readonly TestWorld W = new();
        public readonly DragDropScript Drag = new();
        public readonly SceneObject Block;

        public Scene()
        {
            W.WithCamera();
            // The component sits on an object of its own, with no collider.
            W.Object("Dragger", new Vector3(0, -4, 0), Drag);
            Block = W.Object("Block", new Vector3(1, 0.5f, 0), new BoxCollider());
            // One step before any input, so the tests begin with a scene that is already running.
            W.Step();
        }

        public Vector3 Screen(Vector3 world) => W.Camera!.WorldToScreenPoint(world);
        /// <summary>
        /// The Z of this point is the depth in front of the camera, which the tests compare along
        /// with X and Y.
        /// </summary>
        public Vector3 BlockOnScreen => Screen(Block.Transform.Position);
    }

    /// <summary>A spot on the block's face towards the camera, off its centre.</summary>
    private static readonly Vector3 Grab = new(1.3f, 0.7f, -0.5f);

    [Fact]
    public void TheGrabbedSpotStaysUnderTheFingerAtTheBlocksDepth()
    {
        var s = new Scene();
        var start = s.BlockOnScreen;
        // The grabbed spot is off the block's centre, so a script that centred the block under the
        // pointer would make it jump and fail the check after the pick.
        var at = new Vector2(s.Screen(Grab).X, s.Screen(Grab).Y);
        s.W.PressAt(at);
        s.W.Step();
        Assert.Same(s.Block, s.Drag.getTarget);
        Assert.True(s.Drag.isMouseDragging);
        Assert.Equal(Kit.Round(start), Kit.Round(s.Drag.positionOfScreen));
        Assert.Equal(new Vector3(1, 0.5f, 0), Kit.Round(s.Block.Transform.Position)); // no jump at the pick

        // Holding still moves nothing; moving moves the block by the same screen distance at its depth.
        s.W.Step(3);
        Assert.Equal(new Vector3(1, 0.5f, 0), Kit.Round(s.Block.Transform.Position));
        // Each delta is added to the first press point, not to the previous one: the second case
        // moves the pointer from +40 to +120, and the block must stand at +120 from its start.
        foreach (var delta in new[] { new Vector2(40, 0), new Vector2(120, -60), new Vector2(-300, 200) })
        {
            s.W.PressAt(at + delta);
            s.W.Step();
            var now = s.BlockOnScreen;
            Assert.Equal(start.X + delta.X, now.X, 0.05f);
            Assert.Equal(start.Y + delta.Y, now.Y, 0.05f);
            Assert.Equal(start.Z, now.Z, 1e-3f);
        }

        s.W.Release();
        s.W.Step();
        Assert.False(s.Drag.isMouseDragging);
        Assert.Same(s.Block, s.Drag.getTarget); // kept until the next press
        var left = s.Block.Transform.Position;
        // The pointer moves with nothing held; the script still remembers its target but must not
        // move it.
        s.W.World.Input.PointerPosition = at;
        s.W.Step();
        Assert.Equal(left, s.Block.Transform.Position);
    }

    [Fact]
    public void APressAndAReleaseInOneFramePickAndRecordButMoveNothing()
    {
        var s = new Scene();
        var at = s.Screen(Grab);
        s.W.World.Input.PointerPosition = new Vector2(at.X, at.Y);
        s.W.World.Input.PointerHeld = true;
        // Both changes come before the step, so the press and the release fall in one frame and
        // the pointer is already up when the script runs.
        s.W.World.Input.PointerHeld = false;
        s.W.Step();
        Assert.Same(s.Block, s.Drag.getTarget);
        Assert.False(s.Drag.isMouseDragging);
        Assert.Equal(Kit.Round(s.BlockOnScreen), Kit.Round(s.Drag.positionOfScreen));
        // The spot is 0.3 to the right of the block's centre and 0.2 above it, so the recorded
        // offset must be clearly longer than zero.
        Assert.True(s.Drag.offsetValue.Length() > 0.1f);
        s.W.World.Input.PointerPosition += new Vector2(100, 0);
        s.W.Step();
        Assert.Equal(new Vector3(1, 0.5f, 0), Kit.Round(s.Block.Transform.Position));
    }

    /// <summary>
    /// The object in front is the expected pick unless its layer, or the scene's rule for triggers,
    /// lets the ray through to the block behind it.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string?> Picks => new()
    {
        // what, layer of the object in front, is it a trigger, do ray casts hit triggers, picked
        { "the closest collider", 0, false, true, "Front" },
        { "the ignore-ray-cast layer is passed through", SceneObject.IgnoreRaycastLayer, false, true, "Block" },
        { "a trigger where the scene lets rays hit them", 0, true, true, "Front" },
        { "a trigger where the scene lets rays pass", 0, true, false, "Block" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void ThePickTakesTheClosestColliderTheSceneLetsRaysHit(string what, int layer, bool trigger, bool hitTriggers, string? picked)
    {
        var s = new Scene();
        // Stands at z -3, between the camera and the block, so that it covers the grabbed spot.
        var front = s.W.Object("Front", new Vector3(1.3f, 0.7f, -3f), new BoxCollider { IsTrigger = trigger });
        front.Layer = layer;
        s.W.World.Physics.QueriesHitTriggers = hitTriggers;
        s.W.Press(Grab);
        s.W.Step();
        Assert.True(picked == s.Drag.getTarget?.Name, what);

        s.Block.Layer = SceneObject.IgnoreRaycastLayer;
        front.Layer = SceneObject.IgnoreRaycastLayer;
        // Called directly, so no new press is needed. With both objects on the ignored layer
        // nothing is left to hit, and the result is null.
        Assert.Null(s.Drag.ReturnClickedObject(out _));
    }

    [Fact]
    public void APressOnEmptySpaceForgetsTheTargetAndMovesNothing()
    {
        var s = new Scene();
        // A successful drag comes first, so that there is a remembered target for the press on
        // empty space to clear.
        s.W.Drag(s.Block, new Vector3(-2, 1, 0));
        s.W.Release();
        s.W.Step();
        var left = s.Block.Transform.Position;
        Assert.Equal(new Vector3(-2, 1, 0), Kit.Round(left, 2));

        s.W.Drag(s.W.ScreenPoint(new Vector3(4, -3, 0)), s.W.ScreenPoint(new Vector3(0, 0, 0)));
        Assert.Null(s.Drag.getTarget);
        Assert.False(s.Drag.isMouseDragging);
        Assert.Equal(left, s.Block.Transform.Position);
    }

    [Fact]
    public void ADestroyedTargetIsLeftAloneAndTheNextReleaseEndsTheDrag()
    {
        var s = new Scene();
        s.W.Press(s.Block);
        s.W.Step();
        s.W.World.Destroy(s.Block);
        s.W.Step();
        s.W.World.Input.PointerPosition += new Vector2(50, 50);
        s.W.Step();
        // Losing the target does not end the drag: the flag stays set until the release is seen.
        Assert.True(s.Drag.isMouseDragging);
        s.W.Release();
        s.W.Step();
        Assert.False(s.Drag.isMouseDragging);
    }

    [Fact]
    public void WhenTheCameraMovesTheBlockKeepsItsDepthInFrontOfIt()
    {
        var s = new Scene();
        s.W.Press(s.Block);
        s.W.Step();
        float depth = s.Drag.positionOfScreen.Z;
        s.W.Camera!.Transform.Position += new Vector3(0.5f, 0, 3f);
        s.W.Step();
        Assert.Equal(depth, s.BlockOnScreen.Z, 1e-3f);
        // The camera went from z -10 to -7. With a depth of 10 at the pick, the block has to
        // follow from z 0 to z 3.
        Assert.Equal(-7f + depth, s.Block.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void AReleaseWhileSwitchedOffIsNotSeenSoTheDragGoesOn()
    {
        var s = new Scene();
        s.W.Press(s.Block);
        s.W.Step();
        s.Drag.Enabled = false;
        // The release happens while the script is off, so that frame's change is missed and is not
        // made up for later.
        s.W.Release();
        s.W.Step();
        s.Drag.Enabled = true;
        s.W.World.Input.PointerPosition += new Vector2(80, 0);
        // The block follows this move although nothing is held any more.
        s.W.Step();
        Assert.True(s.Drag.isMouseDragging);
        Assert.NotEqual(new Vector3(1, 0.5f, 0), Kit.Round(s.Block.Transform.Position));
    }

    [Fact]
    public void WithoutACameraNothingIsPicked()
    {
        var w = new TestWorld();
        var drag = new DragDropScript();
        w.Object("Dragger", default, drag);
        // The block is there to be hit, but this world was built without a camera to cast a ray
        // from.
        w.Object("Block", new Vector3(0, 0, 5), new BoxCollider());
        w.PressAt(new Vector2(640, 360));
        w.Step();
        Assert.Null(drag.getTarget);
        Assert.False(drag.isMouseDragging);
    }
}

public class SandboxDragTests
{
    [Fact]
    public void InTheSandboxAFingerDragsABlockAndPassesThroughTheGround()
    {
        var w = TestWorld.FromAssets("Sandbox");
        var block = w.World.Find("C")!;
        var start = block.Transform.Position;
        var to = start + new Vector3(1.5f, 1f, 0f);
        w.Drag(block, to);
        // The tolerance of 0.2 is small beside the move of 1.5 and 1, so a block that stayed
        // behind would fail.
        Assert.Equal(to.X, block.Transform.Position.X, 0.2f);
        Assert.Equal(to.Y, block.Transform.Position.Y, 0.2f);
        w.Release();
        w.Step();

        var ground = w.World.Find("GroundPlane")!;
        var groundAt = ground.Transform.Position;
        w.Drag(w.ScreenPoint(new Vector3(0, 0, -2)), w.ScreenPoint(new Vector3(2, 0, -2)));
        // The stroke runs across the ground, which must neither move nor become the target.
        Assert.Equal(groundAt, ground.Transform.Position);
        Assert.Null(w.World.Find("Dragger")!.GetComponent<DragDropScript>()!.getTarget);
    }
}
