using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;

namespace Alphabet.Benchmarks;

/// <summary>A world over the shipped assets, in a scene that has run for a while (code run once, the first spawns done).</summary>
internal static class ShippedWorld
{
    public static World Running(string scene, int frames)
    {
        var lib = AssetLibrary.Load(AssetLibrary.FindAssetsDir(), GameComponents.CreateRegistry());
        var world = new World(1) { Log = new MemoryLogSink() };
        lib.Attach(world);
        world.LoadScene(scene);
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        return world;
    }
}
