/*
 * Builds the engine's own shaders from GLSL source held in constants. Each shader is created on
 * first access to its property, which registers it with ShaderLibrary and keeps it in a static
 * field, so later reads return the same instance. RegisterAll reads those properties and registers
 * the cached instances again, which puts the same objects back into a library that has lost them.
 */
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Shaders the engine itself needs: the error shader (solid magenta), the plain full-screen copy,
/// and the unlit vertex-coloured shader of particles, line strips and debug lines. They are
/// registered in the shader library under their "Hidden/" names.
/// </summary>
public static class BuiltinShaders
{
    public const string ErrorName = "Hidden/Error";
    public const string CopyName = "Hidden/Copy";
    public const string UnlitName = "Hidden/UnlitVertexColor";
    public const string UnlitAdditiveName = "Hidden/UnlitVertexColorAdditive";

    /// <summary>The vertex stage every full-screen pass can use: a quad already in clip space.</summary>
    public const string FullScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Reads only the position, so this shader needs no texture coordinates, vertex colours or
    /// material inputs from what it draws.
    /// </summary>
    private const string ErrorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string ErrorFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord); }
        """;

    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The three factors multiply per channel: a white texel, a _Color of (1, 1, 1, 1) and a vertex
    /// colour of (1, 0.5, 0, 1) give (1, 0.5, 0, 1), so with the default properties the vertex
    /// colour shows unchanged.
    /// </summary>
    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor; }
        """;

    private static Shader? _error, _copy, _unlit, _unlitAdditive;

    public static Shader Error => _error ??= Register(new Shader(ErrorName)
    {
        Passes = [new ShaderPass("Error", ErrorVertex, ErrorFragment) { Cull = CullMode.Off }],
    });

    /// <summary>
    /// Depth test and write are off so that depth already in the target can't reject the quad, and
    /// the quad leaves that depth as it was.
    /// </summary>
    public static Shader Copy => _copy ??= Register(new Shader(CopyName)
    {
        Properties = [new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, [], "white")],
        Passes = [new ShaderPass("Copy", FullScreenVertex, CopyFragment) { Cull = CullMode.Off, DepthTest = false, DepthWrite = false }],
    });

    public static Shader Unlit => _unlit ??= Register(MakeUnlit(UnlitName, BlendMode.Alpha));

    public static Shader UnlitAdditive => _unlitAdditive ??= Register(MakeUnlit(UnlitAdditiveName, BlendMode.Additive));

    /// <summary>
    /// The two variants differ only in name and blend mode. Depth writes are off so that blended
    /// surfaces don't hide others drawn after them, and culling is off so that flat geometry shows
    /// from both sides.
    /// </summary>
    private static Shader MakeUnlit(string name, BlendMode blend) => new(name)
    {
        RenderQueue = 3000,
        Properties =
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, [], "white"),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, [1, 1, 1, 1]),
        ],
        Passes = [new ShaderPass("Unlit", UnlitVertex, UnlitFragment) { Blend = blend, Cull = CullMode.Off, DepthWrite = false }],
    };

    /// <summary>
    /// Returns its argument so that creation, registration and caching fit in one ??= expression.
    /// </summary>
    private static Shader Register(Shader s)
    {
        ShaderLibrary.Register(s);
        return s;
    }

    /// <summary>Registers every built-in shader with the library (after a library reset too).</summary>
    public static void RegisterAll()
    {
        // Once a field is filled, its property skips Register, so the explicit call here is what
        // restores the entry. On a first run each shader is registered twice, which
        // ShaderLibrary.Register has to accept.
        foreach (var s in new[] { Error, Copy, Unlit, UnlitAdditive }) ShaderLibrary.Register(s);
    }
}
