namespace Engine.RaylibBackend;

/// <summary>GLSL 330 sources of the lit instanced shader.</summary>
internal static class Shaders
{
    // Instance matrices arrive untransposed from System.Numerics (row vectors: p * M). Their last column,
    // always (0, 0, 0, 1) for an affine transform, carries the instance colour instead (alpha in the corner).
    // The view-projection comes as four vec4 rows rather than a mat4, so raylib's own matrix uploads can
    // never land on it.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;      // the vertex's own glow and shine
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform vec4 viewProjRows[4];

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragSurface;

        void main()
        {
            mat4 m = instanceTransform;
            fragColor = m[3] * vertexColor;
            fragSurface = vertexTexCoord;
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            vec4 world = vec4(vertexPosition, 1.0) * m;
            // Normals go by the inverse transpose; for a scale then a rotation that is the matrix itself with
            // each row divided by its squared length, far cheaper per vertex than a general inverse.
            mat3 linear = mat3(m);
            vec3 rowLength2 = vec3(dot(vec3(m[0][0], m[1][0], m[2][0]), vec3(m[0][0], m[1][0], m[2][0])),
                                   dot(vec3(m[0][1], m[1][1], m[2][1]), vec3(m[0][1], m[1][1], m[2][1])),
                                   dot(vec3(m[0][2], m[1][2], m[2][2]), vec3(m[0][2], m[1][2], m[2][2])));
            fragNormal = (vertexNormal / max(rowLength2, vec3(1e-12))) * linear;
            fragPosition = world.xyz;
            mat4 viewProj = mat4(viewProjRows[0], viewProjRows[1], viewProjRows[2], viewProjRows[3]);
            gl_Position = viewProj * world;
        }
        """;

    // Shadows: the flattened instance in one flat colour; no normals, no lighting.
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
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
    public const string LitFragment = """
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
        uniform float emission;      // added to each vertex's own
        uniform float gloss;

        out vec4 finalColor;

        void main()
        {
            float shine = clamp(gloss + fragSurface.y, 0.0, 1.0);
            float glow = emission + fragSurface.x;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            float ndl = dot(n, toSun);
            // Wrapped diffuse keeps the shadow side soft, like a jelly lit from all around.
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 base = fragColor.rgb;
            vec3 color = base * (hemi + sunColor * (diffuse * 0.8) + glow);
            vec3 h = normalize(toSun + v);
            float highlight = pow(max(dot(n, h), 0.0), mix(10.0, 80.0, shine)) * shine * smoothstep(-0.05, 0.2, ndl);
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * (0.08 + 0.3 * shine);
            color += sunColor * (highlight * 0.7) + skyColor * rim;
            finalColor = vec4(color, fragColor.a);
        }
        """;
}
