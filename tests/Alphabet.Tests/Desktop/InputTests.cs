/*
 * Checks how pointer and key input reaches a world frame by frame. One class parses text scripts
 * into events ordered by frame and expects bad lines to be rejected with their number. The other
 * queues live presses, releases and moves in a feed, applies them to an input state one frame at a
 * time, and then runs a tap through a whole session to see which callbacks a component gets.
 */
using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

public class InputScriptTests
{
    [Fact]
    public void ReadsEveryEventKindInFrameOrder()
    {
        var script = InputScript.Parse("""
            # a tap, then a drag
            3 move 10 20
            1 press 100.5 200   # comment after an event

            1 release
            2 tilt 0.1 -0.2 -0.97
            4 key Escape
            """);
        // Sorted by frame, not by place in the text: the move written first comes fourth. Within
        // frame 1 the press stays ahead of the release, as written. Events without coordinates
        // carry a zero vector.
        Assert.Equal(
            [(1, InputEventKind.Press, new Vector3(100.5f, 200, 0)), (1, InputEventKind.Release, Vector3.Zero),
             (2, InputEventKind.Tilt, new Vector3(0.1f, -0.2f, -0.97f)), (3, InputEventKind.Move, new Vector3(10, 20, 0)),
             (4, InputEventKind.Key, Vector3.Zero)],
            script.Events.Select(e => (e.Frame, e.Kind, e.Value)));
        Assert.Equal("Escape", script.Events[^1].Key);
    }

    [Theory]
    [InlineData("1 press 10 10\nx press 1 2", "line 2: a line starts with its frame number")]
    [InlineData("0 release", "line 1: a line starts with its frame number")]
    [InlineData("\n\n5 press 10", "line 3: expected \"<frame> press X Y\"")]
    [InlineData("5 press 10 ten", "line 1: \"ten\" is not a number")]
    [InlineData("5 release now", "line 1: expected \"<frame> release\"")]
    [InlineData("# ok\n5 tilt 0 0", "line 2: expected \"<frame> tilt AX AY AZ\"")]
    [InlineData("5 key Space", "line 1: unknown key \"Space\"")]
    [InlineData("5 jump", "line 1: unknown event \"jump\"")]
    [InlineData("5", "line 1: expected an event after the frame number")]
    public void ABadLineIsRejectedWithItsNumber(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "taps.txt"));
        Assert.StartsWith("taps.txt, " + expected, e.Message);
    }
}

public class PointerFeedTests
{
    [Fact]
    public void PressAndReleaseInOneFrameReachTheWorldInTwoFramesInOrder()
    {
        var feed = new PointerFeed();
        var input = new InputState();
        feed.Press(new Vector2(100, 20));
        feed.Release();
        feed.Press(new Vector2(300, 40));
        feed.Move(new Vector2(310, 50));

        // Each call lets through one change of the button, so four queued events take three calls:
        // press, release, then the second press. The height of 720 flips y: 20 from the top
        // becomes 700, and 50 becomes 670.
        feed.Apply(input, 720);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(100, 700), input.PointerPosition); // bottom-left origin
        feed.Apply(input, 720);
        Assert.False(input.PointerHeld);
        feed.Apply(input, 720);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(310, 670), input.PointerPosition); // the move after the press came with it
        Assert.Equal(0, feed.PendingCount);
    }

    [Fact]
    public void ATapInsideOneFrameStillTouchesTheObject()
    {
        var world = new TestWorld(0).World;
        world.CreateObject("Cam").AddComponent(new Camera()).Transform.Position = new Vector3(0, 0, -10);
        var target = world.CreateObject("Target");
        target.AddComponent(new BoxCollider());
        var seen = target.AddComponent(new PointerRecorder());
        var session = new Session(world);
        session.Pointer.Press(new Vector2(640, 360));
        session.Pointer.Release();
        // The tap needs two frames; the third shows that no callback follows it.
        for (int i = 0; i < 3; i++) session.Step(1 / 64f);
        Assert.Equal(["enter 1", "down 1", "up 2", "exit 2"], seen.Calls);
    }

    /// <summary>
    /// Logs each callback with its frame, so one list comparison checks both order and timing.
    /// </summary>
    private sealed class PointerRecorder : Component
    {
        public List<string> Calls { get; } = new();
        public override void OnPointerEnter() => Calls.Add($"enter {World.Frame}");
        public override void OnPointerDown() => Calls.Add($"down {World.Frame}");
        public override void OnPointerUp() => Calls.Add($"up {World.Frame}");
        public override void OnPointerExit() => Calls.Add($"exit {World.Frame}");
    }
}
