/*
 * Lights surfaces in two ways that share one formula: a GLSL program for the GPU, and Shade, which
 * works out the same colour on the processor. The constructor compiles the program, looks up its
 * uniforms and sends the default light and shininess. It does not send the eye, so SetViewPosition
 * has to be called before the highlight is right. Shade reads the constants here, so values passed
 * later to SetLight or SetShininess do not reach it.
 */
using System.Numerics;
using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>One directional light with ambient, a soft fill and a small highlight: enough to read cube faces apart.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Raylib finds these attributes and matrices by their default names, so renaming one unbinds
    /// it. The normal is transformed with w 0, which keeps translation out of it.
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
    /// The step factor removes the highlight from faces turned away from the light, where the half
    /// vector could still give one.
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

    /// <summary>The light's direction in drawing space, as the shader receives it.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f));
    public const float Ambient = 0.48f;
    public const float Shininess = 28f;
    // These two and the strengths below are written into the fragment shader too; keep them equal.
    private static readonly Vector3 FillDirection = Vector3.Normalize(new Vector3(0.6f, 0.3f, 0.8f));
    private const float FillStrength = 0.18f, GlintStrength = 0.22f;

    private readonly int _lightLoc, _viewLoc, _ambientLoc, _shininessLoc;

    public Shader Shader { get; }

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _lightLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        _viewLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        _ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        _shininessLoc = Raylib.GetShaderLocation(Shader, "shininess");
        SetLight(LightDirection, Ambient);
        SetShininess(Shininess);
    }

    public bool Valid => Raylib.IsShaderValid(Shader);

    /// <summary>
    /// The direction is the way the light travels, in drawing space. The shader negates and
    /// normalizes it, so its length is free but must not be zero.
    /// </summary>
    public void SetLight(Vector3 direction, float ambient)
    {
        Raylib.SetShaderValue(Shader, _lightLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientLoc, ambient, ShaderUniformDataType.Float);
    }

    public void SetShininess(float s) => Raylib.SetShaderValue(Shader, _shininessLoc, s, ShaderUniformDataType.Float);

    public void SetViewPosition(Vector3 eye) => Raylib.SetShaderValue(Shader, _viewLoc, eye, ShaderUniformDataType.Vec3);

    /// <summary>
    /// The colour the shader gives an untextured point of a surface, worked out here: flat board surfaces
    /// are lit once per vertex on the processor instead of once per pixel.
    /// </summary>
    public static Color Shade(Color baseColor, Vector3 normal, Vector3 position, Vector3 eye)
    {
        // The normal must already be unit length: unlike the shader, this method does not
        // normalize it.
        var l = -LightDirection;
        float nl = Vector3.Dot(normal, l);
        float diffuse = MathF.Max(nl, 0f);
        float fill = MathF.Max(Vector3.Dot(normal, FillDirection), 0f) * FillStrength;
        var v = eye - position;
        float glint = 0f;
        // Zero counts as lit, as in the shader's step. The length test keeps an eye lying on the
        // point from normalizing a zero vector into NaN.
        if (nl >= 0f && v.LengthSquared() > 1e-12f)
        {
            var h = Vector3.Normalize(l + Vector3.Normalize(v));
            glint = MathF.Pow(MathF.Max(Vector3.Dot(normal, h), 0f), Shininess) * GlintStrength;
        }
        // An upward normal has diffuse about 0.838 and fill about 0.052, so k is about 0.967 and a
        // channel of 200 becomes 193 before any highlight.
        float k = Ambient + diffuse * (1f - Ambient) + fill;
        // The highlight is added whatever the base colour, up to about 56 of 255 even on black.
        // Since k can pass 1, the clamp is what stops bright channels overflowing the byte.
        static byte Channel(byte c, float k, float add) => (byte)Math.Clamp(MathF.Round(c * k + add * 255f), 0f, 255f);
        return new Color(Channel(baseColor.R, k, glint), Channel(baseColor.G, k, glint), Channel(baseColor.B, k, glint), baseColor.A);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
