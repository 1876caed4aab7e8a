using System.Numerics;
using Raylib_cs;

namespace Headcount.Desktop.Render;

/// <summary>
/// The one shader every 3D shape is drawn with, whichever way they reach the card (see
/// <see cref="RenderPath"/>): each shape in one colour and opacity, lit by one directional light over a
/// sky/ground ambient, flat-shaded from screen-space derivatives, and faded into the horizon colour
/// with distance. Positions reaching it are already right-handed. The ground has a cheaper one of
/// its own: it is flat and faces up, so its light is the same everywhere and only the checker and
/// the fog change from pixel to pixel.
/// </summary>
public sealed class LitShader : IDisposable
{
    // Merged shapes arrive placed in the world with a colour per corner. Instanced ones arrive as the
    // mesh's own corners with a matrix per instance that carries the colour in its spare row (red,
    // green, blue, opacity as each column's w); then mvp holds view and projection only.
    private const string Vertex = @"
in vec3 vertexPosition;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
in vec4 vertexColor;
#endif
uniform mat4 mvp;
out vec3 fragWorld;
out vec4 fragTint;
void main()
{
#ifdef INSTANCED
    mat4 m = instanceTransform;
    fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    vec4 world = m * vec4(vertexPosition, 1.0);
#else
    fragTint = vertexColor;
    vec4 world = vec4(vertexPosition, 1.0);
#endif
    fragWorld = world.xyz;
    gl_Position = mvp * world;
}";

    private const string ShapeFragment = @"#version 330
in vec3 fragWorld;
in vec4 fragTint;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform vec3 cameraPos;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
    float diffuse = max(dot(n, -lightDir), 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 c = fragTint.rgb * (ambient + lightColor * diffuse);
    float d = length(fragWorld - cameraPos);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(c, fogColor, f * f), fragTint.a);
}";

    private const string GroundFragment = @"#version 330
in vec3 fragWorld;
in vec4 fragTint;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 fogColor;
uniform vec3 cameraPos;
uniform vec2 fogRange;
uniform float checker;
out vec4 finalColor;
void main()
{
    float diffuse = max(-lightDir.y, 0.0);
    vec3 base = fragTint.rgb;
    vec2 cell = floor(fragWorld.xz / checker);
    base *= mod(cell.x + cell.y, 2.0) < 0.5 ? 1.0 : 0.93;
    vec3 c = base * (skyAmbient + lightColor * diffuse);
    float d = length(fragWorld - cameraPos);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(c, fogColor, f * f), fragTint.a);
}";

    /// <summary>The shader for every shape, for the merged mesh or for instanced calls.</summary>
    public static LitShader ForShapes(bool instanced) => new(ShapeFragment, instanced);

    /// <summary>The shader for the ground, with a checker of <paramref name="tile"/> units.</summary>
    public static LitShader ForGround(float tile)
    {
        var s = new LitShader(GroundFragment, instanced: false);
        s.SetChecker(tile);
        return s;
    }

    private readonly int _lightDir, _lightColor, _sky, _ground, _fog, _camera, _fogRange, _checker;

    private LitShader(string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory((instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + Vertex, fragment);
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (instanced && Valid)
        {
            // the instanced draw hands each instance's matrix to the model-matrix attribute
            unsafe { Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform"); }
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _fog = Raylib.GetShaderLocation(Shader, "fogColor");
        _camera = Raylib.GetShaderLocation(Shader, "cameraPos");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _checker = Raylib.GetShaderLocation(Shader, "checker");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;
    public bool Valid { get; }

    /// <summary>Light and fog for the frame; directions and positions right-handed.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient,
        Vector3 fogColor, Vector3 cameraPosition, float fogStart, float fogEnd)
    {
        Set(_lightDir, Vector3.Normalize(lightDirection));
        Set(_lightColor, lightColor);
        Set(_sky, skyAmbient);
        Set(_ground, groundAmbient);
        Set(_fog, fogColor);
        Set(_camera, cameraPosition);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Tile size of the faint checker pattern; 0 for none.</summary>
    public void SetChecker(float tile) => Raylib.SetShaderValue(Shader, _checker, tile, ShaderUniformDataType.Float);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
    }
}
