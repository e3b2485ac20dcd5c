using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Alphabet.Engine;

namespace Alphabet.Desktop;

/// <summary>
/// What a child would see and hear, as JSON lines: one event a line with its frame number
/// ("spawn", "destroy", "moveFinished", "clip", "scene", "advert", "log").
/// </summary>
public sealed class TraceWriter : IWorldObserver, IDisposable
{
    private readonly Stream _out;
    private readonly bool _ownsStream;
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly Utf8JsonWriter _json;
    private World? _world;

    public TraceWriter(Stream output, bool ownsStream = true)
    {
        _out = output;
        _ownsStream = ownsStream;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Takes frame numbers from this world.</summary>
    public void Watch(World world) => _world = world;

    public void Spawned(SceneObject copy, string template, Vector3 position) =>
        Write("spawn", j => { j.WriteString("template", template); j.WriteString("object", copy.Name); Vec(j, "position", position); });

    public void Destroyed(SceneObject o) => Write("destroy", j => j.WriteString("object", o.Name));

    public void MoveFinished(SceneObject o, Vector3 position) =>
        Write("moveFinished", j => { j.WriteString("object", o.Name); Vec(j, "position", position); });

    public void ClipPlayed(AudioSource source) => Write("clip", j =>
    {
        j.WriteString("clip", source.Clip?.Path);
        j.WriteNumber("volume", source.Volume);
        j.WriteString("object", source.SceneObject.Name);
    });

    public void SceneLoaded(string name) => Write("scene", j => j.WriteString("name", name));

    // The one service the scenes call is the advertising one: its calls keep their name in the trace.
    public void ServiceCall(string operation, SceneObject caller) =>
        Write("advert", j => { j.WriteString("operation", operation); j.WriteString("manager", caller.Name); });

    public void Logged(LogLevel level, string text) =>
        Write("log", j => { j.WriteString("level", level.ToString()); j.WriteString("text", text); });

    private static void Vec(Utf8JsonWriter j, string name, Vector3 v)
    {
        j.WriteStartArray(name);
        j.WriteNumberValue(v.X);
        j.WriteNumberValue(v.Y);
        j.WriteNumberValue(v.Z);
        j.WriteEndArray();
    }

    private void Write(string evt, Action<Utf8JsonWriter> fields)
    {
        _json.Reset();
        _buffer.ResetWrittenCount();
        _json.WriteStartObject();
        _json.WriteNumber("frame", _world?.Frame ?? 0);
        _json.WriteString("event", evt);
        fields(_json);
        _json.WriteEndObject();
        _json.Flush();
        _out.Write(_buffer.WrittenSpan);
        _out.WriteByte((byte)'\n');
    }

    public void Flush() => _out.Flush();

    public void Dispose()
    {
        _json.Dispose();
        _out.Flush();
        if (_ownsStream) _out.Dispose();
    }
}

/// <summary>Passes log lines on and puts them in the trace.</summary>
public sealed class TracingLogSink(ILogSink inner, IWorldObserver trace) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        trace.Logged(level, text);
        inner.Write(level, text);
    }
}
