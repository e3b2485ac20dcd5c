using System.Numerics;
using Raylib_cs;
using EngineColor = Alphabet.Engine.Color;
using EngineMaterial = Alphabet.Engine.Material;

namespace Alphabet.Desktop.Window;

/// <summary>How a material colours its pixels; each has a shader program of its own.</summary>
internal enum Paint { Textured, Solid, Gradient }

/// <summary>
/// The shaders every mesh is drawn with: textured, plain colour or gradient, lit from the viewer's side or unlit.
/// One program per paint rather than one that branches: a software renderer runs both sides of a branch for
/// every pixel, so a plain colour would pay for a texture lookup it throws away. A flat mesh has one normal per
/// face, so its light is worked out once per vertex and is the same at every pixel; a curved one gets it per pixel.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 gradAxis;
        uniform float gradOffset;
        uniform vec4 texRect;
        uniform vec3 toLight;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float fragLight;
        out float gradT;
        void main()
        {
            fragTexCoord = texRect.xy + vertexTexCoord * texRect.zw;
            gradT = dot(vertexPosition, gradAxis) + gradOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if defined(FLAT)
            fragLight = mix(0.58 + 0.42 * max(dot(fragNormal, toLight), 0.0), 1.0, unlit);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft light from the viewer's side, above and a little to the left: the faces a child reads are the
    // brightest, and tops and sides differ from them. Gradients give their own light, so they are never shaded.
    private const string FragmentShader = """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragLight;
        in float gradT;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform float unlit;
        uniform vec4 gradBottom;
        uniform vec4 gradTop;
        out vec4 finalColor;
        void main()
        {
        #if defined(GRADIENT)
            finalColor = mix(gradBottom, gradTop, clamp(gradT, 0.0, 1.0));
        #else
        #if defined(TEXTURED)
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
        #else
            vec4 texel = colDiffuse;
        #endif
        #if defined(FLAT)
            float light = fragLight;
        #else
            float diffuse = max(dot(normalize(fragNormal), toLight), 0.0);
            float light = mix(0.58 + 0.42 * diffuse, 1.0, unlit);
        #endif
            finalColor = vec4(texel.rgb * light, texel.a);
        #endif
        }
        """;

    private readonly record struct Program(Shader Shader, int Unlit, int GradBottom, int GradTop, int GradAxis, int GradOffset, int TexRect);

    /// <summary>The whole texture: what a draw shows unless it is cut down to part of it.</summary>
    public static readonly Vector4 WholeTexture = new(0f, 0f, 1f, 1f);

    // Per paint, the flat program then the curved one; a gradient is never shaded, so it has one for both.
    private readonly Program[] _programs = new Program[6];
    // The part of the texture each program was last given: nearly every draw gives the whole one.
    private readonly Vector4[] _texRects = new Vector4[6];

    public SceneShader()
    {
        var toLight = Vector3.Normalize(RaylibSpace.Point(new Vector3(-0.3f, 0.8f, -1f)));
        foreach (var paint in (Paint[])[Paint.Textured, Paint.Solid, Paint.Gradient])
            for (int curved = 0; curved < 2; curved++)
            {
                int index = Index(paint, curved == 1);
                if (curved == 1 && index == Index(paint, false)) continue;
                var defines = $"#version 330\n#define {paint.ToString().ToUpperInvariant()}\n{(curved == 0 ? "#define FLAT\n" : "")}";
                var shader = Raylib.LoadShaderFromMemory(defines + VertexShader["#version 330".Length..], defines + FragmentShader);
                _programs[index] = new Program(shader, Raylib.GetShaderLocation(shader, "unlit"),
                    Raylib.GetShaderLocation(shader, "gradBottom"), Raylib.GetShaderLocation(shader, "gradTop"),
                    Raylib.GetShaderLocation(shader, "gradAxis"), Raylib.GetShaderLocation(shader, "gradOffset"),
                    Raylib.GetShaderLocation(shader, "texRect"));
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "toLight"), toLight, ShaderUniformDataType.Vec3);
            }
    }

    private static int Index(Paint paint, bool curved) => paint == Paint.Gradient ? 2 * (int)paint : 2 * (int)paint + (curved ? 1 : 0);

    /// <summary>The program of a paint for flat meshes (what materials are made with), or for curved ones.</summary>
    public Shader For(Paint paint, bool curved = false) => _programs[Index(paint, curved)].Shader;

    /// <summary>Sets the uniforms of one draw with a material of this paint.</summary>
    /// <param name="texRect">The part of the texture the mesh spans (offset x, y, size x, y).</param>
    public void Set(Paint paint, bool curved, bool unlit, EngineMaterial? gradient, Vector3 gradAxis, float gradOffset, Vector4 texRect)
    {
        int index = Index(paint, curved);
        ref readonly var p = ref _programs[index];
        if (p.TexRect >= 0 && _texRects[index] != texRect)
        {
            Raylib.SetShaderValue(p.Shader, p.TexRect, texRect, ShaderUniformDataType.Vec4);
            _texRects[index] = texRect;
        }
        if (gradient is { } g)
        {
            Raylib.SetShaderValue(p.Shader, p.GradBottom, ToVec4(g.Color), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.GradTop, ToVec4(g.TopColor), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.GradAxis, gradAxis, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.GradOffset, gradOffset, ShaderUniformDataType.Float);
        }
        else Raylib.SetShaderValue(p.Shader, p.Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private static Vector4 ToVec4(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var p in _programs) if (p.Shader.Id != 0) Raylib.UnloadShader(p.Shader);
    }
}
