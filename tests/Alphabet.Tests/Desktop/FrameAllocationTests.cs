using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// Once a shipped scene runs, its frames allocate nothing, idle or touched, over ten minutes of frames at 60 a
/// second after a warm-up that lets every path run once. Only what a frame makes anew may allocate: a spawn's
/// objects and a clip's source (a destroyed object stays gone for whoever still holds it, so none is reused),
/// and, in the frames after, the first values of what was spawned.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class FrameAllocationTests
{
    private const int WarmUp = 7200, Measured = 36_000, TapEvery = 90;

    /// <summary>Every shipped scene, idle and with what a child taps in it (never a button that leaves the scene).</summary>
    public static TheoryData<string, string> Scenes() => new()
    {
        { "DragLetters", "" },
        { "DragLetters", "A_Target M_Target Z_Target" },
        { "DragSmallLetters", "" },
        { "Home", "" },
        { "Home", "TouchSquare_1 TouchSquare_2 TouchSquare_3 TouchSquare_4 TouchSquare_7 TouchSquare_10 TiltBalloon" },
        { "Letters", "" },
        { "Letters", string.Join(' ', Enumerable.Range('A', 26).Select(c => (char)c)) },
        { "SmallLetters", "" },
        { "SmallLetters", string.Join(' ', Enumerable.Range('a', 26).Select(c => (char)c)) },
        { "Presentation", "" },
        { "Presentation", "Title" },
    };

    [Fact]
    public void TheTableCoversEveryShippedScene() => Assert.Equal(
        Directory.GetFiles(Path.Combine(AssetLibrary.FindAssetsDir(), "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(),
        Scenes().Select(row => (string)row[0]).Distinct().Order());

    [Theory]
    [MemberData(nameof(Scenes))]
    public void AShippedSceneAllocatesNothingButWhatItMakesAnew(string scene, string taps)
    {
        var lib = AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry());
        var world = new World(3) { ScreenWidth = 1280, ScreenHeight = 720, Log = new MemoryLogSink() };
        lib.Attach(world);
        var session = new Session(world);
        world.LoadScene(scene);
        session.Step(1f / 60f);
        var targets = taps.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(name => world.Objects.First(o => o.Name == name)).ToArray();
        var cam = world.MainCamera!;
        int frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                if (targets.Length > 0 && frame % TapEvery == 0)
                {
                    // Where the target is now: some of them move.
                    var at = cam.WorldToScreenPoint(targets[frame / TapEvery % targets.Length].Transform.Position);
                    session.Pointer.Press(new Vector2(at.X, world.ScreenHeight - at.Y));
                }
                else if (targets.Length > 0 && frame % TapEvery == 10) session.Pointer.Release();
                session.Step(1f / 60f);
            }
        }
        Run(WarmUp);
        var made = new Makings();
        world.Observer = made;
        long other = 0, madeBytes = 0;
        int makingFrames = 0;
        for (int i = 0; i < Measured; i++)
        {
            int before = made.Count;
            long at = GC.GetAllocatedBytesForCurrentThread();
            Run(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - at;
            if (made.Count > before || made.Since(world.Frame) < 60) { makingFrames++; madeBytes += bytes; }
            else other += bytes;
        }
        Assert.Equal(scene, world.SceneName);
        Assert.True(other == 0, $"{scene}: {other} bytes over the {Measured - makingFrames} of {Measured} frames that made nothing");
    }

    /// <summary>Counts spawns and clips, and remembers the frame of the latest.</summary>
    private sealed class Makings : IWorldObserver
    {
        public int Count;
        private int _last = int.MinValue / 2;
        public int Since(int frame) => frame - _last;
        public void Spawned(SceneObject copy, string template, Vector3 position) { Count++; _last = copy.World.Frame; }
        public void ClipPlayed(AudioSource source) { Count++; _last = source.World.Frame; }
    }
}

/// <summary>Allocation counts run alone: beside other tests they picked up bytes their frames do not make.</summary>
[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection;
