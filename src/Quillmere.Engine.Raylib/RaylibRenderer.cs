using System.Numerics;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Draws the engine's pictures, rectangles and texts with raylib. Pictures are SVG rasterised at
/// the size they are drawn; text uses the game's TrueType font.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IPicturePrefetcher, IDisposable
{
    private readonly SvgRasterizer _rasterizer = new();
    private readonly PictureTextureCache _textures;
    private readonly FontSet _fonts = new();
    private readonly Stack<Rect> _clips = new();
    private bool _blending = true;
    private readonly Dictionary<RenderTexture, (RenderTexture2D pixels, int version)> _targets = new();
    private bool _inTexture;

    // The screen's draws are written down during the frame and drawn at its end, so that the part
    // they share with the frames before can come back from a copy of the screen (FrameReuse).
    private readonly List<DrawCommand> _frame = new();
    private readonly FrameReuse _reuse = new();
    private readonly Dictionary<RenderTexture, (List<DrawCommand> draws, int generation, bool incomplete)> _passes = new();
    private List<DrawCommand>? _pass;
    private int _recordedClips;
    private Color _clear;
    private RenderTexture2D _copy;
    private bool _incomplete;

    public RaylibRenderer(long textureBudgetBytes = PictureTextureCache.DefaultBudgetBytes)
    {
        _textures = new PictureTextureCache(_rasterizer, textureBudgetBytes);
    }

    /// <summary>
    /// The interface's reference resolution: a sliced picture's border (in picture units) is shown
    /// at the window's scale against it, as the canvas scales everything else.
    /// </summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>Pixel size of the play area the interface is laid out in; the host keeps it current.</summary>
    public Vector2 InterfaceSize { get; set; } = new(540, 960);

    /// <summary>Bytes of picture textures held right now.</summary>
    public long TextureBytes => _textures.Bytes;
    public int TextureCount => _textures.Count;

    /// <summary>How long a frame may spend making the textures of pictures rasterised in the background.</summary>
    public static readonly TimeSpan UploadBudgetPerFrame = TimeSpan.FromMilliseconds(4);

    /// <summary>
    /// Lets a frame start from a copy of the screen where its first draws are those of the frames
    /// before (on by default). Off, every draw is made every frame.
    /// </summary>
    public bool ReuseFrames { get; set; } = true;

    /// <summary>
    /// The next frame is drawn in full, not from the copy (set by the host for a screenshot frame). A
    /// window read back while multisampled gives one sample a pixel, the copy the resolved pixels,
    /// so a screenshot of a copied frame would show antialiased edges where one drawn afresh does not.
    /// </summary>
    public bool DrawNextFrameInFull { get; set; }

    /// <summary>Draws of the last frame that came back from the copy of the screen instead of being drawn.</summary>
    public int ReusedDraws { get; private set; }

    /// <summary>Draws the last frame asked for on the screen (render textures' own draws not counted).</summary>
    public int FrameDraws { get; private set; }

    /// <summary>
    /// Called by the host before drawing a frame (<paramref name="clear"/> is the colour the screen is
    /// cleared to): pictures finished in the background get their textures first.
    /// </summary>
    public void BeginFrame(Color clear = default)
    {
        _textures.BeginFrame();
        _textures.TakeFinished(UploadBudgetPerFrame);
        _clips.Clear();
        _frame.Clear();
        _recordedClips = 0;
        _clear = clear;
    }

    /// <summary>Called by the host after drawing: draws the frame, and a clip left open by a broken drawable must not leak into the next one.</summary>
    public void EndFrame()
    {
        if (_inTexture) EndTexture();
        DrawFrame();
        _frame.Clear();
        _recordedClips = 0;
        Blending(true); // raylib's own drawing after the scene (and the next frame) expects it
        if (_clips.Count == 0) return;
        _clips.Clear();
        RaylibApi.EndScissorMode();
    }

    private void DrawFrame()
    {
        var width = RaylibApi.GetRenderWidth();
        var height = RaylibApi.GetRenderHeight();
        var reuse = 0;
        var copyAt = -1;
        if (ReuseFrames && width > 0 && height > 0)
        {
            if (_copy.Id != 0 && (_copy.Texture.Width != width || _copy.Texture.Height != height))
            {
                RaylibApi.UnloadRenderTexture(_copy);
                _copy = default;
                _reuse.Forget();
            }
            _reuse.Plan(_frame, _clear, new Vector2(width, height), out reuse, out copyAt);
            if (reuse > 0 && _copy.Id == 0) { reuse = 0; _reuse.Forget(); }
            if (DrawNextFrameInFull) { reuse = 0; copyAt = -1; }
        }
        DrawNextFrameInFull = false;
        ReusedDraws = reuse;
        FrameDraws = _frame.Count;
        _incomplete = false;
        if (reuse > 0)
        {
            // The copy is the whole screen, opaque: nothing under it needs reading.
            Blending(false);
            var t = _copy.Texture;
            RaylibApi.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            for (var i = 0; i < reuse; i++)
            {
                // Still on screen through the copy: their textures are in use and must not go idle.
                if (_frame[i].kind == DrawKind.Image) TouchImage(_frame[i].image);
                if (_frame[i].kind == DrawKind.PushClip) _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(_frame[i].rect) : _frame[i].rect);
                else if (_frame[i].kind == DrawKind.PopClip && _clips.Count > 0) _clips.Pop();
            }
            if (_clips.Count > 0) ApplyScissor(_clips.Peek());
        }
        for (var i = reuse; i < _frame.Count; i++)
        {
            if (i == copyAt) TakeCopy(copyAt, width, height);
            Execute(_frame[i]);
        }
        if (copyAt == _frame.Count) TakeCopy(copyAt, width, height);
    }

    /// <summary>Copies the screen as it is now (multisampling resolved) to be drawn back in later frames.</summary>
    private void TakeCopy(int count, int width, int height)
    {
        if (_incomplete) { _reuse.Forget(); return; } // a picture still missing must not stay missing
        if (_copy.Id == 0)
        {
            _copy = RaylibApi.LoadRenderTexture(width, height);
            RaylibApi.SetTextureFilter(_copy.Texture, TextureFilter.Point);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _copy.Id);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        if (_clips.Count > 0) ApplyScissor(_clips.Peek());
        _reuse.Taken(_frame, count, _clear);
    }

    private const int ColorBufferBit = 0x4000;

    // The binding declares rlBlitFramebuffer without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    private void Execute(in DrawCommand c)
    {
        switch (c.kind)
        {
            case DrawKind.Image: DrawImageNow(c.image); break;
            case DrawKind.Fill: FillRectNow(c.rect, c.color, c.radius); break;
            case DrawKind.Text: DrawTextNow(c.text!, new Vector2(c.rect.x, c.rect.y), c.rect.width, c.color, c.bold); break;
            case DrawKind.PushClip: PushClipNow(c.rect); break;
            case DrawKind.PopClip: if (_clips.Count > 0) PopClipNow(); break;
            case DrawKind.Texture: DrawTextureNow(c.target!, c.rect, c.color); break;
        }
    }

    /// <summary>Draws of the screen wait for the end of the frame; draws into a render texture are made at once.</summary>
    private bool Record(in DrawCommand command)
    {
        if (_inTexture) { _pass?.Add(command); return false; }
        _frame.Add(command);
        return true;
    }

    public void DrawImage(in ImageDraw image)
    {
        if (!Record(DrawCommand.Image(image))) DrawImageNow(image);
    }

    private void TouchImage(in ImageDraw image)
    {
        if (image.picture == null || !RasterSize(image, out var raster)) return;
        _textures.Touch(image.picture, raster.X, raster.Y, whole: image.sliceBorder > 0f);
    }

    private void DrawImageNow(in ImageDraw image)
    {
        var width = image.size.X;
        var height = image.size.Y;
        var flipX = image.flipX ^ (width < 0);
        var flipY = height < 0;
        width = MathF.Abs(width);
        height = MathF.Abs(height);
        if (width < 0.5f || height < 0.5f || image.tint.a <= 0f) return;

        // A mirrored picture turns about its pivot, as a negative scale would.
        var pivotX = flipX ? 1f - image.pivot.X : image.pivot.X;
        var pivotY = flipY ? 1f - image.pivot.Y : image.pivot.Y;
        var origin = new Vector2(pivotX * width, pivotY * height);
        var dest = new Rectangle(image.position.X, image.position.Y, width, height);
        var tint = image.tint.ToRaylib();

        if (image.picture == null)
        {
            Blending(true);
            RaylibApi.DrawRectanglePro(dest, origin, image.rotation, tint);
            return;
        }

        if (!RasterSize(image, out var raster)) return;
        var sliced = image.sliceBorder > 0f;
        var placed = _textures.GetPlaced(image.picture, raster.X, raster.Y, whole: sliced);
        if (placed is not { } p)
        {
            if (!_textures.Knows(image.picture, PictureTextureCache.Quantize(raster.X), PictureTextureCache.Quantize(raster.Y), sliced)) _incomplete = true;
            return;
        }
        var t = p.texture;

        if (sliced)
        {
            Blending(true);
            var native = image.picture.nativeSize;
            var edgeX = (int)MathF.Round(MathF.Min(image.sliceBorder * t.Width / native.X, t.Width / 2f));
            var edgeY = (int)MathF.Round(MathF.Min(image.sliceBorder * t.Height / native.Y, t.Height / 2f));
            var info = new NPatchInfo
            {
                Source = new Rectangle(0, 0, t.Width, t.Height),
                Left = edgeX, Right = edgeX, Top = edgeY, Bottom = edgeY,
                Layout = NPatchLayout.NinePatch,
            };
            RaylibApi.DrawTextureNPatch(t, info, dest, origin, image.rotation, tint);
            return;
        }

        var src = image.source;
        var srcW = Math.Clamp(src.width, 1e-4f, 1f);
        var srcH = Math.Clamp(src.height, 1e-4f, 1f);
        Rectangle source;
        if (!p.cropped)
        {
            source = new Rectangle(src.x * t.Width, src.y * t.Height, srcW * t.Width, srcH * t.Height);
        }
        else
        {
            var size = new Vector2(width, height);
            if (!KeptPart(p, src, flipX, flipY, ref size, ref origin, out source)) return;
            dest = new Rectangle(dest.X, dest.Y, size.X, size.Y);
        }
        if (flipX) source.Width = -source.Width;
        if (flipY) source.Height = -source.Height;
        // An opaque picture at full tint replaces what is under it: drawn without blending, a
        // software renderer neither reads the pixels under it nor keeps the clear it covers.
        Blending(!(p.opaque && tint.A == 255));
        RaylibApi.DrawTexturePro(t, source, dest, origin, image.rotation, tint);
    }

    /// <summary>
    /// For a cut-down texture: the part of the picture's shown part that the texture keeps, as the
    /// texture's source rectangle, with the drawn size and the pivot moved so that every kept pixel
    /// lands where it would in the whole picture (the clear rest is simply not filled). False when
    /// nothing kept is shown. <paramref name="shown"/> is the shown part in 0..1 of the whole.
    /// </summary>
    internal static bool KeptPart(in PlacedTexture p, Rect shown, bool flipX, bool flipY, ref Vector2 size, ref Vector2 origin, out Rectangle source)
    {
        source = default;
        float fullW = p.fullWidth, fullH = p.fullHeight;
        var shownX = shown.x * fullW;
        var shownY = shown.y * fullH;
        var shownW = Math.Clamp(shown.width, 1e-4f, 1f) * fullW;
        var shownH = Math.Clamp(shown.height, 1e-4f, 1f) * fullH;
        var x0 = MathF.Max(shownX, p.x);
        var y0 = MathF.Max(shownY, p.y);
        var x1 = MathF.Min(shownX + shownW, p.x + p.texture.Width);
        var y1 = MathF.Min(shownY + shownH, p.y + p.texture.Height);
        if (x1 <= x0 || y1 <= y0) return false;
        var scaleX = size.X / shownW;
        var scaleY = size.Y / shownH;
        // A mirrored picture shows its right (or bottom) edge first.
        var offsetX = (flipX ? shownX + shownW - x1 : x0 - shownX) * scaleX;
        var offsetY = (flipY ? shownY + shownH - y1 : y0 - shownY) * scaleY;
        size = new Vector2((x1 - x0) * scaleX, (y1 - y0) * scaleY);
        origin -= new Vector2(offsetX, offsetY);
        source = new Rectangle(x0 - p.x, y0 - p.y, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Switches blending, flushing what was drawn with the other setting first.</summary>
    private void Blending(bool on)
    {
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _blending = on;
    }

    /// <summary>The pixel size a picture is rasterised at for this draw; false when nothing is drawn.</summary>
    private bool RasterSize(in ImageDraw image, out Vector2 raster)
    {
        raster = default;
        var picture = image.picture;
        var width = MathF.Abs(image.size.X);
        var height = MathF.Abs(image.size.Y);
        if (picture == null || width < 0.5f || height < 0.5f || image.tint.a <= 0f) return false;
        if (image.sliceBorder > 0f)
        {
            // The border keeps the scale the interface is shown at (the window against the reference
            // resolution), shrunk only where the corners would not fit the drawn size.
            var native = picture.nativeSize;
            if (native.X <= 0 || native.Y <= 0) return false;
            var scale = MathF.Min(InterfaceSize.X / ReferenceResolution.X, InterfaceSize.Y / ReferenceResolution.Y);
            scale = MathF.Min(scale, MathF.Min(width / (2f * image.sliceBorder), height / (2f * image.sliceBorder)));
            if (!(scale > 0f)) return false;
            raster = native * scale;
            return true;
        }
        // The whole picture at the scale it is shown; the source part of it is what appears.
        raster = new Vector2(width / Math.Clamp(image.source.width, 1e-4f, 1f), height / Math.Clamp(image.source.height, 1e-4f, 1f));
        return true;
    }

    /// <summary>
    /// Runs a draw without drawing to find the pictures it needs that are not rasterised yet, and
    /// rasterises those on all cores at once (a new screen full of pictures would otherwise cost one
    /// SVG after another on the main thread). Returns how many were made.
    /// </summary>
    public int Prefetch(Action<IRenderer> draw)
    {
        var recorder = new PrefetchRecorder(this);
        draw(recorder);
        var wanted = recorder.wanted;
        if (wanted.Count < 2) return 0; // a single one costs the same inline
        var pixels = new Raster?[wanted.Count];
        Parallel.For(0, wanted.Count, i => pixels[i] = _rasterizer.Rasterize(wanted[i].picture, wanted[i].width, wanted[i].height));
        for (var i = 0; i < wanted.Count; i++) _textures.Add(wanted[i].picture, wanted[i].width, wanted[i].height, pixels[i], wanted[i].whole);
        return wanted.Count;
    }

    /// <summary>
    /// Like <see cref="Prefetch"/>, but returns at once: the pictures the draw needs are rasterised
    /// on worker threads, and their textures made at the start of later frames (a few milliseconds
    /// of uploads a frame, see <see cref="BeginFrame"/>). A draw that needs one still on its way
    /// waits for just that one. Returns how many were started. Main thread only.
    /// </summary>
    public int PrefetchInBackground(Action<IRenderer> draw)
    {
        var recorder = new PrefetchRecorder(this);
        draw(recorder);
        var started = 0;
        foreach (var (picture, width, height, whole) in recorder.wanted)
            if (_textures.StartInBackground(picture, width, height, whole)) started++;
        return started;
    }

    /// <summary>One picture, to be drawn whole at this size in window pixels (see <see cref="PrefetchInBackground(Action{IRenderer})"/>).</summary>
    public bool PrefetchInBackground(Picture picture, float widthPixels, float heightPixels)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!(widthPixels >= 0.5f && heightPixels >= 0.5f)) return false;
        return _textures.StartInBackground(picture, PictureTextureCache.Quantize(widthPixels), PictureTextureCache.Quantize(heightPixels));
    }

    /// <summary>
    /// Reads on worker threads the SVG of every picture the draw names, whatever size it would be
    /// drawn at (even none yet: a scene not laid out), so the first rasters of a new screen only draw.
    /// Returns how many pictures were named.
    /// </summary>
    public int LoadInBackground(Action<IRenderer> draw)
    {
        var recorder = new PrefetchRecorder(this) { anySize = true };
        draw(recorder);
        foreach (var picture in recorder.named) _rasterizer.LoadInBackground(picture);
        return recorder.named.Count;
    }

    /// <summary>Pictures being rasterised on worker threads, or finished and waiting for their texture.</summary>
    public int PicturesOnTheirWay => _textures.InFlight;

    /// <summary>Pictures rasterised since the renderer was made.</summary>
    public int Rasterisations => _textures.Rasterisations;

    private sealed class PrefetchRecorder(RaylibRenderer owner) : IRenderer
    {
        private readonly HashSet<(string, int, int, bool)> _seen = new();
        public readonly List<(Picture picture, int width, int height, bool whole)> wanted = new();
        public readonly HashSet<Picture> named = new();
        public bool anySize;

        public void DrawImage(in ImageDraw image)
        {
            if (anySize)
            {
                if (image.picture != null) named.Add(image.picture);
                return;
            }
            if (!owner.RasterSize(image, out var raster)) return;
            var picture = image.picture!;
            var w = PictureTextureCache.Quantize(raster.X);
            var h = PictureTextureCache.Quantize(raster.Y);
            var whole = image.sliceBorder > 0f;
            if (owner._textures.Knows(picture, w, h, whole) || owner._textures.IsInFlight(picture, w, h, whole) || !_seen.Add((picture.path, w, h, whole))) return;
            wanted.Add((picture, w, h, whole));
        }

        public Vector2 MeasureText(string text, float sizePixels, bool bold) => owner.MeasureText(text, sizePixels, bold);
        public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { }
        public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0f) return;
        if (!Record(DrawCommand.Fill(rect, color, cornerRadius))) FillRectNow(rect, color, cornerRadius);
    }

    private void FillRectNow(Rect rect, Color color, float cornerRadius)
    {
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0f) return;
        Blending(true);
        var r = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        if (cornerRadius <= 0.5f)
        {
            RaylibApi.DrawRectangleRec(r, color.ToRaylib());
            return;
        }
        // Raylib's roundness is the radius over half the shorter side.
        var roundness = Math.Clamp(cornerRadius * 2f / MathF.Min(rect.width, rect.height), 0f, 1f);
        var segments = Math.Clamp((int)(cornerRadius / 2f), 6, 24);
        RaylibApi.DrawRectangleRounded(r, roundness, segments, color.ToRaylib());
    }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold)
    {
        if (color.a <= 0f || string.IsNullOrEmpty(text)) return;
        if (!Record(DrawCommand.Text(text, topLeft, sizePixels, color, bold))) DrawTextNow(text, topLeft, sizePixels, color, bold);
    }

    private void DrawTextNow(string text, Vector2 topLeft, float sizePixels, Color color, bool bold)
    {
        Blending(true);
        _fonts.Draw(text, topLeft, sizePixels, color.ToRaylib(), bold);
    }

    public Vector2 MeasureText(string text, float sizePixels, bool bold) => _fonts.Measure(text, sizePixels, bold);

    public void PushClip(Rect rect)
    {
        if (_inTexture) { _pass?.Add(DrawCommand.Push(rect)); PushClipNow(rect); return; }
        _frame.Add(DrawCommand.Push(rect));
        _recordedClips++;
    }

    public void PopClip()
    {
        if (_inTexture)
        {
            if (_clips.Count == 0) throw new InvalidOperationException("PopClip was called with no clip pushed.");
            _pass?.Add(DrawCommand.Pop);
            PopClipNow();
            return;
        }
        if (_recordedClips == 0) throw new InvalidOperationException("PopClip was called with no clip pushed.");
        _frame.Add(DrawCommand.Pop);
        _recordedClips--;
    }

    private void PushClipNow(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyScissor(clip);
    }

    private void PopClipNow()
    {
        _clips.Pop();
        if (_clips.Count > 0) ApplyScissor(_clips.Peek());
        else RaylibApi.EndScissorMode();
    }

    private static void ApplyScissor(Rect clip)
    {
        var x0 = (int)MathF.Floor(clip.xMin);
        var y0 = (int)MathF.Floor(clip.yMin);
        var x1 = (int)MathF.Ceiling(clip.xMax);
        var y1 = (int)MathF.Ceiling(clip.yMax);
        RaylibApi.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void BeginTexture(RenderTexture target, Color clear)
    {
        if (_inTexture) throw new InvalidOperationException($"Render texture \"{target.name}\" was begun inside another one.");
        if (!_targets.TryGetValue(target, out var held) || held.version != target.version)
        {
            if (held.pixels.Id != 0) RaylibApi.UnloadRenderTexture(held.pixels);
            held = (RaylibApi.LoadRenderTexture(target.width, target.height), target.version);
            RaylibApi.SetTextureFilter(held.pixels.Texture, TextureFilter.Bilinear);
            _targets[target] = held;
        }
        Blending(true);
        // The screen's draws wait for the end of the frame, so no screen clip is open here.
        _clips.Clear();
        RaylibApi.EndScissorMode();
        RaylibApi.BeginTextureMode(held.pixels);
        RaylibApi.ClearBackground(clear.ToRaylib());
        if (target.premultiplied)
        {
            // Colours go in multiplied by their alpha and the alpha adds up as coverage does, so
            // the texture drawn over the screen later gives what drawing each piece there would.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            RaylibApi.BeginBlendMode(BlendMode.CustomSeparate);
        }
        _premultipliedPass = target.premultiplied;
        _inTexture = true;
        // The pass starts with its clear and the texture's size, so a resized texture counts as changed.
        _pass = new List<DrawCommand> { DrawCommand.Fill(new Rect(0, 0, target.width, target.height), clear, 0f) };
        _passTarget = target;
        _screenIncomplete = _incomplete;
        _incomplete = false;
    }

    private RenderTexture? _passTarget;
    private bool _screenIncomplete;
    private bool _premultipliedPass;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void EndTexture()
    {
        if (!_inTexture) return;
        Blending(true);
        if (_clips.Count > 0) { _clips.Clear(); RaylibApi.EndScissorMode(); }
        if (_premultipliedPass) RaylibApi.EndBlendMode();
        _premultipliedPass = false;
        RaylibApi.EndTextureMode();
        _inTexture = false;
        // The texture's generation goes up only when what was drawn into it changed.
        if (_pass != null && _passTarget != null)
        {
            var same = _passes.TryGetValue(_passTarget, out var last) && !last.incomplete && last.draws.SequenceEqual(_pass);
            _passes[_passTarget] = (_pass, same ? last.generation : last.generation + 1, _incomplete);
        }
        _pass = null;
        _passTarget = null;
        _incomplete = _screenIncomplete;
    }

    public void DrawTexture(RenderTexture texture, Rect rect, Color tint)
    {
        var generation = _passes.TryGetValue(texture, out var pass) ? pass.generation : 0;
        if (!Record(DrawCommand.Texture(texture, generation, rect, tint))) DrawTextureNow(texture, rect, tint);
    }

    private void DrawTextureNow(RenderTexture texture, Rect rect, Color tint)
    {
        if (!_targets.TryGetValue(texture, out var held) || rect.width < 0.5f || rect.height < 0.5f || tint.a <= 0f) return;
        Blending(true);
        var t = held.pixels.Texture;
        // Render textures are stored bottom row first.
        var source = new Rectangle(0, 0, t.Width, -t.Height);
        var dest = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        if (!texture.premultiplied)
        {
            RaylibApi.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, tint.ToRaylib());
            return;
        }
        // Already multiplied by alpha: faded by scaling every channel alike.
        RaylibApi.BeginBlendMode(BlendMode.AlphaPremultiply);
        var a = tint.a;
        RaylibApi.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, new Color(tint.r * a, tint.g * a, tint.b * a, a).ToRaylib());
        RaylibApi.EndBlendMode();
    }

    public void Dispose()
    {
        foreach (var held in _targets.Values) RaylibApi.UnloadRenderTexture(held.pixels);
        if (_copy.Id != 0) RaylibApi.UnloadRenderTexture(_copy);
        _copy = default;
        _targets.Clear();
        _textures.Dispose();
        _rasterizer.Dispose();
        _fonts.Dispose();
    }
}
