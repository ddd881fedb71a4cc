using System.Numerics;
using System.Runtime.CompilerServices;
using Tallowin.Platform;
using Tallowin.Platform.UI;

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
    // Parts of a mask, as shares of its side. 4/256 of it from the middle of the disc: solid white
    // at every size, for flat fills.
    private const float Texel = 1f / ShapeTextures.Size;
    private static readonly RectF DiscSource = new(0, 0, 1, 1);
    private static readonly RectF SolidSource = new(0.5f - 2 * Texel, 0.5f - 2 * Texel, 4 * Texel, 4 * Texel);
    // A thin row through the disc's middle: its alpha across is the disc's edge profile.
    private static readonly RectF StripSource = new(0, 0.5f - 2 * Texel, 1, 4 * Texel);

    private readonly IDrawDevice device;
    private readonly ILabelFont font;
    private readonly ImageCache images;
    private readonly ShapeStacks stacks;
    private readonly ConditionalWeakTable<LabelNode, LabelCache> labels = new();
    /// <summary>Rings come in this many inner radii, so a ring of any thickness shares a picture.</summary>
    public const int RingSteps = 64;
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

    /// <summary>Draws on <paramref name="device"/> with <paramref name="font"/>; disposing the renderer disposes the font.</summary>
    public NodeRenderer(IDrawDevice device, ILabelFont font)
    {
        this.device = device;
        this.font = font;
        images = new ImageCache(device);
        stacks = new ShapeStacks(device);
    }

    public ILabelFont Font => font;
    public IDrawDevice Device => device;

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
        device.Begin();
        DrawNode(root, t, root.Alpha, cover.Depth >= 0 ? 0 : -1);
        device.End();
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

    private void Apply(in ScissorRect r) => device.Scissor(r);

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

    private void DrawShape(ShapeNode s, in Transform2D t, Color32 color, float alpha)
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
                DrawMask(ShapeMask.Disc, 0f, DiscSource, c, w, h, rot, color);
                break;
            case ShapeKind.Ring:
                float thick = s.CornerRadius * MathF.Min(sx, sy);
                DrawMask(ShapeMask.Ring, ShapeStacks.InnerFraction(thick, w, h), DiscSource, c, w, h, rot, color);
                break;
            case ShapeKind.Rect:
                DrawMask(ShapeMask.Disc, 0f, SolidSource, c, w, h, rot, color);
                break;
            case ShapeKind.Star:
                DrawMask(ShapeMask.Star, 0f, DiscSource, c, w, h, rot, color);
                break;
            case ShapeKind.RoundedOutline:
                // The ring's quarters make the corners; its middle strips, stretched, the straight edges.
                float r = Math.Clamp(s.CornerRadius * MathF.Min(sx, sy), 1f, MathF.Min(w, h) / 2f);
                float line = MathF.Min(s.Thickness * MathF.Min(sx, sy), r);
                DrawNineSlice(ShapeMask.Ring, 1f - line / r, c, w, h, r, rot, color);
                break;
            default:
                DrawNineSlice(ShapeMask.Disc, 0f, c, w, h, s.CornerRadius * MathF.Min(sx, sy), rot, color);
                break;
        }
    }

    private void DrawShadow(ShapeNode s, Vector2 c, float w, float h, float rot, float offset, float scale, float alpha)
    {
        var at = new Vector2(c.X, c.Y + offset);
        var color = Tint(Rgba.Black, ShadowAlpha * alpha);
        if (s.Kind == ShapeKind.Star)
        {
            DrawMask(ShapeMask.Star, 0f, DiscSource, at, w * 1.04f, h * 1.04f, rot, Tint(Rgba.Black, 1.5f * ShadowAlpha * alpha));
            return;
        }
        if (s.Kind is ShapeKind.Circle or ShapeKind.Ring)
        {
            float grow = 1f + 2.4f * offset / MathF.Max(w, 1f);
            DrawMask(ShapeMask.SoftDisc, 0f, DiscSource, at, w * grow, h * grow, rot, Tint(Rgba.Black, 1.5f * ShadowAlpha * alpha));
            return;
        }
        // The soft disc fades over the outer 45% of its radius: corners of 2/0.45 blur give a fade of
        // twice the blur, centred on the shape's edge.
        float blur = offset;
        float corner = MathF.Max(blur / 0.225f, s.Kind == ShapeKind.RoundedRect ? s.CornerRadius * scale + blur : 0f);
        DrawNineSlice(ShapeMask.SoftDisc, 0f, at, w + 2 * blur, h + 2 * blur, corner, rot, color);
    }

    /// <summary>
    /// A rounded rectangle from nine quads of one mask texture: corners are its quarters, edges
    /// strips through its middle, the centre its solid middle. Shared edges never overlap, so
    /// translucent fills stay even.
    /// </summary>
    private void DrawNineSlice(ShapeMask mask, float inner, Vector2 c, float w, float h, float r, float rot, Color32 color)
    {
        r = Math.Clamp(r, 0f, MathF.Min(w, h) / 2f);
        if (r < 0.5f / pixelsPerUnit) { DrawMask(mask, inner, SolidSource, c, w, h, rot, color); return; }
        bool rotated = MathF.Abs(rot) > 0.001f;
        float ox = c.X, oy = c.Y;
        if (rotated)
        {
            device.PushRotation(c, rot);
            ox = oy = 0f;
        }
        float x0 = ox - w / 2f, y0 = oy - h / 2f, x1 = ox + w / 2f - r, y1 = oy + h / 2f - r;
        const float mid = 0.5f - 2 * Texel, strip = 4 * Texel;
        float iw = w - 2 * r, ih = h - 2 * r;
        // The whole mask as drawn is a corner's two radii across.
        float shown = 2f * r * pixelsPerUnit;
        Quad(mask, inner, shown, SolidSource, x0 + r, y0 + r, iw, ih, color);
        Quad(mask, inner, shown, new RectF(mid, 0, strip, 0.5f), x0 + r, y0, iw, r, color);
        Quad(mask, inner, shown, new RectF(mid, 0.5f, strip, 0.5f), x0 + r, y1, iw, r, color);
        Quad(mask, inner, shown, new RectF(0, mid, 0.5f, strip), x0, y0 + r, r, ih, color);
        Quad(mask, inner, shown, new RectF(0.5f, mid, 0.5f, strip), x1, y0 + r, r, ih, color);
        Quad(mask, inner, shown, new RectF(0, 0, 0.5f, 0.5f), x0, y0, r, r, color);
        Quad(mask, inner, shown, new RectF(0.5f, 0, 0.5f, 0.5f), x1, y0, r, r, color);
        Quad(mask, inner, shown, new RectF(0, 0.5f, 0.5f, 0.5f), x0, y1, r, r, color);
        Quad(mask, inner, shown, new RectF(0.5f, 0.5f, 0.5f, 0.5f), x1, y1, r, r, color);
        if (rotated) device.PopRotation();
    }

    private void Quad(ShapeMask mask, float inner, float shown, in RectF src, float x, float y, float w, float h, Color32 color)
    {
        if (w <= 0f || h <= 0f) return;
        device.DrawMask(mask, inner, shown, src, new RectF(x, y, w, h), Vector2.Zero, 0f, color);
    }

    // A mask part centred on c; the whole mask is as wide as the shape.
    private void DrawMask(ShapeMask mask, float inner, in RectF src, Vector2 c, float w, float h, float rot, Color32 color) =>
        device.DrawMask(mask, inner, MathF.Max(w, h) * pixelsPerUnit, src, new RectF(c.X, c.Y, w, h), new Vector2(w / 2f, h / 2f), rot, color);

    // A held button draws a shade darker.
    private static Rgba Shaded(ShapeNode s, Rgba rgba) =>
        s is ButtonNode { Pressed: true } ? new Rgba(rgba.r * PressedShade, rgba.g * PressedShade, rgba.b * PressedShade, rgba.a) : rgba;

    // Text reads upright even inside a mirrored parent (the board counts rows upwards).
    private static Transform2D Upright(in Transform2D world) =>
        world.ax.x * world.ay.y - world.ay.x * world.ax.y < 0f ? world with { ay = new Vec2(-world.ay.x, -world.ay.y) } : world;

    private void DrawLabel(LabelNode label, in Transform2D world, Color32 color)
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
            font.DrawLine(device, layout.Lines[i], pos, rot, size, pixelsPerUnit, color);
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

    private void DrawImage(ImageNode node, in Transform2D t, Color32 color)
    {
        GpuTexture tex = node.Runtime != null ? images.Runtime(node.Runtime) : node.ImageId != null ? images.Asset(node.ImageId) : default;
        if (tex.IsNone) return;
        float w = (node.Size.x > 0f ? node.Size.x : tex.Width) * t.ScaleX;
        float h = (node.Size.y > 0f ? node.Size.y : tex.Height) * t.ScaleY;
        device.Draw(tex, new RectF(0, 0, tex.Width, tex.Height), new RectF(t.origin.x, t.origin.y, w, h), new Vector2(w / 2f, h / 2f), t.RotationDegrees, color);
    }

    private void DrawLine(LineNode line, in Transform2D t, Color32 color)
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
                device.DrawMask(ShapeMask.Disc, 0f, width * pixelsPerUnit, StripSource, new RectF(prev.X, prev.Y, width, length),
                    new Vector2(width / 2f, 0f), angle, color);
            }
            prev = p;
        }
        // Discs at every point make the round joins and caps.
        for (int i = 0; i < pts.Count; i++)
            DrawMask(ShapeMask.Disc, 0f, DiscSource, ToVector(t.Apply(pts[i])), width, width, 0f, color);
    }

    private static Vector2 ToVector(Vec2 v) => new(v.x, v.y);

    /// <summary>A node colour at an alpha, premultiplied, as every draw of the renderer takes it.</summary>
    public static Color32 Tint(Rgba c, float alpha)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Color32(
            (byte)(Math.Clamp(c.r, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.g, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.b, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    public static Color32 ToColor(Rgba c, float alpha) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        images.Dispose();
        stacks.Dispose();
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
