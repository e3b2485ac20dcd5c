/*
 * Checks the start button from tap to removal: a press changes its size and removes the start
 * text, a release pushes it upward, turns it and starts a 3 s wait, and then one copy of the balls
 * template appears and the button goes. Scene builds the world, and the tests drive it in steps of
 * 0.25 s, which binary floats hold exactly, so waits can be counted in whole frames. Expected
 * frames are given relative to the release, and the steps still to go are worked out from the
 * world's current frame.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Activities;

public class StartButtonTests
{
    private const float Dt = 0.25f;
    private static readonly Vector3 Placed = new(1, 2, 3);

    private sealed class Scene
    {
        public readonly TestWorld W = new() { Dt = Dt };
        public readonly SceneObject Button, Text;
        public readonly GraphComponent Host;
        public Rigidbody? Body => Button.GetComponent<Rigidbody>();

        /// <summary>
        /// The host is added last because it acts at once, before any frame: it sets the button's
        /// size and the gravity and takes its spawn position, so its fields must be filled by then.
        /// Gravity starts at -9.81 to make the change to zero visible.
        /// </summary>
        public Scene(bool blank, bool template = true, bool body = true)
        {
            W.ForActivities(adverts: false);
            W.WithCamera();
            W.World.Physics.Gravity = new Vector3(0, -9.81f, 0);
            if (template) W.Template("Balls_A");
            Text = W.Object(StartButtonGraph.StartText, new Vector3(0, 3, 0));
            Button = W.World.CreateObject("StartButton");
            Button.AddComponent(new BoxCollider());
            if (body) Button.AddComponent(new Rigidbody());
            Host = blank
                ? new StartBtn_LoadBlankPrefab_Component { BlankPrefab = "Balls_A", PreFabPos_X = Placed.X, PreFabPos_Y = Placed.Y, PreFabPos_Z = Placed.Z }
                : new StartBtn_LoadBallPrefab_Component { BlankPrefab = "Balls_A" };
            Button.AddComponent(Host);
        }

        public List<Recorder.Spawn> Copies => W.Recorder.Spawns.Where(s => s.Template == "Balls_A").ToList();

        /// <summary>Finger down on the button for a frame; it comes up in the frame this returns after.</summary>
        public int Tap()
        {
            W.Tap(Button);
            W.Step();
            return W.World.Frame;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATappedButtonFliesOffAndHandsOverToOneCopyThreeSecondsLater(bool blank)
    {
        var s = new Scene(blank);
        // Enabled: enlarged, flat and weightless, before any frame.
        Assert.Equal(StartButtonGraph.Resting, s.Button.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, s.W.World.Physics.Gravity);
        if (blank) ((StartBtn_LoadBlankPrefab_Component)s.Host).PreFabPos_X = 9f; // too late for this enabling
        s.W.Step();

        s.W.Press(s.Button);
        s.W.Step();
        Assert.Equal(StartButtonGraph.Pressed, s.Button.Transform.LocalScale);
        Assert.False(SceneObject.Exists(s.Text));
        Assert.Equal(Vector3.Zero, s.Body!.Velocity);

        s.W.Release();
        s.W.Step();
        int released = s.W.World.Frame;
        Assert.Equal(new Vector3(0, -5, 0), s.W.World.Physics.Gravity);
        s.W.Step();
        // One push of 200 over one step, with gravity, then gravity alone.
        Assert.Equal((200f - 5f) * Dt, s.Body.Velocity.Y, 1e-3f);
        s.W.Step();
        // 190 × 0.25 = 47.5, down 1.25 from the 48.75 of the step before, which shows that the
        // push is not applied a second time.
        Assert.Equal((200f - 10f) * Dt, s.Body.Velocity.Y, 1e-3f);

        s.W.Step(released + 11 - s.W.World.Frame);
        Assert.Empty(s.Copies);
        s.W.Step();
        // The wait is driven from the release frame's own step on; at 0.25 s a frame it falls below 0 in the
        // 13th step, 12 frames after the release, when the turn has applied 12 frames: exactly 3 s.
        var copy = Assert.Single(s.Copies);
        Assert.Equal(released + 12, copy.Frame);
        Assert.Equal(blank ? Placed : Vector3.Zero, copy.Position);
        // The turn runs at 60° a second, 15° a frame, so 12 frames make 180°.
        Assert.Equal(180f, MathUtil.ToEuler(s.Button.Transform.Rotation).Z, 0.01f);

        s.W.Step();
        Assert.False(SceneObject.Exists(s.Button));
        // Another 5 s, longer than the wait, to check that no second copy follows once the button
        // is gone.
        s.W.Step(20);
        Assert.Single(s.Copies);
        Assert.Equal(new Vector3(0, -5, 0), s.W.World.Physics.Gravity);
        Assert.Empty(s.W.Errors);
        Assert.Empty(s.W.Warnings);
    }

    [Fact]
    public void AButtonWhoseTemplateCannotBeHadStaysAndLogsOnce()
    {
        var s = new Scene(blank: false, template: false);
        s.W.Step();
        s.Tap();
        // 40 frames are 10 s, well past the 3 s wait: without the template no copy comes, and the
        // button isn't removed either.
        s.W.Step(40);
        Assert.True(SceneObject.Exists(s.Button));
        Assert.Empty(s.Copies);
        var error = Assert.Single(s.W.Errors);
        Assert.Contains("\"Balls_A\"", error);
    }

    [Fact]
    public void AButtonWithoutARigidBodyWarnsOnceTurnsInPlaceAndHandsOver()
    {
        var s = new Scene(blank: false, body: false);
        s.W.Step();
        int released = s.Tap();
        s.W.Step(released + 12 - s.W.World.Frame);
        // The push has no body to act on, so the position stays at zero, but the turn and the wait
        // run to their end as usual.
        Assert.Contains("no rigid body", Assert.Single(s.W.Warnings));
        Assert.Equal(Vector3.Zero, s.Button.Transform.Position);
        Assert.Equal(180f, MathUtil.ToEuler(s.Button.Transform.Rotation).Z, 0.01f);
        Assert.Single(s.Copies);
        s.W.Step();
        Assert.False(SceneObject.Exists(s.Button));
    }

    [Fact]
    public void ASecondReleaseRestartsTheWaitPushesAgainAndStillOneCopyComes()
    {
        var s = new Scene(blank: false);
        // Heavy and weightless, so the button stays under the finger for the second tap.
        s.Body!.Mass = 100f;
        s.Body.UseGravity = false;
        s.W.Step();
        int first = s.Tap();
        s.W.Step(first + 2 - s.W.World.Frame);
        Assert.Equal(200f / 100f * Dt, s.Body.Velocity.Y, 1e-4f);
        // The tap itself takes two frames, from first + 2 to first + 4, so the releases lie 4 ×
        // 0.25 s apart.
        int second = s.Tap(); // 1 s after the first
        Assert.Equal(first + 4, second);
        s.W.Step();
        Assert.Equal(2 * 200f / 100f * Dt, s.Body.Velocity.Y, 1e-4f);
        s.W.Step(second + 12 - s.W.World.Frame);
        // The turn began again from where the first had got to (45° after three frame steps): 180° more.
        Assert.Equal(225f, MathUtil.ToEuler(s.Button.Transform.Rotation).Z, 0.01f);
        // The first wait would have ended at first + 12, which is second + 8; the list of copies
        // shows that nothing came then.
        s.W.Step(8);
        Assert.Equal([second + 12], s.Copies.Select(c => c.Frame));
        Assert.False(SceneObject.Exists(s.Button));
    }

    [Fact]
    public void AReleaseWithoutAPressLeavesTheSizeAndTheStartText()
    {
        var s = new Scene(blank: true);
        s.W.Step();
        // Calls the release event directly. It is the press that changes the size and removes the
        // text, so both stay as they were, yet the wait still starts and 14 frames bring the copy.
        s.Host.ExposedVariables!.Entry("Instance_OnUp_0").Invoke(s.Button, default);
        Assert.Equal(StartButtonGraph.Resting, s.Button.Transform.LocalScale);
        s.W.Step(14);
        Assert.True(SceneObject.Exists(s.Text));
        Assert.Single(s.Copies);
    }
}
