/*
 * Declares node kinds for waiting, setting flags, comparing, random choice and float or vector
 * arithmetic, along with the node classes that do the work. A kind lists its sockets, parameters,
 * outputs and flags in order, and the Node constructor sizes the P, O and Flags arrays from those
 * lists. The nodes then address these arrays by position, so reordering a list means changing the
 * matching Param and Output constants and the flag indices too. Call reads P, writes O and sets
 * flags at once; only DelayNode carries work over to later frame steps, through Driven.
 */
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Nodes of flow and values: waiting, flags, comparisons, chance and arithmetic.

public static partial class NodeKinds
{
    public static readonly NodeKind Delay = new("Delay", NodeGroup.Driven, "Delay",
        () => new DelayNode(), ["In", "Stop"], [P("Duration", F), P("SingleFrame", B)], null, ["Immediate", "AfterDelay", "Stopped"]);

    public static readonly NodeKind SetBool = new("SetBool", NodeGroup.Action, "Set Bool",
        () => new SetBoolNode(), ["True", "False"], null, [P("Target", B)], ["Out", "SetTrue", "SetFalse"]);

    public static readonly NodeKind CompareBool = new("CompareBool", NodeGroup.Condition, "Compare Bool",
        () => new CompareBoolNode(), ["In"], [P("Value", B)], null, ["True", "False"]);

    public static readonly NodeKind CompareFloat = new("CompareFloat", NodeGroup.Condition, "Compare Float",
        () => new CompareFloatNode(), ["In"], [P("A", F), P("B", F)], null,
        ["Greater", "GreaterOrEqual", "Equal", "NotEqual", "LessOrEqual", "Less"]);

    public static readonly NodeKind CopyFloat = new("CopyFloat", NodeGroup.Action, "Set Float",
        () => new CopyFloatNode(), ["In"], [P("Value", F)], [P("Target", F)], ["Out"]);

    /// <summary>
    /// The six flags here match the upper clamp of 6 in RandomSwitchNode, which uses the drawn
    /// number minus one as the flag index.
    /// </summary>
    public static readonly NodeKind RandomSwitch = new("RandomSwitch", NodeGroup.Condition, "Random Switch",
        () => new RandomSwitchNode(), ["In"], [P("MaxOutput", I)], [P("Chosen", I)],
        ["Output1", "Output2", "Output3", "Output4", "Output5", "Output6"]);

    public static readonly NodeKind MultiplyFloat = new("MultiplyFloat", NodeGroup.Action, "Multiply Float",
        () => new FloatMathNode(FloatOp.Multiply), ["In"], [P("A", F), P("B", F)], [P("Result", F)], ["Out"]);

    public static readonly NodeKind DivideFloat = new("DivideFloat", NodeGroup.Action, "Divide Float",
        () => new FloatMathNode(FloatOp.Divide), ["In"], [P("A", F), P("B", F)], [P("Result", F)], ["Out"]);

    /// <summary>
    /// The second output, IntResult, is what makes FloatMathNode store a rounded result: 1 + 1.5
    /// gives Result 2.5 and IntResult 2, while 2 + 1.5 gives 3.5 and 4.
    /// </summary>
    public static readonly NodeKind AddFloat = new("AddFloat", NodeGroup.Action, "Add Float",
        () => new FloatMathNode(FloatOp.Add), ["In"], [P("A", F), P("B", F)], [P("Result", F), P("IntResult", I)], ["Out"]);

    public static readonly NodeKind MakeVector = new("MakeVector", NodeGroup.Action, "Make Vector",
        () => new MakeVectorNode(), ["In"], [P("X", F), P("Y", F), P("Z", F)], [P("Vector", V)], ["Out"]);

    public static readonly NodeKind GetVectorComponents = new("GetVectorComponents", NodeGroup.Action, "Get Vector Components",
        () => new GetVectorComponentsNode(), ["In"], [P("Vector", V)], [P("X", F), P("Y", F), P("Z", F)], ["Out"]);
}

public sealed class DelayNode() : Node(NodeKinds.Delay)
{
    public static class Param { public const int Duration = 0, SingleFrame = 1; }

    /// <summary>
    /// Seconds left to wait; a negative value means no wait is running, which is also the starting
    /// state.
    /// </summary>
    private float _remaining = -1f;
    /// <summary>
    /// Set by the Stop socket and consumed by the next Driven step, or dropped if In is called
    /// first.
    /// </summary>
    private bool _forceStop;
    public float Remaining => _remaining;

    public override void Call(int socket)
    {
        if (socket == 1)
        {
            // Stop: the next driven step reports stopped and ends the wait.
            ClearFlags();
            _forceStop = true;
            return;
        }
        // A call to In during a wait starts it over: leftover results and a pending stop are
        // cleared before the time is set anew.
        Flags[1] = false;
        Flags[2] = false;
        _forceStop = false;
        Flags[0] = true;
        _remaining = P[Param.SingleFrame].B ? 1f : P[Param.Duration].F;
        if (_remaining < 0f)
            Log(GraphLog.Information, "Delay: the duration is negative, so the after-delay output will not fire.");
    }

