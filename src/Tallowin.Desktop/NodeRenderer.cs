using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Tallowin.Desktop;

/// <summary>
/// Draws a node tree in canvas units (call it inside a camera that maps the canvas to pixels).
/// Depth first in child order; inactive nodes and their children are skipped. Per-frame drawing
/// allocates nothing: label layouts and textures are cached until their source changes.
/// Everything is drawn in premultiplied alpha (textures and tints alike), so that pictures painted
/// ahead of time (<see cref="ShapeStacks"/>) blend exactly as the layers they stand for.
/// </summary>
public sealed unsafe partial class NodeRenderer : IDisposable
{
    private const float PressedScale = 0.96f;

    /// <summary>A held button draws a little smaller: its transform as drawn.</summary>
    internal static Transform2D AsDrawn(Node node, in Transform2D t) =>
        node is ButtonNode { Pressed: true } ? t.Then(Vec2.Zero, 0f, new Vec2(PressedScale, PressedScale)) : t;
    private const float PressedShade = 0.85f;
    private const float ShadowAlpha = 0.3f;
    private static readonly Rectangle DiscSource = new(0, 0, ShapeTextures.Size, ShapeTextures.Size);
    // A few texels from the middle of the disc: solid white at every mip level, for flat fills.
    private static readonly Rectangle SolidSource = new(ShapeTextures.Size / 2f - 2, ShapeTextures.Size / 2f - 2, 4, 4);
    // A thin row through the disc's middle: its alpha across is the disc's edge profile.
    private static readonly Rectangle StripSource = new(0, ShapeTextures.Size / 2f - 2, ShapeTextures.Size, 4);

    private readonly LabelFont font;
    private readonly ImageCache images = new();
    private readonly ShapeStacks stacks = new();
    private readonly ConditionalWeakTable<LabelNode, LabelCache> labels = new();
    private readonly Texture2D[] rings = new Texture2D[RingSteps + 1];
    public const int RingSteps = 64;
    private Texture2D disc, softDisc, star;
    private float pixelsPerUnit = 1f;
    private Vector2 pixelOrigin;
    // Clips in scissor units, outermost first; the first is the whole drawing area.
    private readonly ScissorRect[] clips = new ScissorRect[MaxClipDepth + 1];
    private int clipDepth;
    private const int MaxClipDepth = 16;

    private readonly CanvasCover cover = new();
    private ScissorRect window;
    private ScissorRect region = ScissorRect.Unbounded;
    private bool planned;
    private float scissorPerUnit = 1f;
    private Vector2 scissorOrigin;

    public NodeRenderer(byte[]? fontBytes) : this(RendererPictures.Prepare(fontBytes)) { }

    /// <summary>Uploads pictures made ahead (on any thread); each can be used once.</summary>
    public NodeRenderer(RendererPictures pictures)
    {
        font = LabelFont.Load(pictures.Font);
        disc = pictures.Disc.Upload();
        softDisc = pictures.SoftDisc.Upload();
        star = pictures.Star.Upload();
    }

    public LabelFont Font => font;

    /// <summary>Draws the whole tree, on its own (a capture): nothing is left out, and the changes noted for the window stay as they are.</summary>
    /// <param name="pixelsPerUnit">Output pixels per canvas unit, for snapping text to whole pixels.</param>
    /// <param name="pixelOrigin">Output pixel of the canvas's top left corner.</param>
    /// <param name="scissor">How canvas units map to the scissor's units (window units on screen, pixels in
    /// a render texture), and the scissor in force around the whole drawing, restored after each node clip.</param>
    public void Draw(Node root, float pixelsPerUnit, Vector2 pixelOrigin, in ScissorFrame scissor)
    {
        images.BeginFrame();
        stacks.BeginFrame();
        if (root.Active)
        {
            cover.Find(root, Transform2D.Identity.Then(root.LocalOffset, root.Rotation, root.Scale));
            Draw(root, pixelsPerUnit, pixelOrigin, scissor, ScissorRect.Unbounded, planned: false);
        }
        images.EndFrame();
        stacks.EndFrame();
    }

