/*
 * Checks that tapping a touch square turns the ring's owner and clears the sky's bird flag, also
 * with overlapping taps, a disabled host or absent objects. Home builds the world, with the
 * camera, sky and squares in place before the owner. Tests then press, release and step, and Run
 * collects the owner's rotation after each step for comparison with a list of angles. With steps
 * of 0.25 s, a half turn lasting one second moves 45 degrees a step.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

/// <summary>
/// Taps are a press in one frame and a release before the next; the release reaches the square in
/// the next frame's pointer pass, before that frame's graph step, so that step is the first after the tap.
/// </summary>
public class HomeTouchSquareTests
{
    private const float Dt = 0.25f;

    private sealed class Home
    {
        public readonly TestWorld W = new TestWorld(0).WithMaster();
        public readonly SceneObject Owner;
        public readonly CharacterLookAtScript_Component? Sky;
        public readonly Dictionary<string, SceneObject> Squares = new();

        public Home(bool withSkyDome = true, string? without = null)
        {
            W.WithCamera();
            if (withSkyDome)
            {
                W.Template("Bird_15");
                W.Template("Bird_5");
                W.Template("Aeroplane");
                Sky = new CharacterLookAtScript_Component();
                W.Object("SkyDome", Vector3.Zero, new MeshRenderer { Mesh = MeshKind.Dome, Materials = new Material?[1] }, Sky);
            }
            float x = -5f;
            foreach (var s in HomeScript.Squares)
            {
                if (s.Square != without)
                    Squares[s.Square] = W.Object(s.Square, new Vector3(x, -2, 0), new BoxCollider());
                // Advances for a left-out square too, so the others keep the places they have in
                // the full set.
                x += 2f;
            }
            Owner = W.Object("Ring", new Vector3(0, 1, 5), new HomeScript_Component());
        }

        public List<Quaternion> Run(int steps)
        {
            var seen = new List<Quaternion>();
            for (int i = 0; i < steps; i++)
            {
                W.Step(Dt);
                seen.Add(Owner.Transform.Rotation);
            }
            return seen;
        }
    }

    [Fact]
    public void TouchSquare3TurnsTheOwnerHalfWayRoundOverOneSecondAndClearsTheBirdFlag()
    {
        var home = new Home();
        home.W.Press(home.Squares["TouchSquare_3"]);
        home.W.Step(Dt, 2); // enter, down, over and drag alone change nothing
        Turns.Equal(Quaternion.Identity, home.Owner.Transform.Rotation);
        Assert.True(home.Sky!.BirdRotStateAnim);

        home.W.Release();
        var seen = home.Run(6);

        // The step that receives the release starts the turn at 0; four steps of 180 / 4 = 45
        // degrees follow, and the sixth value shows that the owner stays put.
        float[] expected = [0, 45, 90, 135, 180, 180];
        for (int i = 0; i < expected.Length; i++) Turns.Equal(Turns.AboutY(expected[i]), seen[i], $"step {i + 1}");
        Assert.False(home.Sky.BirdRotStateAnim);
        Assert.Empty(home.W.Errors);
    }

    /// <summary>
    /// In the first case TouchSquare_2's turn still writes 90 in steps 3 and 4, hiding the other.
    /// Once it ends, TouchSquare_1's turn of -90, begun at 45, shows through as 45 - 90 = -45.
    /// </summary>
    public static TheoryData<string, string, float[]> TwoTaps => new()
    {
        // The highest-numbered turn under way writes last; turns never add up.
        { "TouchSquare_2", "TouchSquare_1", [0, 45, 90, 90, -45, -45] },
        { "TouchSquare_1", "TouchSquare_2", [0, -45, -45, 0, 45, 45] },
        // The same square again restarts from where the owner stands, so the rest is dropped.
        { "TouchSquare_1", "TouchSquare_1", [0, -45, -45, -90, -135, -135] },
    };

    [Theory]
    [MemberData(nameof(TwoTaps))]
    public void ASecondTapAfterTheSecondStepEndsWhereTheLastWritingTurnLeavesTheOwner(string first, string second, float[] expected)
    {
        var home = new Home();
        home.W.Tap(home.Squares[first], Dt);
        var seen = home.Run(1);
        // Held during step 2 and released for step 3, so the second turn starts from the rotation
        // that step 2 left.
        home.W.Press(home.Squares[second]);
        seen.AddRange(home.Run(1));
        home.W.Release();
        seen.AddRange(home.Run(4));

        for (int i = 0; i < expected.Length; i++) Turns.Equal(Turns.AboutY(expected[i]), seen[i], $"step {i + 1}");
    }

    [Fact]
    public void WhileDisabledTapsReachNothingAndTurnsStandStillThenBothComeBackOnce()
    {
        var home = new Home();
        var host = home.Owner.GetComponent<HomeScript_Component>()!;
        home.W.Tap(home.Squares["TouchSquare_3"], Dt);
        var seen = home.Run(2);

        host.Enabled = false;
        // Set back to true because the first tap cleared it; a tap that got through to the
        // disabled host would clear it again and be noticed.
        home.Sky!.BirdRotStateAnim = true;
        home.W.Tap(home.Squares["TouchSquare_1"], Dt);
        seen.AddRange(home.Run(2));
        Assert.True(home.Sky.BirdRotStateAnim);

        host.Enabled = true;
        seen.AddRange(home.Run(4));
        // Two values before disabling, two during and four after. The turn goes on from 45 to 90,
        // so time spent disabled does not count towards it.
        float[] expected = [0, 45, 45, 45, 90, 135, 180, 180];
        for (int i = 0; i < expected.Length; i++) Turns.Equal(Turns.AboutY(expected[i]), seen[i], $"step {i + 1}");
        // Enabling again must not subscribe a second time, which would make this count 2.
        foreach (var square in home.Squares.Values)
            Assert.Equal(1, Assert.Single(square.Components.OfType<Alphabet.Game.Graphs.Runtime.PointerEvents>()).SubscriberCount(4));

        home.W.Tap(home.Squares["TouchSquare_1"], Dt);
        home.Run(1);
        Assert.False(home.Sky.BirdRotStateAnim);
    }

    [Fact]
    public void WithoutTouchSquare7OrASkyDomeTheOtherSquaresStillTurnTheOwnerAndNothingIsLogged()
    {
        var home = new Home(withSkyDome: false, without: "TouchSquare_7");
        home.W.Tap(home.Squares["TouchSquare_10"], Dt);
        var seen = home.Run(6);

        Turns.Equal(Turns.AboutY(90), seen[^1]);
        // One step into the turn is a quarter of its second, and so a quarter of 90 degrees.
        Turns.Equal(Turns.AboutY(45 / 2f), seen[1]);
        Assert.Empty(home.W.Log.Lines);
    }
}
