using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a world: the 3D scene lit by the sun and a soft sky/ground ambient, instanced per mesh and
/// surface, then 3D labels, then the UI. The frame stays open after <see cref="Render"/> so the host can
/// take a screenshot of it before <see cref="EndFrame"/> presents it.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly MeshLibrary _meshes;
    private readonly LitProgram _lit, _matte;
    private readonly Shader _flatShader;
    private readonly int _locFlatViewProj, _locFlatColor, _locFlatSoft;
    private readonly Batch _blobs = new();
    private readonly Dictionary<BatchKey, SurfaceBatch> _batches = new();
    private readonly List<SurfaceBatch> _batchList = new();
    private Batch[] _shadowBatches = [], _stillShadowBatches = [];
    private StillPicture? _still;
    // Every instance of the frame's draws (lit surfaces, then shadows), uploaded at once into one buffer.
    private Instance[] _instances = new Instance[256];
    private uint _instanceBuffer;
    private int _instanceBufferRoom;
    private readonly Matrix4x4[] _viewProjRows = new Matrix4x4[1];

    public RaylibRenderer(FontSet font)
    {
        Font = font;
        Painter = new UiPainter(font);
        _meshes = new MeshLibrary();
        _lit = new LitProgram(LoadInstanced(Shaders.LitVertex, Shaders.LitFragment, "lit"));
        _matte = new LitProgram(LoadInstanced(Shaders.MatteVertex, Shaders.MatteFragment, "matte"));

        _flatShader = LoadInstanced(Shaders.FlatVertex, Shaders.FlatFragment, "shadow");
        _locFlatViewProj = Raylib.GetShaderLocation(_flatShader, "viewProjRows");
        _locFlatColor = Raylib.GetShaderLocation(_flatShader, "flatColor");
        _locFlatSoft = Raylib.GetShaderLocation(_flatShader, "soft");
    }

    private static Shader LoadInstanced(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"The {name} shader did not compile (see the log above).");
        int instance = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // raylib 5.5 reads the instance attribute from the model-matrix slot; later versions from a slot of
        // their own right after the bone matrices. Point both at it.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instance;
        shader.Locs[(int)ShaderLocationIndex.BoneMatrices + 1] = instance;
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = -1;
        return shader;
    }

    public FontSet Font { get; }
    public UiPainter Painter { get; }
    /// <summary>True between <see cref="Render"/> and <see cref="EndFrame"/>.</summary>
    public bool FrameOpen { get; private set; }
    /// <summary>Soft planar shadows: every mesh that casts one is flattened onto the ground along the sun.</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>Height of the ground the shadows fall on.</summary>
    public float ShadowPlaneY { get; set; }
    public Engine.Color ShadowColor { get; set; } = new(0.05f, 0.1f, 0.2f, 0.22f);

    /// <summary>
    /// Surfaces that stay the same for a while are drawn once into a picture each frame starts from (off with
    /// multisampling, which the picture would not match).
    /// </summary>
    public bool StillSurfaces { get; set; } = true;

    /// <summary>How the last frame used the picture of still surfaces.</summary>
    public StillPictureUse LastStillUse { get; private set; }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    public void Render(World world)
    {
        if (!FrameOpen) { Raylib.BeginDrawing(); FrameOpen = true; }
        var reg = world.Renderables;
        Raylib.ClearBackground(Convert.ToRl(reg.Background with { A = 1 }));
        LastDrawCalls = 0;
        var cam = world.Cameras.Main;
        if (cam != null && cam.IsAlive && cam.IsActiveAndEnabled)
        {
            Draw3D(world, cam);
            DrawBillboardLabels(world, cam);
        }
        Painter.Paint(world.UI.DrawSpan);
    }

    /// <summary>Presents the frame (opening an empty one if nothing was rendered, so the window keeps pumping).</summary>
    public void EndFrame(Engine.Color? clear = null)
    {
        if (!FrameOpen)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Convert.ToRl(clear ?? Engine.Color.Black));
        }
        Raylib.EndDrawing();
        FrameOpen = false;
    }

    // ---- 3D ----------------------------------------------------------------------------------------
    private void Draw3D(World world, Camera cam)
    {
        var reg = world.Renderables;
        var view = cam.View;
        var proj = cam.Projection;
        var pos = cam.Transform.Position;

        Raylib.BeginMode3D(new Camera3D(pos, pos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective));
        // Use the engine's own matrices so drawing and picking agree exactly (raylib wants them transposed).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        _viewProjRows[0] = view * proj;
        fixed (Matrix4x4* vp = _viewProjRows) Raylib.SetShaderValueV(_flatShader, _locFlatViewProj, vp, ShaderUniformDataType.Vec4, 4);
        _lit.SetView(_viewProjRows, reg, pos);
        _matte.SetView(_viewProjRows, reg, pos);

        // Our meshes wind counter-clockwise seen from outside, which a right-handed camera keeps; a
        // left-handed (mirroring) view flips every triangle, so cull the other side then.
        bool mirroredView = (view * proj).GetDeterminant() > 0;
        if (mirroredView) Rlgl.SetCullFace(0);

        SetUpView(cam, world.Screen.Height, view * proj);
        _still ??= new StillPicture(StillSurfaces && !RaylibHost.Multisampled);
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        _still.Begin(ViewKey(view * proj, reg, width, height));
        Gather(world, reg.SunDirection, again: false);
        GatherParticles(world, cam);
        var use = _still.End();
        if (_still.LostSome)
        {
            // The picture is drawn anew without what left it: what has come to rest since joins it now, so the
            // frame is gathered again with those in the picture.
            Gather(world, reg.SunDirection, again: true);
            GatherParticles(world, cam);
        }
        UploadInstances();
        if (use == StillPictureUse.Draw)
        {
            if (_still.Open(width, height, reg.Background))
            {
                DrawBatches(transparent: false, mirroredView, Which.Still);
                if (Shadows) DrawShadows(Which.Still);
                _still.Close();
            }
            else use = StillPictureUse.None;
        }
        if (use != StillPictureUse.None && !_still.Copy())
        {
            // A frame that meant to copy the picture gathered nothing of what is in it: now it must.
            if (use == StillPictureUse.Copy)
            {
                GatherStill(world, reg.SunDirection);
                UploadInstances();
            }
            use = StillPictureUse.None;
        }
        LastStillUse = use;
        // Opaque first, then shadows, then see-through surfaces, the last two without depth writes. Still
        // surfaces come from the picture when there is one.
        var which = use == StillPictureUse.None ? Which.Both : Which.Moving;
        DrawBatches(transparent: false, mirroredView, which);
        if (Shadows) DrawShadows(which);
        Rlgl.DisableDepthMask();
        DrawBatches(transparent: true, mirroredView, Which.Both);
        Rlgl.EnableDepthMask();
        if (mirroredView) Rlgl.SetCullFace(1);

        DrawFixedLabels(world);
        Raylib.EndMode3D();
    }

    /// <summary>Surfaces with no more shine than this are lit per vertex (see <see cref="Shaders.MatteVertex"/>).</summary>
    public float MatteShine { get; set; } = 0.2f;

    // A matte surface this many pixels across or more (the ground, the tracks) has faces too big to carry the
    // highlight and rim from their corners: across them those would only smear. On so little shine both are
    // too faint to see, so such surfaces go without.
    private const float BIG_ON_SCREEN = 160;

    // The program a lighting takes: whether a matte surface keeps its view terms travels per instance.
    private static Lighting ProgramOf(Lighting lighting) => lighting == Lighting.PerPixel ? Lighting.PerPixel : Lighting.PerVertex;

    private Lighting LightingFor(int mesh, float gloss, float pixels) =>
        gloss + _meshes.ShineOf(mesh) > MatteShine ? Lighting.PerPixel
        : pixels < BIG_ON_SCREEN ? Lighting.PerVertex : Lighting.PerVertexNoView;

    /// <summary>A lit shader and the uniforms the renderer sets on it.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        private readonly int _viewProj, _toSun, _sunColor, _sky, _ground, _viewPos;

        public LitProgram(Shader shader)
        {
            Shader = shader;
            _viewProj = Raylib.GetShaderLocation(shader, "viewProjRows");
            _toSun = Raylib.GetShaderLocation(shader, "toSun");
            _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
            _sky = Raylib.GetShaderLocation(shader, "skyColor");
            _ground = Raylib.GetShaderLocation(shader, "groundColor");
            _viewPos = Raylib.GetShaderLocation(shader, "viewPosition");
        }

        public void SetView(Matrix4x4[] viewProjRows, RenderRegistry reg, Vector3 eye)
        {
            fixed (Matrix4x4* vp = viewProjRows) Raylib.SetShaderValueV(Shader, _viewProj, vp, ShaderUniformDataType.Vec4, 4);
            SetVec3(_toSun, -Vector3.Normalize(reg.SunDirection));
            SetVec3(_sunColor, Rgb(reg.SunLight));
            // A soft sky/ground ambient: a little brighter from above, a little warmer from below.
            var ambient = Rgb(reg.AmbientLight);
            SetVec3(_sky, ambient * 1.15f);
            SetVec3(_ground, ambient * new Vector3(0.72f, 0.70f, 0.68f));
            SetVec3(_viewPos, eye);
        }

        private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);
    }

    // Copies every batch's instances into one buffer, each batch's in a run of its own, and uploads it once:
    // raylib's own instanced draw would make, fill and free a buffer for every draw.
    // A frame that copies the picture gathered nothing into the still batches, so they cost nothing here.
    private void UploadInstances()
    {
        int total = 0;
        foreach (var b in _batchList) { b.First = total; total += b.Count; }
        // Shadows ride in the same buffer: flattened transforms with nothing else to carry.
        foreach (var b in _shadowBatches) if (b is { Count: > 0 }) { b.First = total; total += b.Count; }
        foreach (var b in _stillShadowBatches) if (b is { Count: > 0 }) { b.First = total; total += b.Count; }
        _blobs.First = total;
        total += _blobs.Count;
        if (total == 0) return;
        if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
        foreach (var b in _batchList)
        {
            Array.Copy(b.Items, 0, _instances, b.First, b.Count);
            // Newest first within an opaque batch too: the ground, made before the tracks, dashes and posts that
            // share its mesh, then comes after them, and the depth test spares shading it under them.
            if (!b.Key.Transparent) Array.Reverse(_instances, b.First, b.Count);
        }
        foreach (var b in _shadowBatches) if (b is { Count: > 0 }) CopyFlat(b);
        foreach (var b in _stillShadowBatches) if (b is { Count: > 0 }) CopyFlat(b);
        CopyFlat(_blobs);
        int bytes = total * sizeof(Instance);
        fixed (Instance* data = _instances)
        {
            if (bytes > _instanceBufferRoom)
            {
                if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceBufferRoom = _instances.Length * sizeof(Instance);
                _instanceBuffer = Rlgl.LoadVertexBuffer(data, _instanceBufferRoom, true);
            }
            else Rlgl.UpdateVertexBuffer(_instanceBuffer, data, bytes, 0);
        }
    }

    private void CopyFlat(Batch b)
    {
        for (int i = 0; i < b.Count; i++) _instances[b.First + i] = new Instance(b.Items[i], Engine.Color.Black, default, 0, 0, false);
    }

    private enum Which : byte { Moving, Still, Both }

    private static bool Takes(Which which, bool still) => which == Which.Both || (which == Which.Still) == still;

    private void DrawBatches(bool transparent, bool mirroredView, Which which)
    {
        // Newest kinds first: the ground and tracks, made first, come last, so that the depth test spares
        // the shading of what the figures and boxes already cover.
        LitProgram? bound = null;
        for (int i = _batchList.Count - 1; i >= 0; i--)
        {
            var b = _batchList[i];
            if (b.Count == 0 || b.Key.Transparent != transparent || !Takes(which, b.Key.Still)) continue;
            var program = b.Key.Lighting == Lighting.PerPixel ? _lit : _matte;
            if (program != bound)
            {
                Rlgl.EnableShader(program.Shader.Id);
                bound = program;
            }
            if (b.Key.Mirrored) Rlgl.SetCullFace(mirroredView ? 1 : 0);
            DrawInstanced(_meshes[b.Key.Mesh], b.First, b.Count);
            if (b.Key.Mirrored) Rlgl.SetCullFace(mirroredView ? 0 : 1);
            LastDrawCalls++;
        }
        if (bound == null) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    // One instanced draw of a mesh whose instances sit from `first` on in the frame's instance buffer.
    private void DrawInstanced(in Mesh mesh, int first, int count)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) throw new InvalidOperationException("Instanced meshes need vertex array objects.");
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        int stride = sizeof(Instance), at = first * stride;
        for (uint column = 0; column < 4; column++)
            Attribute(Shaders.InstanceTransformAt + column, 4, stride, at + (int)column * 16);
        Attribute(Shaders.InstanceTintAt, 4, stride, at + 64);
        Attribute(Shaders.InstanceSurfaceAt, 4, stride, at + 80);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // Other programs draw this mesh through raylib, which leaves attributes it does not know alone: these
        // two would read on past this run.
        Rlgl.DisableVertexAttribute(Shaders.InstanceTintAt);
        Rlgl.DisableVertexAttribute(Shaders.InstanceSurfaceAt);
    }

    private static void Attribute(uint index, int size, int stride, int offset)
    {
        Rlgl.EnableVertexAttribute(index);
        Rlgl.SetVertexAttribute(index, size, GL_FLOAT, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    private const int GL_FLOAT = 0x1406;

    private void DrawShadows(Which which)
    {
        var c = ShadowColor;
        Raylib.SetShaderValue(_flatShader, _locFlatColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_flatShader, _locFlatSoft, 0f, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(_flatShader.Id);
        if (Takes(which, still: false)) DrawFlattened(_shadowBatches);
        if (Takes(which, still: true)) DrawFlattened(_stillShadowBatches);
        if (_blobs.Count > 0 && Takes(which, still: false))
        {
            Raylib.SetShaderValue(_flatShader, _locFlatSoft, 1f, ShaderUniformDataType.Float);
            Rlgl.EnableShader(_flatShader.Id);
            DrawInstanced(_meshes.Blob, _blobs.First, _blobs.Count);
            LastDrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    private void DrawFlattened(Batch?[] batches)
    {
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            if (b == null || b.Count == 0) continue;
            DrawInstanced(_meshes.CoarseOf(i), b.First, b.Count);
            LastDrawCalls++;
        }
    }

    // Everything besides the surfaces themselves that shapes how the still ones look on screen.
    private ulong ViewKey(in Matrix4x4 viewProj, RenderRegistry reg, int width, int height)
    {
        ulong h = StillPicture.Fold(0, viewProj);
        h = StillPicture.Fold(StillPicture.Fold(h, (ulong)width), (ulong)height);
        h = StillPicture.Fold(StillPicture.Fold(h, reg.Background), reg.AmbientLight);
        h = StillPicture.Fold(StillPicture.Fold(h, reg.SunLight), reg.SunDirection);
        h = StillPicture.Fold(StillPicture.Fold(h, ShadowColor), ShadowPlaneY);
        h = StillPicture.Fold(StillPicture.Fold(h, MatteShine), Shadows ? 1UL : 0UL);
        return StillPicture.Fold(h, _eye);
    }

    // How a renderer looks this frame, as far as drawing it goes.
    private ulong LookOf(MeshRenderer mr, in Matrix4x4 m)
    {
        var mat = mr.Material;
        ulong h = StillPicture.Fold(0, m);
        h = StillPicture.Fold(StillPicture.Fold(h, mat.Color), mat.Emission);
        h = StillPicture.Fold(StillPicture.Fold(h, mat.Gloss), mr.Overlay);
        h = StillPicture.Fold(StillPicture.Fold(h, mr.Tint), mr.Roundness);
        h = StillPicture.Fold(h, (ulong)mr.Primitive | (mr.CastShadow ? 0x100UL : 0));
        // A model by its baked mesh, which only it has.
        return StillPicture.Fold(h, mr.Model == null ? 0UL : (ulong)_meshes.IndexOf(mr.Model) + 1);
    }

    private void GatherMesh(MeshRenderer mr, in Matrix4x4 m, bool still, bool shadows, in Matrix4x4 flatten)
    {
        var mat = mr.Material;
        var c = mat.Color;
        if (mr.Model is { } model)
        {
            // A tinted model shows each part in its own blend of the tint, which one instance colour cannot.
            if (mr.Overlay.A > 0)
                foreach (var part in model.Parts)
                {
                    var pm = part.Material;
                    Add(MeshLibrary.IndexOf(part.Primitive, part.Roundness), part.Transform * m, pm.Emission, pm.Gloss, mr.Shows(part), default, false, shadows, flatten, still);
                }
            else Add(_meshes.IndexOf(model), m, mat.Emission, mat.Gloss, c, mr.Tint, mr.CastShadow, shadows, flatten, still);
            return;
        }
        if (mr.Overlay.A > 0) c = mr.Shows(Engine.Color.White);
        Add(MeshLibrary.IndexOf(mr.Primitive, mr.Roundness), m, mat.Emission, mat.Gloss, c, default, mr.CastShadow && mr.Primitive != Primitive.Plane, shadows, flatten, still);
    }

    // Whether this frame casts shadows, and the flattening that lays them on the ground.
    private bool ShadowsFrom(Vector3 sun, out Matrix4x4 flatten)
    {
        bool shadows = Shadows && sun.Y < -0.05f;
        flatten = shadows ? ShadowMatrix(Vector3.Normalize(sun), ShadowPlaneY + 0.01f) : default;
        return shadows;
    }

    // The surfaces in the picture, which the gathering left out: the picture is drawn anew from them, or
    // the screen, if it could not be copied.
    private void GatherStill(World world, Vector3 sun)
    {
        bool shadows = ShadowsFrom(sun, out var flatten);
        foreach (var mr in world.Renderables.Meshes)
            if (mr.Material.Color.A > 0.001f && _still!.Kept(mr)) GatherMesh(mr, mr.WorldMatrix, true, shadows, flatten);
    }

    // Whether any surface the renderer draws blends: its own colour, or a part's where each part is drawn on its
    // own (see GatherMesh). A frame that copies the picture skips its members whole, so none of these may join.
    private static bool SeeThrough(MeshRenderer mr)
    {
        if (mr.Material.Color.A < 0.999f) return true;
        if (mr.Model is not { } model || mr.Overlay.A <= 0) return false;
        var parts = model.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (mr.Shows(parts[i]).A < 0.999f) return true;
        return false;
    }

    // `again`: the second gathering of a frame whose picture is drawn anew, which leaves each surface's
    // steadiness as the first one found it.
    private void Gather(World world, Vector3 sun, bool again)
    {
        foreach (var b in _batchList) b.Count = 0;
        if (_shadowBatches.Length < _meshes.Count) Array.Resize(ref _shadowBatches, Math.Max(_meshes.Count, _shadowBatches.Length * 2));
        if (_stillShadowBatches.Length < _shadowBatches.Length) Array.Resize(ref _stillShadowBatches, _shadowBatches.Length);
        foreach (var b in _shadowBatches) if (b != null) b.Count = 0;
        foreach (var b in _stillShadowBatches) if (b != null) b.Count = 0;
        bool shadows = ShadowsFrom(sun, out var flatten);
        // A frame that starts from the picture needs nothing of the surfaces in it.
        bool copying = _still!.Current == StillPictureUse.Copy;
        foreach (var mr in world.Renderables.Meshes)
        {
            if (mr.Material.Color.A <= 0.001f) continue;
            var m = mr.WorldMatrix;
            // See-through surfaces blend with what lies behind them, which the picture cannot keep.
            bool still = !SeeThrough(mr) && (again ? _still.Rejoins(mr) : _still.Holds(mr, LookOf(mr, m)));
            if (!still || !copying) GatherMesh(mr, m, still, shadows, flatten);
        }

        _blobs.Count = 0;
        if (!shadows) return;
        var d = Vector3.Normalize(sun);
        foreach (var blob in world.Renderables.Blobs)
        {
            var t = blob.Transform;
            var at = t.Position;
            var scale = t.LossyScale;
            float size = 2 * blob.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            if (size <= 1e-4f) continue;
            // The blob lies where the light carries the middle of its caster, so it leans with the other shadows.
            float ground = blob.Ground ?? ShadowPlaneY;
            float fall = (at.Y - ground + blob.Height * MathF.Abs(scale.Y)) / -d.Y;
            var m = Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateTranslation(at.X + d.X * fall, ground + 0.012f, at.Z + d.Z * fall);
            _blobs.Add(m);
        }
    }

    // What the camera sees this frame: its place and way, how many pixels a unit spans at unit depth (or at
    // any depth, looking orthographically), and the six planes that bound the view.
    private Vector3 _eye, _forward;
    private float _pixelsPerUnit;
    private bool _orthographic;
    private readonly Vector4[] _frustum = new Vector4[6];

    private void SetUpView(Camera cam, float screenHeight, Matrix4x4 viewProj)
    {
        _eye = cam.Transform.Position;
        _forward = cam.Transform.Forward;
        _orthographic = cam.Orthographic;
        _pixelsPerUnit = cam.Orthographic
            ? screenHeight / (2 * cam.OrthographicSize)
            : screenHeight / (2 * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2));
        // Row vectors: clip = p * M, so each plane is the fourth column plus or minus another.
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = c4 + c1; _frustum[1] = c4 - c1;
        _frustum[2] = c4 + c2; _frustum[3] = c4 - c2;
        _frustum[4] = c4 + c3; _frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_frustum[i].X, _frustum[i].Y, _frustum[i].Z).Length();
            if (len > 1e-12f) _frustum[i] /= len;
        }
    }

    // Size on screen in pixels of something `size` across at `at`; infinite when it reaches the camera.
    private float PixelsAcross(Vector3 at, float size)
    {
        if (_orthographic) return size * _pixelsPerUnit;
        float depth = Vector3.Dot(at - _eye, _forward) - size / 2;
        return depth <= 1e-3f ? float.PositiveInfinity : size * _pixelsPerUnit / depth;
    }

    private bool Visible(Vector3 at, float radius)
    {
        foreach (var plane in _frustum)
            if (plane.X * at.X + plane.Y * at.Y + plane.Z * at.Z + plane.W < -radius) return false;
        return true;
    }

    // `still`: the renderer belongs in the picture of still surfaces; its see-through parts never do, as they
    // blend with whatever lies behind them.
    private void Add(int mesh, Matrix4x4 m, float emission, float gloss, Engine.Color c, Engine.Color tint, bool castShadow, bool shadows, in Matrix4x4 flatten, bool still)
    {
        float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        if (MathF.Abs(det) < 1e-12f) return; // scaled to nothing
        // Largest side in the world, for the level of detail, and the radius of a ball around it, for culling.
        float scale = MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
        float size = scale * _meshes.ExtentOf(mesh);
        var at = new Vector3(m.M41, m.M42, m.M43);
        float pixels = PixelsAcross(at, size);
        mesh = _meshes.Detail(mesh, pixels);
        if (shadows && castShadow && c.A > 0.5f && m.M42 > ShadowPlaneY - 0.01f)
        {
            if (mesh >= _shadowBatches.Length)
            {
                Array.Resize(ref _shadowBatches, _meshes.Count);
                Array.Resize(ref _stillShadowBatches, _meshes.Count);
            }
            var sb = (still ? _stillShadowBatches : _shadowBatches)[mesh] ??= new Batch();
            // A mirrored mesh flattens with flipped winding; culling would then keep the wrong half.
            if (det > 0) sb.Add(m * flatten);
        }
        // A model's origin may sit anywhere inside it: the ball is as wide as its whole extent around that.
        if (!Visible(at, size * 1.74f)) return;
        var lighting = LightingFor(mesh, gloss, pixels);
        bool transparent = c.A < 0.999f;
        var key = new BatchKey(mesh, transparent, det < 0, ProgramOf(lighting), still && !transparent);
        BatchFor(key).Add(new Instance(m, c, tint, emission, gloss, lighting != Lighting.PerVertexNoView));
    }

    /// <summary>Flattens points onto the plane y = h along the light direction (row-vector convention).</summary>
    private static Matrix4x4 ShadowMatrix(Vector3 d, float h) => new(
        1, 0, 0, 0,
        -d.X / d.Y, 0, -d.Z / d.Y, 0,
        0, 0, 1, 0,
        d.X * h / d.Y, h, d.Z * h / d.Y, 1);

    private SurfaceBatch BatchFor(BatchKey key)
    {
        if (!_batches.TryGetValue(key, out var b))
        {
            b = new SurfaceBatch(key);
            _batches.Add(key, b);
            _batchList.Add(b);
        }
        return b;
    }

    /// <summary>Particles glow a little so sparks and puffs read against lit surfaces.</summary>
    public float ParticleEmission { get; set; } = 0.35f;
    private const float ParticleGloss = 0.2f;

    // Every live particle becomes one instance of its system's primitive (or of a camera-facing quad).
    private void GatherParticles(World world, Camera cam)
    {
        var systems = world.Renderables.Particles;
        if (systems.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var toCamera = -cam.Transform.Forward;
        foreach (var ps in systems)
        {
            var particles = ps.Particles;
            if (particles.Length == 0) continue;
            bool quad = ps.Billboard;
            int mesh = quad ? (int)Primitive.Plane : MeshLibrary.IndexOf(ps.Primitive, 0.2f);
            int batchMesh = -1;
            bool batchTransparent = false;
            SurfaceBatch? batch = null;
            foreach (ref readonly var p in particles)
            {
                var c = p.Color;
                if (c.A <= 0.004f || p.Size <= 0) continue;
                Matrix4x4 m;
                var angle = p.Rotation * MathUtil.Deg2Rad;
                if (quad)
                {
                    // The plane's +Y faces the camera; its X and Z span the screen, spun by the particle's rotation.
                    var (sin, cos) = MathF.SinCos(angle);
                    var x = (right * cos + up * sin) * p.Size;
                    var z = (up * cos - right * sin) * p.Size;
                    var y = toCamera * p.Size;
                    m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, p.Position.X, p.Position.Y, p.Position.Z, 1);
                }
                else
                {
                    m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromAxisAngle(TumbleAxis(p.RandomSeed), angle) * Matrix4x4.CreateTranslation(p.Position);
                }
                bool transparent = c.A < 0.999f;
                // A particle is a few pixels across: a coarse level looks the same there at a fraction of the vertices.
                int detail = _meshes.Detail(mesh, PixelsAcross(p.Position, p.Size));
                if (batch == null || detail != batchMesh || transparent != batchTransparent)
                {
                    batch = BatchFor(new BatchKey(detail, transparent, false, ProgramOf(LightingFor(detail, ParticleGloss, 0)), false));
                    batchMesh = detail;
                    batchTransparent = transparent;
                }
                batch.Add(new Instance(m, c, default, ParticleEmission, ParticleGloss, viewTerms: true));
            }
        }
    }

    private static Vector3 TumbleAxis(uint seed)
    {
        // A fixed direction per particle from its seed (a cheap integer hash per axis).
        static float Unit(uint h) { h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16; return h / (float)uint.MaxValue * 2 - 1; }
        var v = new Vector3(Unit(seed), Unit(seed + 0x9E3779B9), Unit(seed + 0x3C6EF372));
        return v.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(v);
    }

    // ---- labels ------------------------------------------------------------------------------------
    private void DrawBillboardLabels(World world, Camera cam)
    {
        var labels = world.Renderables.Labels;
        if (labels.Count == 0) return;
        float h = world.Screen.Height;
        float tanHalf = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2);
        foreach (var label in labels)
        {
            if (!label.Billboard || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) continue;
            var at = label.Transform.Position;
            float depth = Vector3.Dot(at - cam.Transform.Position, cam.Transform.Forward);
            if (depth <= cam.Near || depth > cam.Far) continue; // behind the camera or past its far plane
            var p = cam.WorldToScreenPoint(at);
            if (float.IsNaN(p.X)) continue;
            var scale = label.Transform.LossyScale.Y;
            float px = cam.Orthographic ? label.Size * scale * h / (2 * cam.OrthographicSize) : label.Size * scale * h / (2 * depth * tanHalf);
            if (px < 3 || px > h * 2) continue;
            var size = Font.Measure(label.Text, px);
            float icon = label.Icon == Engine.UI.UiIcon.None ? 0 : px * 1.1f;
            float gap = icon > 0 ? px * 0.15f : 0;
            var topLeft = new Vector2(MathF.Round(p.X - (size.X + gap + icon) / 2), MathF.Round(p.Y - size.Y / 2));
            Font.DrawOutlined(label.Text, topLeft, px, label.Color, label.Outline, MathF.Max(1f, px * 0.07f));
            if (icon > 0) DrawLabelIcon(label.Icon, new Vector2(topLeft.X + size.X + gap + icon / 2, p.Y), icon, label.Color.A);
        }
    }

    private static void DrawLabelIcon(Engine.UI.UiIcon icon, Vector2 centre, float size, float alpha)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Scalef(size, size, 1);
        IconPainter.Draw(icon, new Engine.Color(1, 1, 1, alpha));
        Rlgl.PopMatrix();
    }

    // Labels fixed to their object: glyph quads in the object's plane, readable when looked at along its +Z.
    private void DrawFixedLabels(World world)
    {
        bool any = false;
        foreach (var label in world.Renderables.Labels)
        {
            if (label.Billboard || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); any = true; }
            var world4 = label.Transform.LocalToWorld;
            float outline = label.Size * 0.06f;
            if (label.Outline.A > 0)
                for (int i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    DrawText3D(label.Text, world4, label.Size, label.Outline, new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, 0.002f);
                }
            DrawText3D(label.Text, world4, label.Size, label.Color, Vector2.Zero, 0);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    private const float LabelAtlasPixels = 96;

    // Each character comes from the face that holds it; a change of face is a change of texture.
    private void DrawText3D(string text, Matrix4x4 toWorld, float size, Engine.Color color, Vector2 offset, float behind)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            width += Font.AtlasFor(cp, LabelAtlasPixels).Advance(cp, size);
        }
        var c = Convert.ToRl(color);
        float pen = -width / 2 + offset.X, top = size / 2 + offset.Y;
        FontSet.Atlas? current = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            var atlas = Font.AtlasFor(cp, LabelAtlasPixels);
            if (cp != ' ')
            {
                var font = atlas.Font;
                if (atlas != current)
                {
                    if (current != null) Rlgl.End();
                    Rlgl.SetTexture(font.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    current = atlas;
                }
                int idx = atlas.IndexOf(cp);
                var g = font.Glyphs[idx];
                var r = font.Recs[idx];
                float scale = size * atlas.Scale / font.BaseSize, pad = font.GlyphPadding;
                float tw = font.Texture.Width, th = font.Texture.Height;
                float x0 = pen + (g.OffsetX - pad) * scale, y0 = top - atlas.Rise * size - (g.OffsetY - pad) * scale;
                float x1 = x0 + (r.Width + 2 * pad) * scale, y1 = y0 - (r.Height + 2 * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                // Text runs along local +X: screen-right for a camera looking along the label's +Z (the view is left-handed).
                Corner(toWorld, x0, y0, behind, u0, v0);
                Corner(toWorld, x0, y1, behind, u0, v1);
                Corner(toWorld, x1, y1, behind, u1, v1);
                Corner(toWorld, x1, y0, behind, u1, v0);
            }
            pen += atlas.Advance(cp, size);
        }
        if (current != null) Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Matrix4x4 toWorld, float x, float y, float z, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, z), toWorld);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static int Codepoint(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { var cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; return cp; }
        return s[i];
    }

    public void Dispose()
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _meshes.Dispose();
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_matte.Shader);
        Raylib.UnloadShader(_flatShader);
        _still?.Dispose();
    }

    private enum Lighting : byte { PerPixel, PerVertex, PerVertexNoView }

    // Glow and shine travel with each instance, so surfaces of every look share a mesh's draw; so does whether
    // a matte surface keeps its view terms, so only the program (per pixel or per vertex) splits a mesh's draw.
    // Still surfaces batch apart: they are drawn into the picture, not on screen.
    private readonly record struct BatchKey(int Mesh, bool Transparent, bool Mirrored, Lighting Lighting, bool Still);

    /// <summary>
    /// What the lit programs read per instance: the transform with the colour in its last column (see
    /// <see cref="Shaders"/>), the tint, the glow and shine, and whether a surface lit per vertex keeps
    /// the highlight and rim.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal readonly struct Instance
    {
        /// <summary>The transform, transposed.</summary>
        public readonly Matrix4x4 Transform;
        public readonly Vector4 Tint;
        public readonly Vector4 Surface;

        public Instance(Matrix4x4 transform, Engine.Color color, Engine.Color tint, float emission, float gloss, bool viewTerms)
        {
            transform.M14 = color.R; transform.M24 = color.G; transform.M34 = color.B; transform.M44 = color.A;
            // Column by column, as raylib hands its own instance matrices to the attribute.
            Transform = Matrix4x4.Transpose(transform);
            Tint = new Vector4(tint.R, tint.G, tint.B, 0);
            Surface = new Vector4(emission, gloss, viewTerms ? 1 : 0, 0);
        }

        public Engine.Color Color => new(Transform.M41, Transform.M42, Transform.M43, Transform.M44);
    }

    private sealed class SurfaceBatch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        public Instance[] Items = new Instance[16];
        public int Count, First;

        public void Add(in Instance instance)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = instance;
        }
    }

    private sealed class Batch
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count, First;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }
}
