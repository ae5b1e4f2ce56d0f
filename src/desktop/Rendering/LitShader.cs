/*
 * Compiles one of two vertex stages with a shared fragment stage and keeps the uniform locations
 * for later calls. SetFrame comes first in a frame, sending light, viewer and haze; SetSurface
 * then runs before a draw to choose lit or unlit and one- or two-sided. The last two surface flags
 * are remembered to skip repeated sends, so these uniforms should be changed only through
 * SetSurface. Matrices and the diffuse colour are not set here: raylib fills them in when it draws
 * a mesh.
 */
using System.Numerics;
using Raylib_cs;

namespace Slingline.Desktop.Rendering;

/// <summary>Lambert plus ambient from one directional light; unlit materials take their colour as it is.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// raylib finds the attributes, the three matrices and colDiffuse by these names, so renaming
    /// one disconnects it. The normal is given w = 0 so that translation does not affect it.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the same light for many copies of one mesh in one draw: each copy's matrix is a vertex attribute
    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient is a floor that diffuse light fills up to full: ambient 0.3 and diffuse 0.5 under
    /// white light give 0.3 + 0.7 * 0.5 = 0.65 of the colour. Haze is applied after the unlit
    /// choice, so unlit surfaces fade too. With hazeRange (50, 150, 0.8), a point 100 away is
    /// halfway, so 0.5 * 0.8 = 0.4 of the haze colour is mixed in. The 0.001 minimum avoids
    /// dividing by zero when start and end are equal.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float unlit;
        uniform float twoSided;
        uniform vec3 viewPos;
        uniform vec3 hazeColor;
        uniform vec3 hazeRange; // start, end, strength
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            // meshes made at run time may wind either way: light the side that faces the viewer
            if (twoSided > 0.5 && dot(n, viewPos - fragPosition) < 0.0) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + (1.0 - ambient) * diffuse * lightColor);
            vec3 surface = mix(lit, colDiffuse.rgb, unlit);
            // distance haze: far surfaces melt into the sky
            float d = length(viewPos - fragPosition);
            float haze = clamp((d - hazeRange.x) / max(hazeRange.y - hazeRange.x, 0.001), 0.0, 1.0) * hazeRange.z;
            finalColor = vec4(mix(surface, hazeColor, haze), colDiffuse.a);
        }
        """;

    readonly Gpu _gpu;
    /// <summary>
    /// Locations belong to one compiled program, so the plain and instanced shaders each look up
    /// their own.
    /// </summary>
    readonly int _lightDir, _lightColor, _ambient, _unlit, _twoSided, _viewPos, _hazeColor, _hazeRange;
    /// <summary>
    /// -1 stands for not yet sent: it matches neither 0 nor 1, so the next SetSurface sends both
    /// flags.
    /// </summary>
    float _lastUnlit = -1, _lastTwoSided = -1;

    /// <param name="instanced">For raylib's instanced draws: the model matrix comes per copy, not as a uniform.</param>
    public LitShader(Gpu gpu, bool instanced = false)
    {
        _gpu = gpu;
        Shader = gpu.LoadShader(instanced ? InstancedVertex : Vertex, Fragment);
        // raylib's instanced draw feeds the copies' matrices to the attribute at the model matrix
        // location, which must therefore point at instanceTransform before the first such draw.
        if (instanced) gpu.BindAttribute(Shader, ShaderLocationIndex.MatrixModel, "instanceTransform");
        _lightDir = gpu.UniformLocation(Shader, "lightDir");
        _lightColor = gpu.UniformLocation(Shader, "lightColor");
        _ambient = gpu.UniformLocation(Shader, "ambient");
        _unlit = gpu.UniformLocation(Shader, "unlit");
        _twoSided = gpu.UniformLocation(Shader, "twoSided");
        _viewPos = gpu.UniformLocation(Shader, "viewPos");
        _hazeColor = gpu.UniformLocation(Shader, "hazeColor");
        _hazeRange = gpu.UniformLocation(Shader, "hazeRange");
    }

    public Shader Shader { get; }

    /// <summary>Per frame: the light (direction it shines, in raylib space) and the viewer.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, float ambient, Vector3 viewPosition, Vector3 hazeColor, Vector3 hazeRange)
    {
        _gpu.SetUniform(Shader, _hazeColor, hazeColor);
        _gpu.SetUniform(Shader, _hazeRange, hazeRange);
        // The direction must not be zero, as normalising it would give NaN and spoil the lighting.
        // The shader negates it to get the way towards the light.
        _gpu.SetUniform(Shader, _lightDir, Vector3.Normalize(lightDirection));
        _gpu.SetUniform(Shader, _lightColor, lightColor);
        _gpu.SetUniform(Shader, _ambient, ambient);
        _gpu.SetUniform(Shader, _viewPos, viewPosition);
        // Forgetting the flags makes the frame's first SetSurface send both again, even if they
        // equal the previous frame's.
        _lastUnlit = _lastTwoSided = -1;
    }

    /// <summary>Per draw; uniforms are only sent when they change.</summary>
    public void SetSurface(bool unlit, bool twoSided)
    {
        float u = unlit ? 1 : 0, t = twoSided ? 1 : 0;
        // Exact float comparison works because only -1, 0 and 1 are ever stored. Three draws that
        // are unlit, unlit and lit send 1, nothing and 0.
        if (u != _lastUnlit) { _gpu.SetUniform(Shader, _unlit, u); _lastUnlit = u; }
        if (t != _lastTwoSided) { _gpu.SetUniform(Shader, _twoSided, t); _lastTwoSided = t; }
    }

    /// <summary>
    /// Needs the window's OpenGL context to be still open, and the shader cannot be drawn with
    /// afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
