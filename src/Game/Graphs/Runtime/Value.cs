using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// The value every variable and node field holds: the variable types and one struct for all of them.

public enum VarType { Bool, Int, Float, Vector3, Quaternion, String, Object, Clip, Material, ObjectList, MaterialList, StringList }

/// <summary>
/// One typed slot of a graph variable or node parameter. A plain struct so that copying values
/// between variables and node sockets never boxes or allocates.
/// </summary>
public struct Value
{
    public bool B;
    public int I;
    public float F;
    public Vector3 V;
    /// <summary>Fourth component of a quaternion held in <see cref="V"/>.</summary>
    public float W;
    public object? R;

    public static Value Of(bool b) => new() { B = b };
    public static Value Of(int i) => new() { I = i };
    public static Value Of(float f) => new() { F = f };
    public static Value Of(Vector3 v) => new() { V = v };
    public static Value Of(Quaternion q) => new() { V = new Vector3(q.X, q.Y, q.Z), W = q.W };
    public static Value Of(string? s) => new() { R = s };
    public static Value Ref(object? r) => new() { R = r };

    public readonly Quaternion Q => new(V.X, V.Y, V.Z, W);
    public readonly string S => R as string ?? "";
    public readonly SceneObject? Obj => R as SceneObject;
    public readonly AudioClip? Clip => R as AudioClip;
    public readonly Material? Mat => R as Material;
    public readonly List<SceneObject?> Objects => (List<SceneObject?>)R!;
    public readonly List<Material?> Materials => (List<Material?>)R!;
    public readonly List<string?> Strings => (List<string?>)R!;

    /// <summary>Whether a type holds a list that is filled and copied element by element.</summary>
    public static bool IsList(VarType type) => type is VarType.ObjectList or VarType.MaterialList or VarType.StringList;

    /// <summary>The empty value of a type: false, 0, none, or a fresh empty list.</summary>
    public static Value Empty(VarType type) => type switch
    {
        VarType.String => Of(""),
        VarType.ObjectList => Ref(new List<SceneObject?>()),
        VarType.MaterialList => Ref(new List<Material?>()),
        VarType.StringList => Ref(new List<string?>()),
        _ => default,
    };

    public override readonly string ToString() => $"B={B} I={I} F={F} V={V} R={R}";
}
