using System.Numerics;
using Alphabet.Desktop;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// Once a shipped scene runs, its frames allocate nothing, idle or played with, over ten minutes of frames at 60 a
/// second after a warm-up that lets every path run once. Only what a frame makes anew may allocate: a spawn's
/// objects, a clip's source (a destroyed object stays gone for whoever still holds it, so none is reused) and an
/// advert's card, and, in the frames after, the first values of what was made.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class FrameAllocationTests
{
    private const int WarmUp = 7200, Measured = 36_000, TapEvery = 90;

    /// <summary>Frames that made nothing, at the least, for a row to say anything: a minute of them.</summary>
    private const int MinSteady = 3600;

    /// <summary>A drop every this many frames: a few in the warm-up, the rest of the 26 blocks measured.</summary>
    private const int DropEvery = 1600;

    public enum Play
    {
        /// <summary>Nothing touched.</summary>
        Idle,
        /// <summary>The named objects tapped in turn, one every <see cref="TapEvery"/> frames.</summary>
        Taps,
        /// <summary>Every block carried by the finger onto its own target, one every <see cref="DropEvery"/> frames.</summary>
        Drops,
    }

    /// <summary>Every shipped scene, idle and with what a child does in it (never a button that leaves the scene).</summary>
    public static TheoryData<string, Play, string> Scenes() => new()
    {
        { "DragLetters", Play.Idle, "" },
        { "DragLetters", Play.Drops, "" },
        { "DragSmallLetters", Play.Idle, "" },
        { "DragSmallLetters", Play.Drops, "" },
        { "Home", Play.Idle, "" },
        { "Home", Play.Taps, "TouchSquare_1 TouchSquare_2 TouchSquare_3 TouchSquare_4 TouchSquare_7 TouchSquare_10 TiltBalloon" },
        { "Letters", Play.Idle, "" },
        { "Letters", Play.Taps, string.Join(' ', Enumerable.Range('A', 26).Select(c => (char)c)) },
        { "SmallLetters", Play.Idle, "" },
        { "SmallLetters", Play.Taps, string.Join(' ', Enumerable.Range('a', 26).Select(c => (char)c)) },
        { "Presentation", Play.Idle, "" },
        // The panel starts a run; taps during a run are refused, and the next tap after one starts the next.
        { "Presentation", Play.Taps, "TapToStart" },
    };

    [Fact]
    public void TheTableCoversEveryShippedScene() => Assert.Equal(
        Directory.GetFiles(Path.Combine(AssetLibrary.FindAssetsDir(), "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(),
        Scenes().Select(row => (string)row[0]).Distinct().Order());

    [Theory]
    [MemberData(nameof(Scenes))]
    public void AShippedSceneAllocatesNothingButWhatItMakesAnew(string scene, Play play, string taps)
    {
        FrameAllocationCollection.AssertNoBackgroundCollections();
        var lib = AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry());
        var world = new World(3) { ScreenWidth = 1280, ScreenHeight = 720, Log = new MemoryLogSink() };
        lib.Attach(world);
        var session = new Session(world);
        world.LoadScene(scene);
        session.Step(1f / 60f);
        var finger = new Finger(world, session, play, taps);
        finger.Run(WarmUp);
        var made = new Makings();
        world.Observer = made;
        long other = 0;
        int steady = 0;
        for (int i = 0; i < Measured; i++)
        {
            int before = made.Count;
            long at = GC.GetAllocatedBytesForCurrentThread();
            finger.Run(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - at;
            if (made.Count == before && made.Since(world.Frame) >= 60) { steady++; other += bytes; }
        }
        Assert.Equal(scene, world.SceneName);
        Assert.True(steady >= MinSteady, $"{scene}: only {steady} of {Measured} frames made nothing");
        if (play != Play.Idle)
            Assert.True(made.Spawns > 0 && made.Clips > 0, $"{scene}: {made.Spawns} spawns and {made.Clips} clips while played with");
        if (play == Play.Drops)
        {
            // Every drop measured took its block: a copy of it came to the block's slot.
            var dropped = finger.DroppedSince(WarmUp);
            Assert.True(dropped.Count >= 20, $"{scene}: {dropped.Count} drops measured");
            Assert.All(dropped, block => Assert.Contains(block, made.Templates));
        }
        Assert.True(other == 0, $"{scene}: {other} bytes over the {steady} of {Measured} frames that made nothing");
    }

    /// <summary>The child: taps the named objects in turn, or carries each block onto its target.</summary>
    private sealed class Finger
    {
        private readonly World _world;
        private readonly Session _session;
        private readonly Play _play;
        private readonly SceneObject[] _targets = [];
        private readonly (SceneObject Block, SceneObject Target)[] _drops = [];
        private int _frame;
        private Vector2 _from;

        public Finger(World world, Session session, Play play, string taps)
        {
            _world = world;
            _session = session;
            _play = play;
            if (play == Play.Taps) _targets = taps.Split(' ').Select(Named).ToArray();
            if (play == Play.Drops)
                _drops = world.Objects.Where(o => o.Name.EndsWith("_Block", StringComparison.Ordinal)).OrderBy(o => o.Name, StringComparer.Ordinal)
                    .Select(b => (b, Named(b.Name[..^"_Block".Length] + "_Target"))).ToArray();
        }

        private SceneObject Named(string name) => _world.Objects.First(o => o.Name == name);

        private Vector2 ScreenPoint(SceneObject o)
        {
            var at = _world.MainCamera!.WorldToScreenPoint(o.Transform.Position);
            return new Vector2(at.X, _world.ScreenHeight - at.Y);
        }

        /// <summary>The templates of the blocks dropped from frame <paramref name="frame"/> of the run on.</summary>
        public List<string> DroppedSince(int frame) =>
            Enumerable.Range(0, _drops.Length).Where(i => i * DropEvery >= frame && i * DropEvery + 30 < _frame).Select(i => _drops[i].Block.Tag).ToList();

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++, _frame++)
            {
                if (_play == Play.Taps)
                {
                    // Where the target is now: some of them move.
                    if (_frame % TapEvery == 0) _session.Pointer.Press(ScreenPoint(_targets[_frame / TapEvery % _targets.Length]));
                    else if (_frame % TapEvery == 10) _session.Pointer.Release();
                }
                else if (_play == Play.Drops && _frame / DropEvery < _drops.Length)
                {
                    // Press on the block, slide onto its target over ten frames, hold there, let go.
                    var (block, target) = _drops[_frame / DropEvery];
                    int t = _frame % DropEvery;
                    if (t == 0) _session.Pointer.Press(_from = ScreenPoint(block));
                    else if (t <= 10 && !target.IsDestroyed) _session.Pointer.Move(Vector2.Lerp(_from, ScreenPoint(target), t / 10f));
                    else if (t == 20) _session.Pointer.Release();
                }
                _session.Step(1f / 60f);
            }
        }
    }

    /// <summary>Counts spawns, clips and advert calls, keeps the spawned templates, and remembers the frame of the latest.</summary>
    private sealed class Makings : IWorldObserver
    {
        public int Spawns, Clips, Adverts;
        public int Count => Spawns + Clips + Adverts;
        public readonly List<string> Templates = new();
        private int _last = int.MinValue / 2;
        public int Since(int frame) => frame - _last;
        public void Spawned(SceneObject copy, string template, Vector3 position) { Spawns++; Templates.Add(template); _last = copy.World.Frame; }
        public void ClipPlayed(AudioSource source) { Clips++; _last = source.World.Frame; }
        public void ServiceCall(string operation, SceneObject caller) { Adverts++; _last = caller.World.Frame; }
    }
}

/// <summary>
/// Allocation counts run alone: beside other tests they picked up bytes their frames do not make. The test host runs
/// without background collections (the test project's setting): a background collection that starts while a frame
/// runs adds the unused rest of the thread's allocation context, 1-6 KB, to the thread's count, though the frame
/// allocated nothing. Background collections set off from another thread during Home's frames gave such a count in 5
/// of 40 runs; blocking ones, and the same background ones with background collections turned off, in none.
/// </summary>
[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection
{
    /// <summary>Fails a count that could hold those bytes: the setting must be in force.</summary>
    public static void AssertNoBackgroundCollections() =>
        Assert.True(System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Batch,
            "background collections are on: allocation counts can hold bytes no frame allocated");
}
