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
        LIGHT_UNIFORMS

        out vec3 fragNormal;
        out vec3 fragHalfway;
        out vec4 fragColor;
        out vec2 fragSheen;

        void main()
        {
            PLACE
            LIGHT
            fragNormal = normal;
            fragHalfway = h;
            fragColor = vec4(color, base.a);
            fragSheen = sheen;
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
        LIGHT_UNIFORMS

        out vec4 fragColor;

        void main()
        {
            PLACE
            float viewTerms = instanceSurface.z;   // 0 leaves out the highlight and the rim
            LIGHT
            HIGHLIGHT
            fragColor = vec4(color - (1.0 - viewTerms) * (view + rim), base.a);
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
        out vec2 across;

        void main()
        {
            across = vertexTexCoord;
            mat4 m = instanceTransform;
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            mat4 viewProj = mat4(viewProjRows[0], viewProjRows[1], viewProjRows[2], viewProjRows[3]);
            gl_Position = viewProj * (vec4(vertexPosition, 1.0) * m);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec2 across;              // a blob's place across it, -1 to 1 both ways
        uniform vec4 flatColor;
        uniform float soft;          // 1 for a blob, which fades out towards its rim; 0 for a flattened mesh
        out vec4 finalColor;
        void main() { finalColor = vec4(flatColor.rgb, flatColor.a * (1.0 - soft * smoothstep(0.3, 1.0, length(across)))); }
        """;

    // Only the highlight is left to each pixel: it is the one term that changes faster across a face than its
    // corners can carry. Everything else comes worked out per vertex, and what is the same for every pixel
    // (the light's way) as a uniform.
    private const string LitFragmentTemplate = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragHalfway;
        in vec4 fragColor;
        in vec2 fragSheen;

        uniform vec3 sunColor;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);     // interpolated as it comes from the transform, not unit length
            vec3 h = fragHalfway;
            vec2 sheen = fragSheen;
            vec3 color = fragColor.rgb;
            HIGHLIGHT
            finalColor = vec4(color, fragColor.a);
        }
        """;

    // One lighting for both programs, worked out per vertex: from the surface's normal n, colour base, own
    // glow and shine, and place in the world, the colour lit by sun and sky, the way to the eye v, and what
    // the highlight needs (the halfway vector h, the highlight's strength and its falloff).
    private const string Light = """
            float shine = clamp(gloss + surface.y, 0.0, 1.0);
            float glow = emission + surface.x;
            vec3 toEye = viewPosition - world.xyz;
            vec3 v = toEye * inversesqrt(max(dot(toEye, toEye), 1e-12));
            float ndl = dot(n, toSun);
            // Wrapped diffuse keeps the shadow side soft, like a jelly lit from all around.
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 color = base.rgb * (hemi + sunColor * (diffuse * 0.8) + glow);
            float edge = 1.0 - max(dot(n, v), 0.0);
            vec3 rim = skyColor * (edge * edge * edge * (0.08 + 0.3 * shine));
            color += rim;
            vec3 h = normalize(toSun + v);
            vec2 sheen = vec2(0.7 * shine * smoothstep(-0.05, 0.2, ndl), HIGHLIGHT_FALLOFF_AT_0 + HIGHLIGHT_FALLOFF_PER_SHINE * shine);
        """;

    // The highlight, as <see cref="Highlight"/> shapes it. h is left as interpolated: the eye is far enough
    // that it barely turns across a face.
    private const string HighlightTerm = """
            float nh = dot(n, h);
            float spot = max(1.0 - sheen.y * (1.0 - nh), 0.0);
            spot *= spot; spot *= spot; spot *= spot;
            vec3 view = sunColor * (spot * sheen.x);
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

    private const string LightUniforms = """
        uniform vec3 toSun;          // unit vector towards the light
        uniform vec3 sunColor;
        uniform vec3 skyColor;       // ambient from above
        uniform vec3 groundColor;    // ambient from below
        uniform vec3 viewPosition;
        """;

    private static readonly string LightSource = Light
        .Replace("HIGHLIGHT_FALLOFF_AT_0", Highlight.FalloffAt0.ToString("R", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("HIGHLIGHT_FALLOFF_PER_SHINE", Highlight.FalloffPerShine.ToString("R", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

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

    // What both lit programs do first: the instance's colour, glow and shine, the vertex in the world and on
    // screen, and its normal.
    private const string Place = """
            mat4 m = instanceTransform;
            COLOR
            float emission = instanceSurface.x;
            float gloss = instanceSurface.y;
            vec2 surface = vertexTexCoord;
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            vec4 world = vec4(vertexPosition, 1.0) * m;
            NORMAL
            vec3 n = normalize(normal);
            mat4 viewProj = mat4(viewProjRows[0], viewProjRows[1], viewProjRows[2], viewProjRows[3]);
            gl_Position = viewProj * world;
        """;

    private static string Instanced(string template) => template
        .Replace("PLACE", Place, StringComparison.Ordinal)
        .Replace("INSTANCE", Instance, StringComparison.Ordinal)
        .Replace("COLOR", TintedColor, StringComparison.Ordinal)
        .Replace("NORMAL", Normal, StringComparison.Ordinal)
        .Replace("LIGHT_UNIFORMS", LightUniforms, StringComparison.Ordinal);

    // HIGHLIGHT before LIGHT: it holds the word.
    public static readonly string LitVertex = Instanced(LitVertexTemplate).Replace("LIGHT", LightSource, StringComparison.Ordinal);
    public static readonly string LitFragment = LitFragmentTemplate.Replace("HIGHLIGHT", HighlightTerm, StringComparison.Ordinal);
    public static readonly string MatteVertex = Instanced(MatteVertexTemplate)
        .Replace("HIGHLIGHT", HighlightTerm, StringComparison.Ordinal)
        .Replace("LIGHT", LightSource, StringComparison.Ordinal);
}
