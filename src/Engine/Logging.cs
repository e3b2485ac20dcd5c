using System.Numerics;

namespace Alphabet.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's plain, warning and error logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

public static class LogSinkExtensions
{
    public static void Info(this ILogSink log, string text) => log.Write(LogLevel.Info, text);
    public static void Warning(this ILogSink log, string text) => log.Write(LogLevel.Warning, text);
    public static void Error(this ILogSink log, string text) => log.Write(LogLevel.Error, text);
}

/// <summary>Logs to standard error (or the writer given), every level: standard output carries only what a command asks for.</summary>
public sealed class ConsoleLogSink(TextWriter? to = null) : ILogSink
{
    public void Write(LogLevel level, string text) =>
        (to ?? Console.Error).WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
}

/// <summary>Keeps every line; for tests and the trace.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public void Write(LogLevel level, string text) => Lines.Add((level, text));
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);
}

/// <summary>What a person watching the world would see and hear, for traces and tests; every method has a no-op default.</summary>
public interface IWorldObserver
{
    void Spawned(SceneObject copy, string template, Vector3 position) { }
    void Destroyed(SceneObject o) { }
    void ClipPlayed(AudioSource source) { }
    void SceneLoaded(string name) { }
    void MoveFinished(SceneObject o, Vector3 position) { }
    /// <summary>A call the scene made out to a service it talks to (the operation and its arguments as text).</summary>
    void ServiceCall(string operation, SceneObject caller) { }
    void Logged(LogLevel level, string text) { }
}

public sealed class NullObserver : IWorldObserver
{
    public static readonly NullObserver Instance = new();
}