    /// <summary>
    /// Draws what of the tree falls inside <paramref name="region"/> (scissor units), as the last
    /// <see cref="Changes"/> found it: nodes that draw nowhere near it are passed over. An unbounded
    /// region draws everything, as that frame's boxes would have.
    /// </summary>
    /// <param name="from">Nothing before this place in the draw order is drawn (it is in the box already, from a kept picture).</param>
    public void DrawRegion(Node root, float pixelsPerUnit, Vector2 pixelOrigin, in ScissorFrame scissor, in ScissorRect region, int from = -1)
    {
        if (!root.Active) return;
        coverSeq = Math.Max(CoverFor(region), from);
        Draw(root, pixelsPerUnit, pixelOrigin, scissor, region, planned: true);
        coverSeq = -1;
    }

    /// <summary>Draws, within <paramref name="region"/>, only what comes before place <paramref name="until"/> in the draw order (the picture under a veil).</summary>
    public void DrawBefore(Node root, float pixelsPerUnit, Vector2 pixelOrigin, in ScissorFrame scissor, in ScissorRect region, int until)
    {
        if (!root.Active || region.IsUnbounded) return;
        drawUntil = until;
        Draw(root, pixelsPerUnit, pixelOrigin, scissor, region, planned: true);
        drawUntil = int.MaxValue;
    }

    // In the box being drawn, what comes before this place in the draw order lies under a cover
    // (or is there already); from the other end, nothing at or after drawUntil is drawn.
    private int coverSeq = -1;
    private int drawUntil = int.MaxValue;

    /// <param name="planned">Drawn right after <see cref="Changes"/>: its notes hold for this tree.</param>
    private void Draw(Node root, float pixelsPerUnit, Vector2 pixelOrigin, in ScissorFrame scissor, in ScissorRect region, bool planned)
    {
        this.planned = planned;
        this.pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
        this.pixelOrigin = pixelOrigin;
        scissorPerUnit = scissor.PerUnit;
        scissorOrigin = new Vector2(scissor.OriginX, scissor.OriginY);
        this.region = region;
        clips[0] = scissor.Outer.Intersect(region);
        window = scissor.Window.Intersect(region);
        clipDepth = 0;
        var t = Transform2D.Identity.Then(root.LocalOffset, root.Rotation, root.Scale);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawNode(root, t, root.Alpha, cover.Depth >= 0 ? 0 : -1);
        Raylib.EndBlendMode();
        this.region = ScissorRect.Unbounded;
    }

