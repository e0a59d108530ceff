namespace Engine.RaylibBackend;

/// <summary>GLSL 330 sources of the lit instanced shader.</summary>
internal static class Shaders
{
    // Instance matrices arrive untransposed from System.Numerics (row vectors: p * M). Their last column,
    // always (0, 0, 0, 1) for an affine transform, carries the instance colour instead (alpha in the corner).
    // Beside it each instance brings its tint (what a model's tinted vertices take, by the share in their
    // second texture coordinate) and its glow and shine, so one draw holds surfaces of every look. The
    // instance attributes sit at fixed places, the same in every program that draws a mesh, so the state a
    // mesh's vertex array keeps from one program never lands on another's vertex data.
    // The view-projection comes as four vec4 rows rather than a mat4, so raylib's own matrix uploads can
    // never land on it.
    private const string LitVertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;      // the vertex's own glow and shine
        in vec2 vertexTexCoord2;     // its share of the tint
        in vec4 vertexColor;
        INSTANCE

        uniform vec4 viewProjRows[4];

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragSurface;
        flat out float emission;
        flat out float gloss;

        void main()
        {
            mat4 m = instanceTransform;
            COLOR
            fragColor = base;
            emission = instanceSurface.x;
            gloss = instanceSurface.y;
            fragSurface = vertexTexCoord;
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            vec4 world = vec4(vertexPosition, 1.0) * m;
            NORMAL
            fragNormal = normal;
            fragPosition = world.xyz;
            mat4 viewProj = mat4(viewProjRows[0], viewProjRows[1], viewProjRows[2], viewProjRows[3]);
            gl_Position = viewProj * world;
        }
        """;

    // The same light worked out per vertex, for surfaces with little or no shine: their colour barely
    // changes across a triangle, and on a software renderer every pixel of shading costs, while vertices
    // are few. Only the highlight and the rim, which follow the view, are then interpolated.
    private const string MatteVertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        INSTANCE

        uniform vec4 viewProjRows[4];
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;

        out vec4 fragColor;

        void main()
        {
            mat4 m = instanceTransform;
            COLOR
            float emission = instanceSurface.x;
            float gloss = instanceSurface.y;
            float viewTerms = instanceSurface.z;   // 0 leaves out the highlight and the rim
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            vec4 world = vec4(vertexPosition, 1.0) * m;
            NORMAL
            vec3 n = normalize(normal);
            mat4 viewProj = mat4(viewProjRows[0], viewProjRows[1], viewProjRows[2], viewProjRows[3]);
            gl_Position = viewProj * world;
            LIGHT
            fragColor = vec4(color - (1.0 - viewTerms) * view, base.a);
        }
        """;

    public const string MatteFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // Shadows: the flattened instance in one flat colour; no normals, no lighting.
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 10) in mat4 instanceTransform;
        uniform vec4 viewProjRows[4];
        out float fade;

        void main()
        {
            fade = vertexTexCoord.x;
            mat4 m = instanceTransform;
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            mat4 viewProj = mat4(viewProjRows[0], viewProjRows[1], viewProjRows[2], viewProjRows[3]);
            gl_Position = viewProj * (vec4(vertexPosition, 1.0) * m);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in float fade;
        uniform vec4 flatColor;
        uniform float soft;          // 1 for a blob, which fades towards its rim; 0 for a flattened mesh
        out vec4 finalColor;
        void main() { finalColor = vec4(flatColor.rgb, flatColor.a * (1.0 - soft * smoothstep(0.3, 1.0, fade))); }
        """;

    // Everything that is the same for every pixel (the light's way, the sky and ground ambient) comes
    // worked out as uniforms: a software renderer would otherwise redo it per pixel.
    private const string LitFragmentTemplate = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragSurface;

        uniform vec3 toSun;          // unit vector towards the light
        uniform vec3 sunColor;
        uniform vec3 skyColor;       // ambient from above
        uniform vec3 groundColor;    // ambient from below
        uniform vec3 viewPosition;
        flat in float emission;      // the instance's, added to each vertex's own
        flat in float gloss;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = fragColor;
            vec2 surface = fragSurface;
            vec3 world = fragPosition;
            LIGHT
            finalColor = vec4(color, fragColor.a);
        }
        """;

    // One lighting for both: the surface's normal n, colour base, own glow and shine, and place in the world.
    private const string Light = """
            float shine = clamp(gloss + surface.y, 0.0, 1.0);
            float glow = emission + surface.x;
            vec3 v = normalize(viewPosition - world.xyz);
            float ndl = dot(n, toSun);
            // Wrapped diffuse keeps the shadow side soft, like a jelly lit from all around.
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 color = base.rgb * (hemi + sunColor * (diffuse * 0.8) + glow);
            vec3 h = normalize(toSun + v);
            float highlight = pow(max(dot(n, h), 0.0), mix(10.0, 80.0, shine)) * shine * smoothstep(-0.05, 0.2, ndl);
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * (0.08 + 0.3 * shine);
            vec3 view = sunColor * (highlight * 0.7) + skyColor * rim;
            color += view;
        """;

    // Normals go by the inverse transpose; for a scale then a rotation that is the matrix itself with each
    // row divided by its squared length, far cheaper per vertex than a general inverse.
    private const string Normal = """
            mat3 linear = mat3(m);
            vec3 rowLength2 = vec3(dot(vec3(m[0][0], m[1][0], m[2][0]), vec3(m[0][0], m[1][0], m[2][0])),
                                   dot(vec3(m[0][1], m[1][1], m[2][1]), vec3(m[0][1], m[1][1], m[2][1])),
                                   dot(vec3(m[0][2], m[1][2], m[2][2]), vec3(m[0][2], m[1][2], m[2][2])));
            vec3 normal = (vertexNormal / max(rowLength2, vec3(1e-12))) * linear;
        """;

    /// <summary>Where the instance attributes sit in every program that draws a mesh (the matrix takes four).</summary>
    public const int InstanceTransformAt = 10, InstanceTintAt = 14, InstanceSurfaceAt = 15;

    private const string Instance = """
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceTint;      // rgb: what tinted vertices take
        layout(location = 15) in vec4 instanceSurface;   // x: glow, y: shine, added to each vertex's own; z: 1 for the view terms
        """;

    private const string TintedColor = """
        vec4 base = vec4(mix(vertexColor.rgb, instanceTint.rgb, vertexTexCoord2.x), vertexColor.a) * m[3];
        """;

    private static string Instanced(string template) => template
        .Replace("INSTANCE", Instance, StringComparison.Ordinal)
        .Replace("COLOR", TintedColor, StringComparison.Ordinal)
        .Replace("NORMAL", Normal, StringComparison.Ordinal);

    public static readonly string LitVertex = Instanced(LitVertexTemplate);
    public static readonly string LitFragment = LitFragmentTemplate.Replace("LIGHT", Light, StringComparison.Ordinal);
    public static readonly string MatteVertex = Instanced(MatteVertexTemplate).Replace("LIGHT", Light.Replace("surface.", "vertexTexCoord.", StringComparison.Ordinal), StringComparison.Ordinal);
}
