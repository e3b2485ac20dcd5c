using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Tests;

/// <summary>
/// Everything the world's observer is told, with the frame it happened in: one ordered list of all of it,
/// and a typed list per kind for the common questions.
/// </summary>
public sealed class Recorder(World world) : IWorldObserver
{
    /// <summary>One observed thing: its kind ("spawn", "destroy", "clip", "arrive", "call", "scene", "log"), a name and the object.</summary>
    public readonly record struct Event(int Frame, string Kind, string Name, SceneObject? Object, Vector3 Position);

    public readonly record struct Spawn(int Frame, string Template, SceneObject Copy, Vector3 Position);
    public readonly record struct Destroy(int Frame, SceneObject Object);
    public readonly record struct Sound(int Frame, string Clip, float Volume, SceneObject On, AudioSource Source);
    public readonly record struct Arrival(int Frame, SceneObject Object, Vector3 Position);
    public readonly record struct Call(int Frame, string Operation, SceneObject Caller);

    public List<Event> Events { get; } = new();
    public List<Spawn> Spawns { get; } = new();
    public List<Destroy> Destroys { get; } = new();
    public List<Sound> Clips { get; } = new();
    public List<Arrival> MovesFinished { get; } = new();
    /// <summary>Calls out of the scene (to a service it talks to), in order.</summary>
    public List<Call> Calls { get; } = new();
    public List<string> Scenes { get; } = new();

    public void Spawned(SceneObject copy, string template, Vector3 position)
    {
        Events.Add(new(world.Frame, "spawn", template, copy, position));
        Spawns.Add(new(world.Frame, template, copy, position));
    }

    public void Destroyed(SceneObject o)
    {
        Events.Add(new(world.Frame, "destroy", o.Name, o, o.Transform.Position));
        Destroys.Add(new(world.Frame, o));
    }

    public void ClipPlayed(AudioSource source)
    {
        var path = source.Clip?.Path ?? "";
        Events.Add(new(world.Frame, "clip", path, source.SceneObject, source.SceneObject.Transform.Position));
        Clips.Add(new(world.Frame, path, source.Volume, source.SceneObject, source));
    }

    public void MoveFinished(SceneObject o, Vector3 position)
    {
        Events.Add(new(world.Frame, "arrive", o.Name, o, position));
        MovesFinished.Add(new(world.Frame, o, position));
    }

    public void ServiceCall(string operation, SceneObject caller)
    {
        Events.Add(new(world.Frame, "call", operation, caller, caller.Transform.Position));
        Calls.Add(new(world.Frame, operation, caller));
    }

    public void SceneLoaded(string name)
    {
        Events.Add(new(world.Frame, "scene", name, null, default));
        Scenes.Add(name);
    }

    public void Logged(LogLevel level, string text) => Events.Add(new(world.Frame, "log", text, null, default));

    public IEnumerable<Event> Of(string kind, string? name = null) => Events.Where(e => e.Kind == kind && (name is null || e.Name == name));
    public int[] Frames(string kind, string name) => Of(kind, name).Select(e => e.Frame).ToArray();
    /// <summary>Copies of templates whose name ends so ("_Block", say).</summary>
    public IEnumerable<Spawn> SpawnsEndingIn(string suffix) => Spawns.Where(s => s.Template.EndsWith(suffix, StringComparison.Ordinal));
}