    /// <param name="pathDepth">The node's depth on the way down to the cover, or -1 off that way.</param>
    private void DrawNode(Node node, Transform2D t, float alpha, int pathDepth = -1)
    {
        if (alpha <= 0f) return;
        // Drawing a part of the window: what draws nowhere in it is passed over.
        bool self = true;
        Drawn? seen = null;
        if (planned && drawn.TryGetValue(node, out seen) && !region.IsUnbounded)
        {
            if (!seen.Subtree.Overlaps(region) || seen.EndSeq < coverSeq || seen.Seq >= drawUntil) return;
            self = seen.Own.Overlaps(region) && seen.Seq >= coverSeq;
        }
        t = AsDrawn(node, t);
        bool bled = node.Bleed && PushBleed();
        bool clipped = node.Clip is Rect clip && PushClip(clip, t);
        if (clipped && clips[clipDepth].IsEmpty) { PopClip(); if (bled) PopClip(); return; }
        // Above the cover, only the way down and what follows it are drawn.
        bool above = pathDepth >= 0 && pathDepth < cover.Depth;
        if (!above && self) DrawSelf(node, t, alpha);
        var children = node.Children;
        int first = 0;
        if (above) first = cover.ChildOnTheWay(pathDepth);
        else if (!planned) first = stacks.TryDrawMade(node, t, alpha, pixelsPerUnit);
        else if (seen is { Stacked: true } && (seen.Seq < coverSeq || stacks.TryDrawPlanned(seen.Stack, node, t)))
        {
            // As the walk that found the changes planned it, so every box of the frame agrees (or
            // hidden in this box, layers and all).
            first = seen.Stack.Count;
        }
        for (int i = first; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Active) continue;
            DrawNode(c, t.Then(c.LocalOffset, c.Rotation, c.Scale), alpha * c.Alpha, above && i == first ? pathDepth + 1 : -1);
        }
        if (clipped) PopClip();
        if (bled) PopClip();
    }

    // A bleeding node leaves the canvas's scissor for the whole window; node clips around it still hold.
    private bool PushBleed()
    {
        if (clipDepth >= MaxClipDepth) return false;
        var next = clipDepth == 0 ? window : clips[clipDepth];
        clips[++clipDepth] = next;
        Apply(next);
        return true;
    }

    /// <summary>Narrows the scissor to the clip's bounds on screen (intersected with the one in force).</summary>
    private bool PushClip(Rect clip, in Transform2D t)
    {
        if (clipDepth >= MaxClipDepth) return false;
        var own = ClipBox(clip, t);
        var next = own.Intersect(clips[clipDepth]);
        clips[++clipDepth] = next;
        Apply(next);
        return true;
    }

    private void PopClip()
    {
        clipDepth--;
        Apply(clips[clipDepth]);
    }

    private static void Apply(in ScissorRect r)
    {
        if (r.IsUnbounded) { Raylib.EndScissorMode(); return; }
        Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    private void DrawSelf(Node node, in Transform2D t, float alpha)
    {
        var rgba = node.Color;
        float a = rgba.a * alpha;
        if (a <= 0.002f) return;
        switch (node)
        {
            case ShapeNode s:
                DrawShape(s, t, Tint(Shaded(s, rgba), a), a);
                break;
            case LabelNode l:
                DrawLabel(l, t, Tint(rgba, a));
                break;
            case ImageNode img:
                DrawImage(img, t, Tint(rgba, a));
                break;
            case LineNode line:
                DrawLine(line, t, Tint(rgba, a));
                break;
        }
    }

    private void DrawShape(ShapeNode s, in Transform2D t, Color color, float alpha)
    {
        float sx = t.ScaleX, sy = t.ScaleY;
        float w = s.Size.x * sx, h = (s.Size.y > 0f ? s.Size.y : s.Size.x) * sy;
        if (w <= 0f || h <= 0f) return;
        float rot = t.RotationDegrees;
        var c = new Vector2(t.origin.x, t.origin.y);
        if (s.ShadowOffset > 0f) DrawShadow(s, c, w, h, rot, s.ShadowOffset * sy, MathF.Min(sx, sy), alpha);

        switch (s.Kind)
        {
            case ShapeKind.Circle:
                DrawTexturePro(disc, DiscSource, c, w, h, rot, color);
                break;
            case ShapeKind.Ring:
                float thick = s.CornerRadius * MathF.Min(sx, sy);
                DrawTexturePro(Ring(ShapeStacks.InnerFraction(thick, w, h)), DiscSource, c, w, h, rot, color);
                break;
            case ShapeKind.Rect:
                DrawTexturePro(disc, SolidSource, c, w, h, rot, color);
                break;
            case ShapeKind.Star:
                DrawTexturePro(star, DiscSource, c, w, h, rot, color);
                break;
            case ShapeKind.RoundedOutline:
                // The ring's quarters make the corners; its middle strips, stretched, the straight edges.
                float r = Math.Clamp(s.CornerRadius * MathF.Min(sx, sy), 1f, MathF.Min(w, h) / 2f);
                float line = MathF.Min(s.Thickness * MathF.Min(sx, sy), r);
                DrawNineSlice(Ring(1f - line / r), c, w, h, r, rot, color);
                break;
            default:
                DrawNineSlice(disc, c, w, h, s.CornerRadius * MathF.Min(sx, sy), rot, color);
                break;
        }
    }

    private void DrawShadow(ShapeNode s, Vector2 c, float w, float h, float rot, float offset, float scale, float alpha)
    {
        var at = new Vector2(c.X, c.Y + offset);
        var color = Tint(Rgba.Black, ShadowAlpha * alpha);
        if (s.Kind == ShapeKind.Star)
        {
            DrawTexturePro(star, DiscSource, at, w * 1.04f, h * 1.04f, rot, Tint(Rgba.Black, 1.5f * ShadowAlpha * alpha));
            return;
        }
        if (s.Kind is ShapeKind.Circle or ShapeKind.Ring)
        {
            float grow = 1f + 2.4f * offset / MathF.Max(w, 1f);
            DrawTexturePro(softDisc, DiscSource, at, w * grow, h * grow, rot, Tint(Rgba.Black, 1.5f * ShadowAlpha * alpha));
            return;
        }
        // The soft disc fades over the outer 45% of its radius: corners of 2/0.45 blur give a fade of
        // twice the blur, centred on the shape's edge.
        float blur = offset;
        float corner = MathF.Max(blur / 0.225f, s.Kind == ShapeKind.RoundedRect ? s.CornerRadius * scale + blur : 0f);
        DrawNineSlice(softDisc, at, w + 2 * blur, h + 2 * blur, corner, rot, color);
    }

    /// <summary>
    /// A rounded rectangle from nine quads of one mask texture: corners are its quarters, edges
    /// strips through its middle, the centre its solid middle. Shared edges never overlap, so
    /// translucent fills stay even.
    /// </summary>
    private void DrawNineSlice(Texture2D tex, Vector2 c, float w, float h, float r, float rot, Color color)
    {
        r = Math.Clamp(r, 0f, MathF.Min(w, h) / 2f);
        if (r < 0.5f / pixelsPerUnit) { DrawTexturePro(tex, SolidSource, c, w, h, rot, color); return; }
        bool rotated = MathF.Abs(rot) > 0.001f;
        float ox = c.X, oy = c.Y;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.X, c.Y, 0f);
            Rlgl.Rotatef(rot, 0f, 0f, 1f);
            ox = oy = 0f;
        }
        float x0 = ox - w / 2f, y0 = oy - h / 2f, x1 = ox + w / 2f - r, y1 = oy + h / 2f - r;
        float half = ShapeTextures.Size / 2f, mid = half - 2f;
        float iw = w - 2 * r, ih = h - 2 * r;
        Quad(tex, SolidSource, x0 + r, y0 + r, iw, ih, color);
        Quad(tex, new Rectangle(mid, 0, 4, half), x0 + r, y0, iw, r, color);
        Quad(tex, new Rectangle(mid, half, 4, half), x0 + r, y1, iw, r, color);
        Quad(tex, new Rectangle(0, mid, half, 4), x0, y0 + r, r, ih, color);
        Quad(tex, new Rectangle(half, mid, half, 4), x1, y0 + r, r, ih, color);
        Quad(tex, new Rectangle(0, 0, half, half), x0, y0, r, r, color);
        Quad(tex, new Rectangle(half, 0, half, half), x1, y0, r, r, color);
        Quad(tex, new Rectangle(0, half, half, half), x0, y1, r, r, color);
        Quad(tex, new Rectangle(half, half, half, half), x1, y1, r, r, color);
        if (rotated) Rlgl.PopMatrix();
    }

    private static void Quad(Texture2D tex, Rectangle src, float x, float y, float w, float h, Color color)
    {
        if (w <= 0f || h <= 0f) return;
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), Vector2.Zero, 0f, color);
    }

    private static void DrawTexturePro(Texture2D tex, Rectangle src, Vector2 c, float w, float h, float rot, Color color) =>
        Raylib.DrawTexturePro(tex, src, new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2f, h / 2f), rot, color);

    private Texture2D Ring(float innerFraction)
    {
        int step = Math.Clamp((int)MathF.Round(innerFraction * RingSteps), 0, RingSteps);
        if (rings[step].Id == 0) rings[step] = ShapeTextures.Upload(ShapeTextures.RingPixels(step / (float)RingSteps));
        return rings[step];
    }

    // A held button draws a shade darker.
    private static Rgba Shaded(ShapeNode s, Rgba rgba) =>
        s is ButtonNode { Pressed: true } ? new Rgba(rgba.r * PressedShade, rgba.g * PressedShade, rgba.b * PressedShade, rgba.a) : rgba;

    // Text reads upright even inside a mirrored parent (the board counts rows upwards).
    private static Transform2D Upright(in Transform2D world) =>
        world.ax.x * world.ay.y - world.ay.x * world.ax.y < 0f ? world with { ay = new Vec2(-world.ay.x, -world.ay.y) } : world;

    private void DrawLabel(LabelNode label, in Transform2D world, Color color)
    {
        var t = Upright(world);
        var layout = Layout(label);
        if (layout.Lines.Length == 0) return;
        float k = t.ScaleY;
        float size = layout.FontSize * k;
        if (size * pixelsPerUnit < 1f) return;
        float rot = t.RotationDegrees;
        bool upright = MathF.Abs(rot) < 0.01f;
        float top = -layout.Height / 2f + (0.5f - font.CapMiddle) * layout.FontSize;
        float boxHalf = label.Size.x / 2f;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => -boxHalf,
                TextAlign.Right => boxHalf - w,
                _ => -w / 2f,
            };
            var p = t.Apply(new Vec2(x, top + i * layout.LineAdvance));
            var pos = new Vector2(p.x, p.y);
            // Whole pixels keep upright text crisp.
            if (upright) pos = Snap(pos);
            Raylib.DrawTextPro(font.Font, layout.Lines[i], pos, Vector2.Zero, rot, size, 0f, color);
        }
    }

    private Vector2 Snap(Vector2 p) => new(
        (MathF.Round(pixelOrigin.X + p.X * pixelsPerUnit) - pixelOrigin.X) / pixelsPerUnit,
        (MathF.Round(pixelOrigin.Y + p.Y * pixelsPerUnit) - pixelOrigin.Y) / pixelsPerUnit);

    /// <summary>
    /// The label's lines as drawn: its own fit, or, in a size group, laid out at the smallest size any
    /// member of the group needs. Rebuilt only when a text, size or layout setting changes.
    /// </summary>
    public TextLayoutResult Layout(LabelNode label)
    {
        var own = OwnLayout(label);
        if (label.SizeGroup is not { } group) return own;
        float size = own.FontSize;
        var members = group.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == label || m.DisplayText.Length == 0) continue;
            size = MathF.Min(size, OwnLayout(m).FontSize / m.FontSize * label.FontSize);
        }
        if (size >= own.FontSize - 0.01f) return own;
        var cache = labels.GetValue(label, static _ => new LabelCache());
        if (cache.Grouped == null || cache.GroupedFrom != own || cache.GroupedFromRefills != own.Refills || MathF.Abs(cache.GroupedSize - size) > 0.01f)
        {
            var layout = TextLayout.Compute(label.DisplayText, size, label.LineSpacing, label.Size, label.Wrap, false, font.Measure, reuse: cache.Grouped);
            var lines = layout.Lines;
            for (int i = 0; i < lines.Length; i++) lines[i] = font.Printable(lines[i]);
            cache.Grouped = layout;
            cache.GroupedFrom = own;
            cache.GroupedFromRefills = own.Refills;
            cache.GroupedSize = size;
        }
        return cache.Grouped;
    }

    private TextLayoutResult OwnLayout(LabelNode label)
    {
        if (!labels.TryGetValue(label, out var cache))
        {
            cache = new LabelCache();
            labels.Add(label, cache);
        }
        if (cache.Layout == null || cache.Version != label.Version || cache.FontSize != label.FontSize
            || cache.Size != label.Size || cache.Wrap != label.Wrap || cache.Shrink != label.ShrinkToFit
            || cache.LineSpacing != label.LineSpacing)
        {
            // A counting number lays out into the layout it had: the one before is nobody else's.
            var layout = TextLayout.Compute(label.DisplayText, label.FontSize, label.LineSpacing, label.Size,
                label.Wrap, label.ShrinkToFit, font.Measure, reuse: cache.Layout);
            var lines = layout.Lines;
            for (int i = 0; i < lines.Length; i++) lines[i] = font.Printable(lines[i]);
            cache.Layout = layout;
            cache.Version = label.Version;
            cache.FontSize = label.FontSize;
            cache.Size = label.Size;
            cache.Wrap = label.Wrap;
            cache.Shrink = label.ShrinkToFit;
            cache.LineSpacing = label.LineSpacing;
        }
        return cache.Layout;
    }

    private void DrawImage(ImageNode node, in Transform2D t, Color color)
    {
        Texture2D tex = node.Runtime != null ? images.Runtime(node.Runtime) : node.ImageId != null ? images.Asset(node.ImageId) : default;
        if (tex.Id == 0) return;
        float w = (node.Size.x > 0f ? node.Size.x : tex.Width) * t.ScaleX;
        float h = (node.Size.y > 0f ? node.Size.y : tex.Height) * t.ScaleY;
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Vector2(t.origin.x, t.origin.y), w, h, t.RotationDegrees, color);
    }

    private void DrawLine(LineNode line, in Transform2D t, Color color)
    {
        var pts = line.Points;
        if (pts.Count == 0) return;
        float width = line.Width * (t.ScaleX + t.ScaleY) / 2f;
        if (width <= 0f) return;
        // Each segment is a strip cut across the disc texture, so its sides fade over the same
        // pixels as the round joins: no hard, stepped edges beside soft joins at any size.
        var prev = ToVector(t.Apply(pts[0]));
        for (int i = 1; i < pts.Count; i++)
        {
            var p = ToVector(t.Apply(pts[i]));
            var d = p - prev;
            float length = d.Length();
            if (length > 0f)
            {
                float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
                Raylib.DrawTexturePro(disc, StripSource, new Rectangle(prev.X, prev.Y, width, length),
                    new Vector2(width / 2f, 0f), angle, color);
            }
            prev = p;
        }
        // Discs at every point make the round joins and caps.
        for (int i = 0; i < pts.Count; i++)
            DrawTexturePro(disc, DiscSource, ToVector(t.Apply(pts[i])), width, width, 0f, color);
    }

    private static Vector2 ToVector(Vec2 v) => new(v.x, v.y);

    /// <summary>A node colour at an alpha, premultiplied, as every draw of the renderer takes it.</summary>
    public static Color Tint(Rgba c, float alpha)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Color(
            (byte)(Math.Clamp(c.r, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.g, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.b, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    public static Color ToColor(Rgba c, float alpha) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        images.Dispose();
        stacks.Dispose();
        for (int i = 0; i < rings.Length; i++)
            if (rings[i].Id != 0) { Raylib.UnloadTexture(rings[i]); rings[i] = default; }
        if (disc.Id != 0) Raylib.UnloadTexture(disc);
        if (star.Id != 0) Raylib.UnloadTexture(star);
        if (softDisc.Id != 0) Raylib.UnloadTexture(softDisc);
        disc = softDisc = star = default;
        font.Dispose();
    }

    private sealed class LabelCache
    {
        public TextLayoutResult? Layout;
        public int Version;
        public float FontSize;
        public Vec2 Size;
        public bool Wrap, Shrink;
        public float LineSpacing;
        public TextLayoutResult? Grouped, GroupedFrom;
        public int GroupedFromRefills;
        public float GroupedSize;
    }
}
