using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>What a frame did with the picture of still surfaces.</summary>
public enum StillPictureUse : byte
{
    /// <summary>Drew everything on screen: no picture, or not worth one yet.</summary>
    None,
    /// <summary>Started from the picture and drew only what moves.</summary>
    Copy,
    /// <summary>Drew the still surfaces into a new picture first, then as <see cref="Copy"/>.</summary>
    Draw,
}

/// <summary>
/// The surfaces that have stayed the same for a while (ground, tracks, scenery, resting boxes), drawn once
/// into a picture of colour and depth kept off screen; each frame then starts from a copy of it and draws
/// only what moves. On a software renderer every vertex and pixel costs, and most of a scene stands still.
/// Anything that changes drops out and the picture is drawn again, so what shows is always the same as
/// drawing everything.
/// </summary>
internal sealed unsafe class StillPicture : IDisposable
{
    // A surface joins after this many frames unchanged; newcomers wait for the next drawing, at most one
    // every JOIN_EVERY frames, so that a board settling box by box does not redraw the picture each frame.
    public const int STEADY_FRAMES = 30;
    private const int JOIN_EVERY = 30;
    // The view must hold this long first: a shaking camera would otherwise redraw the picture every frame.
    private const int VIEW_STEADY = 10;

    private readonly Gl? _gl;
    private uint _framebuffer, _colour, _depth;
    private int _width, _height;
    private bool _broken;

    private int _picture, _members;
    private ulong _membersHash, _view, _pictureView;
    private int _viewSteady, _sinceDrawn;
    private bool _valid;

    // This frame's tally.
    private StillPictureUse _use;
    private int _seen, _waiting, _lastWaiting;
    private ulong _seenHash;
    private bool _changed;

    /// <summary>Made once the window's GL is up: the functions it needs come from raylib's loader.</summary>
    public StillPicture(bool enabled)
    {
        _gl = enabled ? Gl.Load() : null;
        if (enabled && _gl == null) PlatformLog.Warning("Still surfaces are drawn every frame: this raylib does not share its GL functions.");
    }

    /// <summary>False once the picture cannot be made here (multisampling, no GL access, a refused framebuffer).</summary>
    public bool Available => _gl != null && !_broken;

    /// <summary>How the frame now being gathered uses the picture.</summary>
    public StillPictureUse Current => _use;

    /// <summary>Opens a frame seen through <paramref name="view"/> (everything but the surfaces that shapes the picture).</summary>
    public void Begin(ulong view)
    {
        if (view != _view) { _view = view; _viewSteady = 0; }
        else if (_viewSteady < int.MaxValue) _viewSteady++;
        if (_sinceDrawn < int.MaxValue) _sinceDrawn++;
        _seen = 0;
        _seenHash = 0;
        _waiting = 0;
        _changed = false;

        bool usable = Available && _valid && _pictureView == view;
        bool joiners = _lastWaiting > 0 && (!usable || _sinceDrawn >= JOIN_EVERY);
        _use = !Available ? StillPictureUse.None
            : joiners && _viewSteady >= VIEW_STEADY ? StillPictureUse.Draw
            : usable ? StillPictureUse.Copy
            : StillPictureUse.None;
        if (_use == StillPictureUse.Draw)
        {
            _picture++;
            _members = 0;
            _membersHash = 0;
        }
    }

    /// <summary>Whether a renderer that looks like <paramref name="look"/> this frame belongs in the picture; keeps its steadiness.</summary>
    public bool Holds(MeshRenderer mr, ulong look)
    {
        if (look != mr.DrawnAs) { mr.DrawnAs = look; mr.SteadyFrames = 0; }
        else if (mr.SteadyFrames < int.MaxValue) mr.SteadyFrames++;
        bool steady = mr.SteadyFrames >= STEADY_FRAMES;
        switch (_use)
        {
            case StillPictureUse.Draw:
                if (!steady) return false;
                mr.StillPicture = _picture;
                _members++;
                _membersHash += Mix((ulong)mr.Sequence ^ look);
                return true;
            case StillPictureUse.Copy:
                if (mr.StillPicture != _picture) break;
                if (mr.SteadyFrames == 0)
                {
                    // It moved: the picture shows it where it was, so this frame draws the picture anew
                    // without it.
                    _changed = true;
                    mr.StillPicture = 0;
                    return false;
                }
                _seen++;
                _seenHash += Mix((ulong)mr.Sequence ^ look);
                return true;
        }
        if (steady) _waiting++;
        return false;
    }

    /// <summary>
    /// Closes the frame's gathering. A picture that lost or changed a surface is drawn anew from those that
    /// stayed, which this frame's still batches hold.
    /// </summary>
    public StillPictureUse End()
    {
        _lastWaiting = _waiting;
        LostSome = false;
        if (_use == StillPictureUse.Copy && (_changed || _seen != _members || _seenHash != _membersHash))
        {
            LostSome = true;
            _valid = false;
            _members = _seen;
            _membersHash = _seenHash;
            _use = StillPictureUse.Draw;
            _lastWaiting = 0; // they join in the gathering again
        }
        return _use;
    }

