/*
 * Loads the Home scene from assets with a fixed seed, drives it with simulated frames, pointer
 * moves and presses, and checks what is in view and what a press leads to. Load gives each test
 * its own world, so frames and input from one never reach another. Visibility is judged through
 * the main camera: OnScreen projects a point, FacesTheCamera compares directions, and
 * AssertAPressOnItsCentreReachesIt sends a ray back through the projected centre. The ring tests
 * combine the last two with HomeScript.Squares, the table of square names and turn angles.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

/// <summary>The shipped scene "Home", loaded from assets/.</summary>
public class HomeSceneTests
{
    private const float Dt = 1 / 60f;

    private static TestWorld Load()
    {
        var w = TestWorld.FromAssets("Home", seed: 5);
        w.Dt = Dt;
        return w;
    }

    /// <summary>
    /// Tests one point, not the extent of an object. Z must be positive because a point behind the
    /// camera can still project to coordinates within the screen's bounds.
    /// </summary>
    private static bool OnScreen(World world, Vector3 point)
    {
        var p = world.MainCamera!.WorldToScreenPoint(point);
        return p.Z > 0 && p.X > 0 && p.X < world.ScreenWidth && p.Y > 0 && p.Y < world.ScreenHeight;
    }

    [Fact]
    public void APressOnAButtonMakesItsSceneAheadForTheRelease()
    {
        var w = Load();
        w.Step(5);
        // The touch square is the counter-example: a press on it leaves nothing ahead, so the
        // entry found further down must come from the button.
        w.Press(w.World.Find("TouchSquare_1")!);
        w.Step();
        w.Release();
        w.Step();
        Assert.Empty(w.World.ScenesAhead);

        w.Press(w.World.Find("LettersButton")!);
        w.Step();
        Assert.Equal(["Letters"], w.World.ScenesAhead);
        // Until here the press has only made the scene ahead. The step after the release switches
        // to it and empties the list.
        w.Release();
        w.Step();
        Assert.Equal("Letters", w.World.SceneName);
        Assert.Empty(w.World.ScenesAhead);
    }

    [Fact]
    public void HomeRuns300FramesWithItsSkyBirdsAeroplaneAndAdvertsAndLogsNothingWrong()
    {
        var w = Load();
        var (world, log) = (w.World, w.Log);
        for (int i = 0; i < 300; i++)
        {
            world.Input.PointerPosition = new Vector2(i * 4 % world.ScreenWidth, 300);
            // Fifteen samples over the 300 frames, with a sideways part that varies with the sine
            // of i; the balloon's rotation is checked at the end.
            if (i % 20 == 0) world.Input.AddAcceleration(new Vector3(MathF.Sin(i), -1, 0), Dt);
            world.Step(Dt);
        }
        // Stricter than a check for errors: a single warning fails the test too.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        var managers = world.Objects.Select(o => o.GetComponent<AdvertManager>()).OfType<AdvertManager>().ToArray();
        Assert.Equal(3, managers.Length);
        Assert.All(managers, m => Assert.False(string.IsNullOrEmpty(m.InterstitialAdID)));
        Assert.True(AdvertisingService.Local(world)!.IsLoaded(managers[0].MyinterstitialAd!));

        // What flies is where the child can see it.
        var bird = world.Objects.Single(o => o.Name == "Bird_15");
        Assert.True(OnScreen(world, bird.Children[0].Transform.Position), "the first bird is out of view");
        var plane = world.Objects.Single(o => o.Name == "Aeroplane");
        Assert.True(OnScreen(world, plane.Transform.Position), "the fly-by aeroplane is out of view");
        Assert.True(world.Find("TiltBalloon")!.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void EveryButtonAndTouchSquareIsInViewAndAPressOnItsCentreReachesIt()
    {
        var w = Load();
        var world = w.World;
        world.Step(Dt);
        var dome = world.Find("/SkyDome")!;
        var components = dome.Components.ToList();
        int host = components.FindIndex(c => c is CharacterLookAtScript_Component);
        // FindIndex gives -1 for a missing FrameEvents, so this range demands both that it exists
        // and that it comes ahead of the graph's host.
        Assert.InRange(components.FindIndex(c => c is FrameEvents), 0, host - 1);
        Assert.Equal(MeshKind.Dome, dome.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotNull(world.MainCamera!.SceneObject.GetComponent<MainScript_Component>());

        var scenes = new List<string>();
        var targets = new List<SceneObject>();
        foreach (var o in world.Objects)
        {
            if (o.GetComponent<StartBtn_LoadScene_Component>() is { } b) { scenes.Add(b.SceneName); targets.Add(o); }
            if (o.GetComponent<QuitBtn_Script_Component>() is not null) targets.Add(o);
        }
        foreach (var s in HomeScript.Squares) targets.Add(world.Find(s.Square)!);
        // Sorted before comparing, so the order of objects in the scene is free, but a missing,
        // extra or repeated scene name fails.
        Assert.Equal(["DragLetters", "DragSmallLetters", "FillTheBlanks", "Letters", "Presentation", "SmallLetters", "Writing"], scenes.Order());
        Assert.All(scenes, s => Assert.NotNull(world.SceneProvider!(s)));

        // What stands at the front of the ring, the quit button and the squares can be touched as the scene opens.
        foreach (var o in targets.Where(o => o.GetComponent<QuitBtn_Script_Component>() is not null || o.Name.StartsWith("TouchSquare_") || FacesTheCamera(world, o)))
        {
            Assert.True(OnScreen(world, o.Transform.Position), $"{o.Name} is out of view");
            Assert.NotNull(o.GetComponent<MeshRenderer>());
            AssertAPressOnItsCentreReachesIt(world, o);
        }
    }

    /// <summary>
    /// The face of a button is its local -z side. The dot product is 1 when that side points
    /// straight at the camera and 0 when it is edge-on; 0.8 accepts up to about 37 degrees off.
    /// </summary>
    private static bool FacesTheCamera(World world, SceneObject o)
    {
        var toCamera = Vector3.Normalize(world.MainCamera!.Transform.Position - o.Transform.Position);
        return Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, o.Transform.Rotation), toCamera) > 0.8f;
    }

    /// <summary>
    /// Projects the centre to the screen and casts a ray back through that pixel. The ray must hit
    /// this very object, so another collider that stops it first fails the test even though the
    /// target is in view.
    /// </summary>
    private static void AssertAPressOnItsCentreReachesIt(World world, SceneObject o)
    {
        var p = world.MainCamera!.WorldToScreenPoint(o.Transform.Position);
        Assert.True(world.Physics.Raycast(world.MainCamera.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit), o.Name);
        Assert.Same(o, hit.Collider.SceneObject);
    }

    private static string[] ButtonsAtTheFront(World world) => world.Objects
        .Where(o => o.GetComponent<StartBtn_LoadScene_Component>() is not null && FacesTheCamera(world, o))
        .Select(o => o.Name).Order().ToArray();

    /// <summary>
    /// Each square's turn brings the buttons it leads to round to the front, where a press reaches them; between
    /// them, no turn, the quarter turns and the half turn show every button of the ring. A tap also stops the birds.
    /// </summary>
    [Fact]
    public void TheSquaresBringEveryButtonOfTheRingToTheFront()
    {
        var seen = new HashSet<string>();
        var still = Load().World;
        still.Step(Dt);
        // The unturned ring counts as well: buttons already at the front need no square to bring
        // them there.
        seen.UnionWith(ButtonsAtTheFront(still));
        var all = still.Objects.Where(o => o.GetComponent<StartBtn_LoadScene_Component>() is not null).Select(o => o.Name).ToArray();
        foreach (var square in HomeScript.Squares)
        {
            // A fresh world for each square, so each angle is measured from the unturned ring and
            // not added to the previous square's turn.
            var w = Load();
            var world = w.World;
            world.Step(Dt);
            w.Tap(world.Find(square.Square)!);
            w.Step();
            // 70 frames of 1/60 s are about 1.17 s, enough for a turn of one second to finish
            // before the ring is compared with its final angle.
            for (int i = 0; i < 70; i++) world.Step(Dt);

            Turns.Equal(Turns.AboutY(square.Degrees), world.Find("HomeRing")!.Transform.Rotation, square.Square);
            Assert.False(world.Find("/SkyDome")!.GetComponent<CharacterLookAtScript_Component>()!.BirdRotStateAnim);
            var front = ButtonsAtTheFront(world);
            foreach (var name in front) AssertAPressOnItsCentreReachesIt(world, world.Find(name)!);
            seen.UnionWith(front);
        }
        Assert.Equal(all.Order(), seen.Order());
    }

    /// <summary>
    /// A square's arrows point the way the front of the ring moves, one arrow for a quarter turn, two for a half
    /// turn; the pad's arrow is the label nearest to the square on screen.
    /// </summary>
    [Fact]
    public void TheSquaresShowWhichWayAndHowFarTheyTurn()
    {
        var world = Load().World;
        world.Step(Dt);
        var cam = world.MainCamera!;
        var arrows = world.Objects.Where(o => o.Name == "Arrow" && o.GetComponent<MeshRenderer>()?.Materials.Single()?.Glyph is not null).ToArray();
        Assert.NotEmpty(arrows);
        foreach (var square in HomeScript.Squares)
        {
            var at = ToVector2(cam.WorldToScreenPoint(world.Find(square.Square)!.Transform.Position));
            // Nearness is measured in screen pixels, not in world units, because the label belongs
            // to the square it appears beside from the camera's viewpoint.
            var arrow = arrows.MinBy(a => Vector2.Distance(at, ToVector2(cam.WorldToScreenPoint(a.Transform.Position))))!;
            var glyph = arrow.GetComponent<MeshRenderer>()!.Materials.Single()!.Glyph!;
            int left = glyph.Count(c => c == '\u2B05'), right = glyph.Count(c => c == '\u27A1');
            // A positive turn about y carries the front of the ring to the left as the camera sees it.
            var expected = square.Degrees > 0 ? ((int)square.Degrees / 90, 0) : (0, (int)-square.Degrees / 90);
            // A turn of 180 expects (2, 0) and one of -90 expects (0, 1). The square's name is in
            // both tuples so that a failure shows which square was wrong.
            Assert.Equal((square.Square, expected.Item1, expected.Item2), (square.Square, left, right));
        }
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>The quit button is small and in the top-left corner, out of the way of the birds and the aeroplane.</summary>
    [Fact]
    public void TheQuitButtonIsSmallAndInTheTopLeftCornerAwayFromWhatFlies()
    {
        var world = Load().World;
        var cam = world.MainCamera!;
        var quit = world.Objects.Single(o => o.GetComponent<QuitBtn_Script_Component>() is not null);
        var q = cam.WorldToScreenPoint(quit.Transform.Position);
        Assert.True(q.X < 0.12f * world.ScreenWidth && q.Y > 0.8f * world.ScreenHeight, $"the quit button's centre is at ({q.X:0}, {q.Y:0})");
        // Projects the top and bottom middle of the front face (local z = -0.5) and subtracts,
        // giving the height in pixels. Comparing pixels takes distance and scale into account
        // together.
        float Height(SceneObject o) => cam.WorldToScreenPoint(o.Transform.TransformPoint(new Vector3(0, 0.5f, -0.5f))).Y
            - cam.WorldToScreenPoint(o.Transform.TransformPoint(new Vector3(0, -0.5f, -0.5f))).Y;
        Assert.True(Height(quit) < 0.6f * Height(world.Find("LettersButton")!), "the quit button is as big as a button for the child");

        // A minute of birds and fly-bys: none comes near it on screen.
        float nearest = float.MaxValue;
        // 3600 frames of 1/60 s make the minute; positions are sampled every tenth frame, six
        // times a second. The button's own point q was projected once, before the loop.
        for (int i = 0; i < 60 * 60; i++)
        {
            world.Step(Dt);
            if (i % 10 != 0) continue;
            foreach (var o in world.Objects.Where(o => o.Name is "Aeroplane" or "Flight"))
            {
                var p = cam.WorldToScreenPoint(o.Transform.Position);
                if (p.Z > 0) nearest = MathF.Min(nearest, Vector2.Distance(ToVector2(p), ToVector2(q)));
            }
        }
        // Must be checked as well as the distance: if nothing had been sampled, nearest would
        // still hold its huge starting value and the next assertion would pass without proving
        // anything.
        Assert.True(nearest < float.MaxValue, "nothing flew by");
        Assert.True(nearest > 0.15f * world.ScreenHeight, $"something flies within {nearest:0} px of the quit button");
    }

    [Fact]
    public void TheLettersButtonOpensTheLettersScene()
    {
        var w = Load();
        var (world, log) = (w.World, w.Log);
        world.Step(Dt);
        w.Tap(world.Find("LettersButton")!.Transform.Position);
        // The scene change is expected by the end of this step, which follows the tap.
        w.Step();
        Assert.Equal("Letters", world.SceneName);
        Assert.Empty(log.At(LogLevel.Error));
    }
}
