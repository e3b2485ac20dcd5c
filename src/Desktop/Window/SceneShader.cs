using System.Numerics;
using Raylib_cs;
using EngineColor = Alphabet.Engine.Color;
using EngineMaterial = Alphabet.Engine.Material;

namespace Alphabet.Desktop.Window;

/// <summary>The one shader every mesh is drawn with: textured or gradient, lit from the viewer's side or unlit.</summary>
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
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float gradT;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gradT = dot(vertexPosition, gradAxis) + gradOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft light from the viewer's side, above and a little to the left: the faces a child reads are the
    // brightest, and tops and sides differ from them.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float gradT;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform float unlit;
        uniform float useGradient;
        uniform vec4 gradBottom;
        uniform vec4 gradTop;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = useGradient > 0.5
                ? mix(gradBottom, gradTop, clamp(gradT, 0.0, 1.0))
                : texture(texture0, fragTexCoord) * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), toLight), 0.0);
            float light = mix(0.58 + 0.42 * diffuse, 1.0, unlit);
            finalColor = vec4(texel.rgb * light, texel.a);
        }
        """;

    private readonly int _unlitLoc, _useGradientLoc, _gradBottomLoc, _gradTopLoc, _gradAxisLoc, _gradOffsetLoc;

    public Shader Shader { get; }

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        _useGradientLoc = Raylib.GetShaderLocation(Shader, "useGradient");
        _gradBottomLoc = Raylib.GetShaderLocation(Shader, "gradBottom");
        _gradTopLoc = Raylib.GetShaderLocation(Shader, "gradTop");
        _gradAxisLoc = Raylib.GetShaderLocation(Shader, "gradAxis");
        _gradOffsetLoc = Raylib.GetShaderLocation(Shader, "gradOffset");
        var toLight = Vector3.Normalize(RaylibSpace.Point(new Vector3(-0.3f, 0.8f, -1f)));
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "toLight"), toLight, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the uniforms of one draw.</summary>
    public void Set(bool unlit, EngineMaterial? gradient, Vector3 gradAxis, float gradOffset)
    {
        // Skies, backdrops and glows: gradients give their own light, so shading would only dull them.
        Raylib.SetShaderValue(Shader, _unlitLoc, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _useGradientLoc, gradient is null ? 0f : 1f, ShaderUniformDataType.Float);
        if (gradient is { } g)
        {
            Raylib.SetShaderValue(Shader, _gradBottomLoc, ToVec4(g.Color), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, _gradTopLoc, ToVec4(g.TopColor), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, _gradAxisLoc, gradAxis, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _gradOffsetLoc, gradOffset, ShaderUniformDataType.Float);
        }
    }

    private static Vector4 ToVec4(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
