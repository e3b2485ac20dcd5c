using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Alphabet.Engine;

namespace Alphabet.Desktop;

/// <summary>A trace file that takes no more lines (a full disk, say).</summary>
public sealed class TraceWriteException(string message) : Exception(message);

/// <summary>
/// What a child would see and hear, as JSON lines: one event a line with its frame number
/// ("spawn", "destroy", "moveFinished", "clip", "scene", "advert", "log"). Lines are kept until
/// <see cref="Commit"/> puts them into the file at once, so a write that fails leaves the file on a whole line.
/// </summary>
public sealed class TraceWriter : IWorldObserver, IDisposable
{
    private readonly Stream _out;
    private readonly bool _ownsStream;
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly MemoryStream _pending = new();
    private readonly Utf8JsonWriter _json;
    private World? _world;
    private long _committed;
    private string? _failure;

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
        if (_failure is not null) return;
        _pending.Write(_buffer.WrittenSpan);
        _pending.WriteByte((byte)'\n');
    }

    /// <summary>
    /// Writes the lines kept so far. When the file takes no more, it is cut back to its last whole line,
    /// nothing more is written, and a <see cref="TraceWriteException"/> says why (again on every later call).
    /// </summary>
    public void Commit()
    {
        if (_failure is not null) throw new TraceWriteException(_failure);
        if (_pending.Length == 0) return;
        try
        {
            _out.Write(_pending.GetBuffer(), 0, (int)_pending.Length);
            _out.Flush();
            _committed += _pending.Length;
            _pending.SetLength(0);
        }
        catch (Exception e) when (WriteFailure.Is(e))
        {
            _failure = WriteFailure.Reason(e);
            _pending.SetLength(0);
            try { if (_out.CanSeek) _out.SetLength(_committed); }
            catch (IOException) { } // a device that cannot be cut keeps what it took
            throw new TraceWriteException(_failure);
        }
    }

    public void Dispose()
    {
        _json.Dispose();
        try { Commit(); }
        catch (TraceWriteException) { } // already reported by the run's own Commit
        if (_ownsStream)
        {
            try { _out.Dispose(); }
            catch (IOException) { }
        }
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