    /// <summary>
    /// Result flags are cleared first, so each lasts for one step. With Duration 0.05 and steps of
    /// 0.02 the time left goes 0.03, 0.01, -0.01, and the third step sets AfterDelay.
    /// </summary>
    public override bool Driven()
    {
        Flags[0] = false;
        Flags[1] = false;
        // Checked before the remaining time, so a stop wins over a wait that would run out in this
        // same step.
        if (_forceStop)
        {
            _forceStop = false;
            _remaining = -1f;
            Flags[2] = true;
            return true;
        }
        Flags[2] = false;
        if (_remaining < 0f) return false;
        _remaining -= World.DeltaTime;
        if (_remaining < 0f) Flags[1] = true;
        // Still true on the step that runs out; the following step clears AfterDelay, finds the
        // time negative and returns false.
        return true;
    }
}

public sealed class SetBoolNode() : Node(NodeKinds.SetBool)
{
    public static class Output { public const int Target = 0; }

    public override void Call(int socket)
    {
        // Socket 0 stores true; any other socket stores false.
        bool v = socket == 0;
        O[Output.Target] = Value.Of(v);
        Flags[0] = true;
        Flags[1] = v;
        Flags[2] = !v;
    }
}

public sealed class CompareBoolNode() : Node(NodeKinds.CompareBool)
{
    public static class Param { public const int Value = 0; }

    public override void Call(int socket)
    {
        Flags[0] = P[Param.Value].B;
        Flags[1] = !P[Param.Value].B;
    }
}

public sealed class CompareFloatNode() : Node(NodeKinds.CompareFloat)
{
    public static class Param { public const int A = 0, B = 1; }

    public override void Call(int socket)
    {
        // Several flags can be set together: 3 against 3 sets GreaterOrEqual, Equal and
        // LessOrEqual. Equality is exact, with no tolerance, and a NaN on either side sets
        // NotEqual alone.
        float a = P[Param.A].F, b = P[Param.B].F;
        Flags[0] = a > b;
        Flags[1] = a >= b;
        Flags[2] = a == b;
        Flags[3] = a != b;
        Flags[4] = a <= b;
        Flags[5] = a < b;
    }
}

public sealed class CopyFloatNode() : Node(NodeKinds.CopyFloat)
{
    public static class Param { public const int Value = 0; }
    public static class Output { public const int Target = 0; }

    public override void Call(int socket)
    {
        O[Output.Target] = Value.Of(P[Param.Value].F);
        Flags[0] = true;
    }
}

public sealed class RandomSwitchNode() : Node(NodeKinds.RandomSwitch)
{
    public static class Param { public const int MaxOutput = 0; }
    public static class Output { public const int Chosen = 0; }

    public override void Call(int socket)
    {
        // Only the chosen flag is written below, so without this an earlier choice would stay set
        // beside the new one.
        ClearFlags();
        // A MaxOutput of zero or less acts as 1, and anything above 6 acts as 6.
        int n = Math.Clamp(P[Param.MaxOutput].I, 1, 6);
        int k = World.Random.Next(1, n + 1);
        O[Output.Chosen] = Value.Of(k);
        Flags[k - 1] = true;
    }
}

public sealed class MakeVectorNode() : Node(NodeKinds.MakeVector)
{
    public static class Param { public const int X = 0, Y = 1, Z = 2; }
    public static class Output { public const int Vector = 0; }

    public override void Call(int socket)
    {
        O[Output.Vector] = Value.Of(new Vector3(P[Param.X].F, P[Param.Y].F, P[Param.Z].F));
        Flags[0] = true;
    }
}

public sealed class GetVectorComponentsNode() : Node(NodeKinds.GetVectorComponents)
{
    public static class Param { public const int Vector = 0; }
    public static class Output { public const int X = 0, Y = 1, Z = 2; }

    public override void Call(int socket)
    {
        O[Output.X] = Value.Of(P[Param.Vector].V.X);
        O[Output.Y] = Value.Of(P[Param.Vector].V.Y);
        O[Output.Z] = Value.Of(P[Param.Vector].V.Z);
        Flags[0] = true;
    }
}

public enum FloatOp { Add, Multiply, Divide }

public sealed class FloatMathNode : Node
{
    public static class Param { public const int A = 0, B = 1; }
    public static class Output { public const int Result = 0, IntResult = 1; }

    private readonly FloatOp _op;

    /// <summary>
    /// The base constructor needs the kind to size the arrays, so it is picked from the operation
    /// here. Values other than Add and Multiply count as division, as in Call.
    /// </summary>
    public FloatMathNode(FloatOp op) : base(op switch
    {
        FloatOp.Add => NodeKinds.AddFloat,
        FloatOp.Multiply => NodeKinds.MultiplyFloat,
        _ => NodeKinds.DivideFloat,
    }) => _op = op;

    public override void Call(int socket)
    {
        float a = P[Param.A].F, b = P[Param.B].F, r;
        switch (_op)
        {
            case FloatOp.Add: r = a + b; break;
            case FloatOp.Multiply: r = a * b; break;
            default:
                // Float division by zero would give infinity or NaN rather than throw, so it is
                // caught here; the zero is stored and Out is still set.
                if (b == 0f) { Log(GraphLog.Error, "Divide Float: cannot divide by 0, so the result is 0."); r = 0f; }
                else r = a / b;
                break;
        }
        O[Output.Result] = Value.Of(r);
        // The rounded result (ties to even) that only the adding kind offers.
        if (O.Length > 1) O[Output.IntResult] = Value.Of((int)MathF.Round(r, MidpointRounding.ToEven));
        Flags[0] = true;
    }
}
