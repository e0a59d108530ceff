/*
 * Opens a raylib window, draws a fixed battle-like scene for a set number of frames and prints
 * their timings as JSON. Main prepares the shader, meshes and still matrices once, then in each
 * frame moves the units, uploads the camera matrix and issues five draws through Draw. Colored
 * hides a colour in each instance matrix and the vertex shader takes it out again, so the two must
 * change together. Bad arguments give exit code 2, a window that fails to open gives 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Fennoch.Reference;

/// <summary>
/// The bare loop the game's battle frame is measured against: raylib alone, drawing what a battle needs at
/// the least (a ground, 25 boxes, five lanes and N units of two parts, a body and a head), each kind in one
/// instanced draw with a small lit shader. Prints one JSON line of frame timings.
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Frames drawn but not recorded, which keeps start-up costs out of the figures.
    /// </summary>
    private const int WARM_UP = 30;

    public static int Main(string[] args)
    {
        int units = 70, frames = 600, width = 540, height = 960, msaa = 0;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value it returns, so a refused value is itself named in the error.
            // With nothing left it returns null, which the parsers refuse.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--units" => TryInt(Next(), 0, 10000, out units),
                "--frames" => TryInt(Next(), 1, 1_000_000, out frames),
                "--msaa" => TryInt(Next(), 0, 16, out msaa),
                "--size" => TrySize(Next(), out width, out height),
                "--screenshot" => (screenshot = Next()) != null,
                "--help" => Help(),
                _ => false,
            };
            if (args[i] == "--help") return 0;
            if (!ok)
            {
                Console.Error.WriteLine($"reference: bad or unknown argument '{args[i]}' (see --help)");
                return 2;
            }
        }

        // raylib logs to standard output by default; raising the level before the window opens
        // keeps its information lines away from the JSON.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must precede InitWindow, because multisampling is chosen when the context is created.
        // Any value from 2 to 16 asks for the same 4x.
        Raylib.SetConfigFlags(msaa > 1 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "reference");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("reference: could not open a window"); return 1; }
        // Zero turns off raylib's own frame limit, which would otherwise add waiting to the times.
        Raylib.SetTargetFPS(0);

        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int instance = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // Both slots get the attribute's location, so the instance matrices arrive whichever of
        // them the instanced draw reads. Locs is a pointer, so the writes also hold for the copy
        // of the shader in the material.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instance;
        shader.Locs[(int)ShaderLocationIndex.BoneMatrices + 1] = instance;
        // With -1 raylib has no combined matrix to upload; the shader builds its positions from
        // viewProjRows instead.
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = -1;
        int locViewProj = Raylib.GetShaderLocation(shader, "viewProjRows");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        // Cube and sphere both measure 1 across, so the scales below are sizes in world units.
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var sphere = Raylib.GenMeshSphere(0.5f, 8, 10);

        // With row vectors the left matrix applies first: scale, then move. The slab is 0.1 thick
        // and centred at -0.05, so its top lies at y = 0.
        var ground = new[] { Colored(Matrix4x4.CreateScale(40, 0.1f, 80) * Matrix4x4.CreateTranslation(0, -0.05f, 10), 0.45f, 0.75f, 0.35f) };
        var lanes = new Matrix4x4[5];
        var boxes = new Matrix4x4[25];
        var bodies = new Matrix4x4[units];
        var heads = new Matrix4x4[units];
        var palette = new[] { new Vector3(1f, 0.85f, 0.2f), new Vector3(0.3f, 0.55f, 1f), new Vector3(1f, 0.45f, 0.7f), new Vector3(1f, 0.6f, 0.2f), new Vector3(0.4f, 0.85f, 0.35f) };
        // Lane centres fall at x = -4.4, -2.2, 0, 2.2 and 4.4. The strips span y 0.005 to 0.055,
        // just above the ground, so the surfaces do not fight for depth.
        for (int l = 0; l < 5; l++)
            lanes[l] = Colored(Matrix4x4.CreateScale(1.6f, 0.05f, 30) * Matrix4x4.CreateTranslation((l - 2) * 2.2f, 0.03f, 15), palette[l] * 0.8f);
        // Five columns by five rows, each box resting on y = 0. Box 7 is column 2, row 1: x = 0, z
        // = -3.55, colour 49 % 5 = 4. Columns keep one colour, since five boxes complete the
        // colour cycle.
        for (int b = 0; b < 25; b++)
            boxes[b] = Colored(Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateTranslation((b % 5 - 2) * 1.05f, 0.45f, -2.5f - b / 5 * 1.05f), palette[(b * 7) % 5]);

        // The camera stands still, so this is computed once. It must agree with the Camera3D
        // below, because the shader uses this matrix and not raylib's.
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 17, -15), new Vector3(0, 0, 8), Vector3.UnitY);
        var viewProj = new Matrix4x4[1];
        var times = new double[frames];
        for (int f = 0; f < frames + WARM_UP && !Raylib.WindowShouldClose(); f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Time comes from the frame number, not a clock, so every run draws the same positions
            // whatever its speed.
            float time = f / 60f;
            for (int u = 0; u < units; u++)
            {
                int lane = u % 5;
                // Even units advance and odd ones retreat, wrapping over 28 units of lane. The
                // remainder keeps its sign, so a retreating unit can drop below 1 and needs the
                // next line: u = 1 at time 10 gives 1 + (7.31 - 15) = -6.69, moved to 21.31.
                float z = 1 + (u * 7.31f + time * (u % 2 == 0 ? 1.5f : -1.5f)) % 28;
                if (z < 1) z += 28;
                // Spreads units up to 0.45 either side of the lane's centre; unit 1 lands at -2.2
                // + 0.45 = -1.75.
                float x = (lane - 2) * 2.2f + ((u * 13) % 7 - 3) * 0.15f;
                var c = palette[lane] * (u % 2 == 0 ? 1f : 0.7f);
                bodies[u] = Colored(Matrix4x4.CreateScale(0.5f, 0.6f, 0.35f) * Matrix4x4.CreateTranslation(x, 0.3f, z), c);
                heads[u] = Colored(Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(x, 0.8f, z), c);
            }
            // Read per frame so the aspect follows the render size; the lower bound of 1 avoids
            // dividing by a zero height.
            var proj = Matrix4x4.CreatePerspectiveFieldOfView(45 * MathF.PI / 180, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight()), 0.3f, 200);
            viewProj[0] = view * proj;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(140, 200, 240, 255));
            Raylib.BeginMode3D(new Camera3D(new Vector3(0, 17, -15), new Vector3(0, 0, 8), Vector3.UnitY, 45, CameraProjection.Perspective));
            // The matrix lies row by row in memory and goes up as four vectors. The shader makes
            // them columns, which transposes it for its matrix-times-vector product.
            fixed (Matrix4x4* vp = viewProj) Raylib.SetShaderValueV(shader, locViewProj, vp, ShaderUniformDataType.Vec4, 4);
            Draw(cube, material, ground);
            Draw(cube, material, lanes);
            Draw(cube, material, boxes);
            Draw(cube, material, bodies);
            Draw(sphere, material, heads);
            Raylib.EndMode3D();
            // Taken before EndDrawing, while the finished picture is still in the buffer being
            // drawn.
            if (screenshot != null && f == frames + WARM_UP - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            // The span runs from building the unit matrices to the end of EndDrawing, so
            // presenting the frame is included.
            if (f >= WARM_UP) times[f - WARM_UP] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Raylib.CloseWindow();

        double mean = times.Average();
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // Nearest rank: 250 frames give ceil(247.5) - 1 = index 247. The clamp keeps the index
        // inside the array.
        double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
        // BattleFrameBench reads meanMs and p99Ms by name from this line, so the keys and the
        // opening brace must stay.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"mode\":\"reference\",\"units\":{units},\"frames\":{frames},\"meanMs\":{mean:0.###},\"p99Ms\":{p99:0.###}}}"));
        return 0;
    }

    /// <summary>
    /// Zero units is a permitted setting, so an empty array draws nothing. Otherwise the array
    /// stays pinned while raylib reads it.
    /// </summary>
    private static void Draw(Mesh mesh, Material material, Matrix4x4[] items)
    {
        if (items.Length == 0) return;
        fixed (Matrix4x4* m = items) Raylib.DrawMeshInstanced(mesh, material, m, items.Length);
    }

    // The instance colour rides in the matrix's last column, which an affine transform leaves at (0, 0, 0, 1).
    private static Matrix4x4 Colored(Matrix4x4 m, Vector3 c) => Colored(m, c.X, c.Y, c.Z);
    /// <summary>
    /// Apply it last: multiplying a coloured matrix by another would mix the colour into the
    /// transform. The matrix is passed by value, so the caller's stays unchanged.
    /// </summary>
    private static Matrix4x4 Colored(Matrix4x4 m, float r, float g, float b)
    {
        m.M14 = r; m.M24 = g; m.M34 = b; m.M44 = 1;
        return m;
    }

    /// <summary>
    /// Returns true so the option counts as accepted; Main then exits with 0 before opening a
    /// window.
    /// </summary>
    private static bool Help()
    {
        Console.Out.Write("""
            Usage: reference [--units N] [--frames N] [--size WxH] [--msaa N] [--screenshot FILE]
              --units N    two-part units on the lanes (default 70)
              --frames N   frames to time after a short warm-up (default 600)
              --size WxH   window size (default 540x960)
              --msaa N     4 asks for 4x multisampling; 0 or 1 for none (default 0)
              --screenshot FILE  save the last frame as a PNG

            """);
        return true;
    }

    /// <summary>
    /// Both bounds are inclusive, and null fails. The out value is written even when the range
    /// refuses it, so callers must heed the result.
    /// </summary>
    private static bool TryInt(string? s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    /// <summary>
    /// Wants exactly two numbers around a lower-case x, each from 100 to 16384; "540x960x1" has
    /// three parts and is refused.
    /// </summary>
    private static bool TrySize(string? s, out int w, out int h)
    {
        w = h = 0;
        var parts = s?.Split('x') ?? [];
        return parts.Length == 2 && TryInt(parts[0], 100, 16384, out w) && TryInt(parts[1], 100, 16384, out h);
    }

    /// <summary>
    /// The fourth column carries the colour, so it is read first and then reset to (0, 0, 0, 1)
    /// before the matrix transforms anything.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform vec4 viewProjRows[4];
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = m[3];
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            fragNormal = vertexNormal * mat3(m);
            mat4 viewProj = mat4(viewProjRows[0], viewProjRows[1], viewProjRows[2], viewProjRows[3]);
            gl_Position = viewProj * (vec4(vertexPosition, 1.0) * m);
        }
        """;

    /// <summary>
    /// The 0.3 offset lets light reach past the edge: a surface at right angles to it gets 0.3 /
    /// 1.3 = 0.23, hence brightness 0.45 + 0.65 * 0.23 = 0.60.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = clamp((dot(n, normalize(vec3(0.4, 1.0, -0.3))) + 0.3) / 1.3, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb * (0.45 + 0.65 * diffuse), fragColor.a);
        }
        """;
}
