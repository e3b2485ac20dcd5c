/*
 * Gives tests a component that writes the callbacks it receives into one ordered list, plus small
 * helpers for counting in graphs, reading graph floats and rounding vectors.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests;

/// <summary>A hand-written component that records its lifecycle and can act from its own update.</summary>
public sealed class Probe : Component
{
    public List<string> Calls { get; } = new();
    public Action? OnUpdate { get; set; }

    public override void Awake() => Calls.Add("Awake");
    public override void OnEnable() => Calls.Add("OnEnable");
    /// <summary>
    /// Carries the frame number, so a start in frame 3 is listed as "Start@3".
    /// </summary>
    public override void Start() => Calls.Add("Start@" + World.Frame);
    /// <summary>
    /// The entry goes in before the action runs, so callbacks the action sets off on this probe are
    /// listed after it.
    /// </summary>
    public override void Update() { Calls.Add("Update@" + World.Frame); OnUpdate?.Invoke(); }
    public override void OnDisable() => Calls.Add("OnDisable");
    public override void OnDestroy() => Calls.Add("OnDestroy");
    public override void OnPointerEnter() => Calls.Add("Enter");
    public override void OnPointerOver() => Calls.Add("Over");
    public override void OnPointerExit() => Calls.Add("Exit");
    public override void OnPointerDown() => Calls.Add("Down");
    public override void OnPointerUp() => Calls.Add("Up");
    public override void OnPointerDrag() => Calls.Add("Drag");
}

public static class Kit
{
    /// <summary>A graph variable that counts how often a chain reached it: an AddFloat node adding 1.</summary>
    public static GraphBuilder Counter(this GraphBuilder g, int node, string variable) =>
        g.Node(node, NodeKinds.AddFloat, n => n.Bind("A", variable).Set("B", 1f).Out("Result", variable));

    public static float F(this LogicGraph g, string variable) => g.GetFloat(variable);

    /// <summary>
    /// Midpoints go to the even digit: with 0 digits, 2.5 gives 2. MathF.Round throws for digits
    /// outside 0 to 6.
    /// </summary>
    public static Vector3 Round(Vector3 v, int digits = 4) =>
        new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits), MathF.Round(v.Z, digits));
}
