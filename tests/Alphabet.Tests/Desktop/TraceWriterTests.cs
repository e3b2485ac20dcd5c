/*
 * Drives one world through a scene load, a spawn, a sound, a finished move, an advert call, an
 * error and a destroy, and compares the trace's JSON lines exactly. The writer hears of these as
 * the world's observer and through a log sink wrapped round the plain one, so both must be
 * attached before the scene loads.
 */
using System.Numerics;
using System.Text;
using Alphabet.Desktop;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

public class TraceWriterTests
{
    [Fact]
    public void EachEventIsOneJsonLineWithItsFrame()
    {
        var stream = new MemoryStream();
        var world = new TestWorld(0).World;
        // The stream stays the test's own, and it is read only after the writer has been disposed.
        using (var trace = new TraceWriter(stream, ownsStream: false))
        {
            trace.Watch(world);
            world.Observer = trace;
            var memory = new MemoryLogSink();
            world.Log = new TracingLogSink(memory, trace);
            world.LoadSceneNow(new SceneBlueprint("Demo"));
            world.Step(1 / 64f);

            var template = new ObjectBlueprint { Name = "A_Block", Tag = "A_Block" };
            var copy = world.Instantiate(template, new Vector3(1.5f, -2, 0.25f), default, "A_Block");
            // An object made directly leaves no line of its own; only the copy made from a
            // template gives a "spawn".
            var speaker = world.CreateObject("Speaker");
            var source = speaker.AddComponent(new AudioSource { Clip = new AudioClip("Audio/A", 0.5f), Volume = 0.8f });
            source.Play();
            world.Observer.MoveFinished(copy, new Vector3(0, 1, 2));
            world.Observer.ServiceCall("LoadInterstitialAd", speaker);
            world.Log.Error("Nodeweave: line one\n\nrule \"quoted\"");
            // Asked for in frame 1 but carried out at the end of the next step, hence "frame":2 in
            // its line.
            world.Destroy(copy);
            world.Step(1 / 64f);
            Assert.Single(memory.Lines);
        }
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
        [
            """{"frame":0,"event":"scene","name":"Demo"}""",
            """{"frame":1,"event":"spawn","template":"A_Block","object":"A_Block","position":[1.5,-2,0.25]}""",
            """{"frame":1,"event":"clip","clip":"Audio/A","volume":0.8,"object":"Speaker"}""",
            """{"frame":1,"event":"moveFinished","object":"A_Block","position":[0,1,2]}""",
            """{"frame":1,"event":"advert","operation":"LoadInterstitialAd","manager":"Speaker"}""",
            """{"frame":1,"event":"log","level":"Error","text":"Nodeweave: line one\n\nrule \"quoted\""}""",
            """{"frame":2,"event":"destroy","object":"A_Block"}""",
        ], lines);
    }
}