    /// <summary>True when <see cref="End"/> found the picture lost or changed a surface: the frame must be gathered again, asking <see cref="Rejoins"/>.</summary>
    public bool LostSome { get; private set; }

    /// <summary>
    /// After <see cref="End"/> with <see cref="LostSome"/>: whether the renderer is in the picture now drawn
    /// anew. Those it kept stay, and those that have stood long enough join now rather than wait for a
    /// drawing of their own.
    /// </summary>
    public bool Rejoins(MeshRenderer mr)
    {
        if (mr.StillPicture == _picture) return mr.SteadyFrames > 0;
        if (mr.SteadyFrames < STEADY_FRAMES) return false;
        mr.StillPicture = _picture;
        _members++;
        _membersHash += Mix((ulong)mr.Sequence ^ mr.DrawnAs);
        return true;
    }

    /// <summary>After <see cref="End"/>: whether the renderer is in the picture (the new one, with <see cref="LostSome"/>), as this frame found it.</summary>
    public bool Kept(MeshRenderer mr) => mr.StillPicture == _picture && mr.SteadyFrames > 0;

    /// <summary>Points drawing at the picture, sized as the screen, cleared to <paramref name="background"/>; false if it cannot be made.</summary>
    public bool Open(int width, int height, Engine.Color background)
    {
        if (!Available) return false;
        if ((width != _width || height != _height || _framebuffer == 0) && !Make(width, height))
        {
            _broken = true;
            _use = StillPictureUse.None;
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, _framebuffer);
        Rlgl.ClearColor(Byte(background.R), Byte(background.G), Byte(background.B), 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Points drawing back at the screen; the picture now holds this frame's still surfaces.</summary>
    public void Close()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        _valid = true;
        _pictureView = _view;
        _sinceDrawn = 0;
    }

    /// <summary>Copies the picture's colour and depth over the whole screen; false (and no picture from now on) if the copy was refused.</summary>
    public bool Copy()
    {
        var gl = _gl!;
        Rlgl.DrawRenderBatchActive();
        gl.ClearErrors();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, _framebuffer);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT, GL_NEAREST);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        uint error = gl.GetError();
        if (error == 0) return true;
        PlatformLog.Warning($"Still surfaces are drawn every frame: the screen refused a copy of them (GL error 0x{error:X}).");
        _broken = true;
        _valid = false;
        return false;
    }

    // A colour and a depth buffer like the screen's, so the copy is a straight one.
    private bool Make(int width, int height)
    {
        var gl = _gl!;
        Free();
        gl.ClearErrors();
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        int depthBits = gl.AttachmentSize(GL_DEPTH, GL_FRAMEBUFFER_ATTACHMENT_DEPTH_SIZE);
        int stencilBits = gl.AttachmentSize(GL_STENCIL, GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE);
        (uint format, uint attachment) = (depthBits, stencilBits) switch
        {
            (24, 8) => (GL_DEPTH24_STENCIL8, GL_DEPTH_STENCIL_ATTACHMENT),
            (32, 8) => (GL_DEPTH32F_STENCIL8, GL_DEPTH_STENCIL_ATTACHMENT),
            (24, _) => (GL_DEPTH_COMPONENT24, GL_DEPTH_ATTACHMENT),
            (32, _) => (GL_DEPTH_COMPONENT32F, GL_DEPTH_ATTACHMENT),
            (16, _) => (GL_DEPTH_COMPONENT16, GL_DEPTH_ATTACHMENT),
            _ => (0u, 0u),
        };
        if (format == 0)
        {
            PlatformLog.Warning($"Still surfaces are drawn every frame: the screen's depth ({depthBits} bits) has no like off screen.");
            return false;
        }
        _framebuffer = Rlgl.LoadFramebuffer();
        _colour = gl.Renderbuffer(GL_RGBA8, width, height);
        _depth = gl.Renderbuffer(format, width, height);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, _framebuffer);
        gl.AttachRenderbuffer(GL_COLOR_ATTACHMENT0, _colour);
        gl.AttachRenderbuffer(attachment, _depth);
        bool complete = gl.FramebufferComplete() && gl.GetError() == 0;
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!complete)
        {
            PlatformLog.Warning("Still surfaces are drawn every frame: the GL refused a framebuffer for them.");
            Free();
            return false;
        }
        (_width, _height) = (width, height);
        return true;
    }

    private void Free()
    {
        if (_gl == null) return;
        if (_framebuffer != 0) _gl.DeleteFramebuffer(_framebuffer);
        if (_colour != 0) _gl.DeleteRenderbuffer(_colour);
        if (_depth != 0) _gl.DeleteRenderbuffer(_depth);
        _framebuffer = _colour = _depth = 0;
        _width = _height = 0;
        _valid = false;
    }

    public void Dispose() => Free();

    // ---- hashing of looks ----------------------------------------------------------------------------

    /// <summary>Folds <paramref name="v"/> into <paramref name="h"/>.</summary>
    public static ulong Fold(ulong h, ulong v) => (h ^ Mix(v)) * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
    public static ulong Fold(ulong h, float v) => Fold(h, (ulong)BitConverter.SingleToUInt32Bits(v));
    public static ulong Fold(ulong h, Engine.Color c) => Fold(Fold(Fold(Fold(h, c.R), c.G), c.B), c.A);
    public static ulong Fold(ulong h, Vector3 v) => Fold(Fold(Fold(h, v.X), v.Y), v.Z);
    public static ulong Fold(ulong h, in Matrix4x4 m)
    {
        h = Fold(Fold(Fold(Fold(h, m.M11), m.M12), m.M13), m.M14);
        h = Fold(Fold(Fold(Fold(h, m.M21), m.M22), m.M23), m.M24);
        h = Fold(Fold(Fold(Fold(h, m.M31), m.M32), m.M33), m.M34);
        return Fold(Fold(Fold(Fold(h, m.M41), m.M42), m.M43), m.M44);
    }

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33; x *= 0xFF51AFD7ED558CCDUL;
        x ^= x >> 33; x *= 0xC4CEB9FE1A85EC53UL;
        return x ^ (x >> 33);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x100, GL_NEAREST = 0x2600;
    private const uint GL_DEPTH = 0x1801, GL_STENCIL = 0x1802;
    private const uint GL_FRAMEBUFFER_ATTACHMENT_DEPTH_SIZE = 0x8216, GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x8217;
    private const uint GL_RGBA8 = 0x8058, GL_DEPTH24_STENCIL8 = 0x88F0, GL_DEPTH32F_STENCIL8 = 0x8CAD;
    private const uint GL_DEPTH_COMPONENT16 = 0x81A5, GL_DEPTH_COMPONENT24 = 0x81A6, GL_DEPTH_COMPONENT32F = 0x8CAC;
    private const uint GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;

    /// <summary>The few GL calls raylib does not wrap, taken from the function table raylib's loader filled.</summary>
    private sealed class Gl
    {
        private readonly delegate* unmanaged<uint> _getError;
        private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
        private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers, _deleteFramebuffers;
        private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
        private readonly delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
        private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
        private readonly delegate* unmanaged<uint, uint, uint, int*, void> _attachmentParameter;
        private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;

        private Gl(nint[] f)
        {
            _getError = (delegate* unmanaged<uint>)f[0];
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)f[1];
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)f[2];
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)f[3];
            _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)f[4];
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)f[5];
            _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)f[6];
            _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)f[7];
            _attachmentParameter = (delegate* unmanaged<uint, uint, uint, int*, void>)f[8];
            _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)f[9];
        }

        private static readonly string[] Names =
        [
            "glGetError", "glBlitFramebuffer", "glGenRenderbuffers", "glDeleteRenderbuffers", "glDeleteFramebuffers",
            "glBindRenderbuffer", "glRenderbufferStorage", "glFramebufferRenderbuffer",
            "glGetFramebufferAttachmentParameteriv", "glCheckFramebufferStatus",
        ];

        /// <summary>The table, or null where raylib does not export its loader's pointers (or the window is not up).</summary>
        public static Gl? Load()
        {
            try
            {
                var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
                var f = new nint[Names.Length];
                for (int i = 0; i < Names.Length; i++)
                {
                    if (!NativeLibrary.TryGetExport(library, "glad_" + Names[i], out var slot)) return null;
                    f[i] = *(nint*)slot;
                    if (f[i] == 0) return null;
                }
                return new Gl(f);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                return null;
            }
        }

        public uint GetError() => _getError();
        public void ClearErrors() { for (int i = 0; i < 16 && _getError() != 0; i++) { } }

        public void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter) =>
            _blit(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, filter);

        public uint Renderbuffer(uint format, int width, int height)
        {
            uint id;
            _genRenderbuffers(1, &id);
            _bindRenderbuffer(GL_RENDERBUFFER, id);
            _renderbufferStorage(GL_RENDERBUFFER, format, width, height);
            _bindRenderbuffer(GL_RENDERBUFFER, 0);
            return id;
        }

        public void AttachRenderbuffer(uint attachment, uint id) => _framebufferRenderbuffer(GL_FRAMEBUFFER, attachment, GL_RENDERBUFFER, id);
        public bool FramebufferComplete() => _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;

        public int AttachmentSize(uint attachment, uint what)
        {
            int v = 0;
            _attachmentParameter(GL_DRAW_FRAMEBUFFER, attachment, what, &v);
            return v;
        }

        public void DeleteRenderbuffer(uint id) => _deleteRenderbuffers(1, &id);
        public void DeleteFramebuffer(uint id) => _deleteFramebuffers(1, &id);

        private const uint GL_RENDERBUFFER = 0x8D41, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    }
}
