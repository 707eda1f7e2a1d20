/*
 * Builds a shader program from the two GLSL strings below and holds it with the locations of four
 * uniforms that the setters write through. The constructor compiles it, looks up the locations,
 * then sets a starting light and highlight, so it needs raylib's window and GL context to exist
 * already. It sets no eye position: call SetViewPosition before drawing, and again whenever the
 * camera moves, or the highlight is computed for the wrong eye.
 */
using System.Numerics;
using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>One directional light with ambient, a soft fill and a small highlight: enough to read cube faces apart.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The normal is transformed with w = 0 so that translation cannot bend it; the position is
    /// passed on in world space, where the fragment stage compares it with viewPos.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Diffuse only fills what ambient leaves, so the two together never pass 1 while ambient is
    /// within 0..1: at ambient 0.48, a face with dot(n, l) = 0.5 gets 0.48 + 0.5 * 0.52 = 0.74.
    /// Fill and glint come on top, and step removes the glint from faces turned away from the
    /// light.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float ambient;
        uniform float shininess;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float fill = max(dot(n, normalize(vec3(0.6, 0.3, 0.8))), 0.0) * 0.18;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float glint = pow(max(dot(n, h), 0.0), shininess) * 0.22 * step(0.0, dot(n, l));
            vec3 lit = base.rgb * (ambient + diffuse * (1.0 - ambient) + fill) + vec3(glint);
            finalColor = vec4(lit, base.a);
        }
        """;

    private readonly int _lightLoc, _viewLoc, _ambientLoc, _shininessLoc;

    public Shader Shader { get; }

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _lightLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        _viewLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        _ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        _shininessLoc = Raylib.GetShaderLocation(Shader, "shininess");
        SetLight(Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f)), 0.48f);
        SetShininess(28f);
    }

    public bool Valid => Raylib.IsShaderValid(Shader);

    /// <summary>
    /// The direction is the way the light travels, which the shader negates and normalizes, so any
    /// length but zero works.
    /// </summary>
    public void SetLight(Vector3 direction, float ambient)
    {
        Raylib.SetShaderValue(Shader, _lightLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientLoc, ambient, ShaderUniformDataType.Float);
    }

    public void SetShininess(float s) => Raylib.SetShaderValue(Shader, _shininessLoc, s, ShaderUniformDataType.Float);

    public void SetViewPosition(Vector3 eye) => Raylib.SetShaderValue(Shader, _viewLoc, eye, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
