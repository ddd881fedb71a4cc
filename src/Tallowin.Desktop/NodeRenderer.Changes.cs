using System.Numerics;
using System.Runtime.CompilerServices;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

// What changed on screen since the last frame: a walk of the tree that draws nothing and notes, for
// every node, where it draws and how it looks. A node whose place or look changed, that appeared or
// that went leaves both its old and its new place to be drawn again; the rest of the window keeps
// the pixels it has.
public sealed unsafe partial class NodeRenderer
{
    // Pixels around every box: snapped text, filtered edges and rounding never reach past it.
    private const float Margin = 4f;

    private readonly Dictionary<Node, Drawn> drawn = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Drawn> spareDrawn = new();
    private readonly List<Node> gone = new();
    private readonly DamageRegions damage = new();
    private long measured;
    private int noted;
    // Opaque rectangles on screen this frame, each with its place in the draw order: a box wholly
    // inside one draws nothing that comes before it (the board under a popup's panel, say).
    private readonly List<(ScissorRect Inside, int Seq)> covers = new();
    private Vec2 canvasSize;

    /// <summary>
    /// The last translucent fill over the whole canvas (a popup's dimming) by its place in the draw
    /// order, or -1: what is drawn before it can be kept as a picture while it stays the same.
    /// </summary>
    public int Veil { get; private set; } = -1;

    /// <summary>The first place in the draw order that changed this frame (int.MaxValue for none): a kept picture of what comes before it still holds.</summary>
    public int FirstChange { get; private set; } = int.MaxValue;


    /// <summary>
    /// The boxes of the surface that changed since the last call, in scissor units. With
    /// <paramref name="whole"/> (a new or resized surface, another backdrop colour) it is all of it;
    /// the places of the nodes are noted either way, for the next frame and for the draw that follows.
    /// </summary>
    public DamageRegions Changes(Node root, float pixelsPerUnit, Vector2 pixelOrigin, in ScissorFrame scissor, int surfaceWidth, int surfaceHeight, bool whole)
    {
        this.pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
        this.pixelOrigin = pixelOrigin;
        scissorPerUnit = scissor.PerUnit;
        scissorOrigin = new Vector2(scissor.OriginX, scissor.OriginY);
        window = scissor.Window;
        measured++;
        noted = 0;
        covers.Clear();
        Veil = -1;
        FirstChange = whole ? 0 : int.MaxValue;
        canvasSize = root.Size;
        images.BeginFrame();
        stacks.BeginFrame();
        damage.Begin(surfaceWidth, surfaceHeight);
        if (whole) damage.AddWhole();
        if (root.Active)
        {
            var t = Transform2D.Identity.Then(root.LocalOffset, root.Rotation, root.Scale);
            cover.Find(root, t);
            Measure(root, t, root.Alpha, cover.Depth >= 0 ? 0 : -1, scissor.Outer, 0, 0x9e3779b97f4a7c15UL, out _);
        }
        // Only when some node noted last time was not met again is there anything to let go.
        if (noted < drawn.Count)
            foreach (var (node, d) in drawn)
            {
                if (d.Seen == measured) continue;
                damage.Add(d.Own);
                FirstChange = Math.Min(FirstChange, d.Seq);
                gone.Add(node);
            }
        foreach (var node in gone)
        {
            spareDrawn.Push(drawn[node]);
            drawn.Remove(node);
        }
        gone.Clear();
        images.EndFrame();
        stacks.EndFrame();
        damage.End();
        return damage;
    }

    /// <param name="clip">The scissor in force around the node, in scissor units.</param>
    /// <param name="clips">How many node clips or bleeds enclose it.</param>
    /// <param name="order">The node's place in the draw order: a node moved in front of or behind its
    /// siblings looks the same but covers them differently.</param>
    /// <param name="subtree">Where the node and everything under it draws.</param>
    private void Measure(Node node, Transform2D t, float alpha, int pathDepth, ScissorRect clip, int clips, ulong order, out ScissorRect subtree)
    {
        subtree = default;
        if (alpha <= 0f) return;
        t = AsDrawn(node, t);
        if (node.Bleed) { clip = clips == 0 ? window : clip; clips++; }
        if (node.Clip is Rect c)
        {
            clip = ClipBox(c, t).Intersect(clip);
            clips++;
            if (clip.IsEmpty) return;
        }
        bool above = pathDepth >= 0 && pathDepth < cover.Depth;
        ScissorRect own = default;
        ulong look = 0;
        if (!above && Look(node, t, alpha, out own, out look))
        {
            own = own.Intersect(clip);
            look = Mix(look, (uint)order) ^ order;
        }
        var record = Note(node, own, look);
        if (!above && clips == 0) NoteCover(node, t, alpha, clip);
        // Round layers drawn as one picture or one by one differ by a shade at the edges: when that
        // changes, the whole stack is drawn again, never half of each.
        ShapeStacks.StackKey key = default;
        bool stacked = !above && stacks.Plan(node, t, alpha, pixelsPerUnit, ShadowAlpha, out key);
        bool restacked = stacked != record.Stacked || (stacked && !key.Equals(record.Stack));
        var before = record.Subtree;
        record.Stacked = stacked;
        record.Stack = key;
        subtree = own;

        var children = node.Children;
        int first = above ? cover.ChildOnTheWay(pathDepth) : 0;
        for (int i = first; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.Active) continue;
            Measure(ch, t.Then(ch.LocalOffset, ch.Rotation, ch.Scale), alpha * ch.Alpha, above && i == first ? pathDepth + 1 : -1, clip, clips,
                Mix(order, (uint)i), out var under);
            subtree = subtree.Union(under);
        }
        record.Subtree = subtree;
        record.EndSeq = noted;
        if (restacked)
        {
            FirstChange = Math.Min(FirstChange, record.Seq);
            damage.Add(before);
            damage.Add(subtree);
        }
    }

    // A plain fill, opaque all through and square to the screen, under no clip of its own: where it
    // surely paints every pixel (inside its edges, and for rounded corners inside either of the two
    // bands between them), nothing drawn before it shows.
    private void NoteCover(Node node, in Transform2D t, float alpha, in ScissorRect clip)
    {
        if (node is not ShapeNode { Kind: ShapeKind.Rect or ShapeKind.RoundedRect } s || s is ButtonNode) return;
        if (MathF.Abs(t.ax.y) > 1e-4f || MathF.Abs(t.ay.x) > 1e-4f) return;
        float hw = s.Size.x / 2f, hh = (s.Size.y > 0f ? s.Size.y : s.Size.x) / 2f;
        if (hw <= 0f || hh <= 0f) return;
        var (minX, minY, maxX, maxY) = Bounds(t, -hw, -hh, hw, hh);
        float a = s.Color.a * alpha;
        if (a < 0.999f)
        {
            if (s.Kind == ShapeKind.Rect && a > 0.002f && CanvasCover.Spans(minX, minY, maxX, maxY, canvasSize)) Veil = noted;
            return;
        }
        float r = s.Kind == ShapeKind.RoundedRect
            ? Math.Clamp(s.CornerRadius * MathF.Min(MathF.Abs(t.ScaleX), MathF.Abs(t.ScaleY)), 0f, MathF.Min(maxX - minX, maxY - minY) / 2f)
            : 0f;
        AddCover(Inside(minX + r, minY, maxX - r, maxY).Intersect(clip));
        if (r > 0f) AddCover(Inside(minX, minY + r, maxX, maxY - r).Intersect(clip));
    }

    private void AddCover(in ScissorRect inside)
    {
        if (!inside.IsEmpty) covers.Add((inside, noted));
    }

    // Canvas units to whole scissor units, inwards, clear of the edge's filtered pixels.
    private ScissorRect Inside(float minX, float minY, float maxX, float maxY)
    {
        const float Edge = 2f;
        float x0 = MathF.Ceiling(scissorOrigin.X + minX * scissorPerUnit + Edge), y0 = MathF.Ceiling(scissorOrigin.Y + minY * scissorPerUnit + Edge);
        float x1 = MathF.Floor(scissorOrigin.X + maxX * scissorPerUnit - Edge), y1 = MathF.Floor(scissorOrigin.Y + maxY * scissorPerUnit - Edge);
        return Whole(x0, y0, x1, y1);
    }

    // Whole scissor units as a box; far off the surface (a node flown away), no box at all rather than an overflow.
    private static ScissorRect Whole(float x0, float y0, float x1, float y1)
    {
        const float Far = 1 << 20;
        if (!(x0 <= x1) || !(y0 <= y1) || x1 < -Far || y1 < -Far || x0 > Far || y0 > Far) return default;
        x0 = MathF.Max(x0, -Far); y0 = MathF.Max(y0, -Far); x1 = MathF.Min(x1, Far); y1 = MathF.Min(y1, Far);
        return new ScissorRect((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0));
    }

    /// <summary>The place in the draw order of the last cover the box lies wholly inside, or -1.</summary>
    private int CoverFor(in ScissorRect box)
    {
        if (box.IsUnbounded || box.IsEmpty) return -1;
        for (int i = covers.Count - 1; i >= 0; i--)
        {
            if (covers[i].Inside.Contains(box)) return covers[i].Seq;
        }
        return -1;
    }

    private Drawn Note(Node node, in ScissorRect own, ulong look)
    {
        noted++;
        if (drawn.TryGetValue(node, out var d))
        {
            if (d.Look != look || d.Own != own)
            {
                damage.Add(d.Own);
                damage.Add(own);
                FirstChange = Math.Min(FirstChange, noted);
            }
        }
        else
        {
            d = spareDrawn.Count > 0 ? spareDrawn.Pop() : new Drawn();
            d.Stacked = false;
            d.Subtree = default;
            drawn.Add(node, d);
            damage.Add(own);
            FirstChange = Math.Min(FirstChange, noted);
        }
        d.Seen = measured;
        d.Seq = noted;
        d.Own = own;
        d.Look = look;
        return d;
    }

    /// <summary>Where the node draws itself and a fingerprint of everything that decides its pixels; false if it draws nothing.</summary>
    private bool Look(Node node, in Transform2D t, float alpha, out ScissorRect box, out ulong look)
    {
        box = default;
        look = 0;
        var rgba = node.Color;
        float a = rgba.a * alpha;
        if (a <= 0.002f) return false;
        ulong h = Start(t);
        switch (node)
        {
            case ShapeNode s:
            {
                rgba = Shaded(s, rgba);
                float hw = s.Size.x / 2f, hh = (s.Size.y > 0f ? s.Size.y : s.Size.x) / 2f;
                if (hw <= 0f || hh <= 0f) return false;
                box = Box(t, -hw, -hh, hw, hh);
                if (s.ShadowOffset > 0f)
                {
                    // Shadows spread and fall below the shape: room for the widest of them, turned.
                    float off = s.ShadowOffset * t.ScaleY * scissorPerUnit;
                    box = Grow(box, 1.8f * off, 1.8f * off, 1.8f * off, 3f * off);
                }
                h = Mix(h, 1u + (uint)s.Kind);
                h = Mix(h, s.Size.x); h = Mix(h, s.Size.y); h = Mix(h, s.CornerRadius); h = Mix(h, s.ShadowOffset); h = Mix(h, s.Thickness);
                break;
            }
            case LabelNode l:
            {
                var world = Upright(t);
                var layout = Layout(l);
                int n = layout.Lines.Length;
                if (n == 0) return false;
                float fs = layout.FontSize;
                float half = MathF.Max(l.Size.x / 2f, layout.Width);
                float top = -layout.Height / 2f + (0.5f - font.CapMiddle) * fs;
                box = Box(world, -half, top - 0.3f * fs, half, top + (n - 1) * layout.LineAdvance + 1.3f * fs);
                h = Mix(h, 16u + (uint)l.Align);
                h = Mix(h, (uint)RuntimeHelpers.GetHashCode(layout)); h = Mix(h, (uint)layout.Refills);
                h = Mix(h, (uint)l.Version); h = Mix(h, l.Size.x); h = Mix(h, fs);
                break;
            }
            case ImageNode img:
            {
                int w, ht;
                uint id;
                if (img.Runtime is { } pic)
                {
                    // Not uploaded here: only kept from being let go while it stays on screen.
                    images.Touch(pic);
                    (w, ht, id) = (pic.Width, pic.Height, (uint)RuntimeHelpers.GetHashCode(pic) ^ (uint)pic.Version << 16);
                }
                else
                {
                    var tex = img.ImageId != null ? images.Asset(img.ImageId) : default;
                    if (tex.IsNone) return false;
                    (w, ht, id) = (tex.Width, tex.Height, (uint)tex.Handle);
                }
                float hw = (img.Size.x > 0f ? img.Size.x : w) / 2f, hh = (img.Size.y > 0f ? img.Size.y : ht) / 2f;
                box = Box(t, -hw, -hh, hw, hh);
                h = Mix(h, 32u);
                h = Mix(h, id);
                h = Mix(h, (uint)(img.Runtime?.Version ?? 0));
                h = Mix(h, hw); h = Mix(h, hh);
                break;
            }
            case LineNode line:
            {
                var pts = line.Points;
                if (pts.Count == 0 || line.Width <= 0f) return false;
                float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                h = Mix(h, 48u);
                h = Mix(h, line.Width);
                for (int i = 0; i < pts.Count; i++)
                {
                    var p = t.Apply(pts[i]);
                    minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
                    minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
                    h = Mix(h, pts[i].x); h = Mix(h, pts[i].y);
                }
                float r = line.Width * (t.ScaleX + t.ScaleY) / 4f;
                box = Pixels(minX - r, minY - r, maxX + r, maxY + r);
                break;
            }
            default:
                return false;
        }
        var color = Tint(rgba, a);
        look = Mix(h, (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24));
        return true;
    }

    // The clip rectangle of a node on the surface, as the draw's scissor takes it.
    private ScissorRect ClipBox(Rect clip, in Transform2D t)
    {
        var (minX, minY, maxX, maxY) = Bounds(t, clip.x, clip.y, clip.x + clip.w, clip.y + clip.h);
        return ScissorRect.FromEdges(
            scissorOrigin.X + minX * scissorPerUnit, scissorOrigin.Y + minY * scissorPerUnit,
            scissorOrigin.X + maxX * scissorPerUnit, scissorOrigin.Y + maxY * scissorPerUnit);
    }

    // A box of the node's own space, turned and scaled onto the surface, with the margin.
    private ScissorRect Box(in Transform2D t, float x0, float y0, float x1, float y1)
    {
        var (minX, minY, maxX, maxY) = Bounds(t, x0, y0, x1, y1);
        return Pixels(minX, minY, maxX, maxY);
    }

    // The canvas-unit bounds of a rectangle of a node's own space, turned and scaled.
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(in Transform2D t, float x0, float y0, float x1, float y1)
    {
        var a = t.Apply(new Vec2(x0, y0));
        var b = t.Apply(new Vec2(x1, y0));
        var c = t.Apply(new Vec2(x0, y1));
        var d = t.Apply(new Vec2(x1, y1));
        return (MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }

    // Canvas units to whole scissor units, outwards, with the margin.
    private ScissorRect Pixels(float minX, float minY, float maxX, float maxY)
    {
        if (!(minX <= maxX) || !(minY <= maxY)) return default;
        float x0 = MathF.Floor(scissorOrigin.X + minX * scissorPerUnit - Margin), y0 = MathF.Floor(scissorOrigin.Y + minY * scissorPerUnit - Margin);
        float x1 = MathF.Ceiling(scissorOrigin.X + maxX * scissorPerUnit + Margin), y1 = MathF.Ceiling(scissorOrigin.Y + maxY * scissorPerUnit + Margin);
        return Whole(x0, y0, x1, y1);
    }

    private static ScissorRect Grow(in ScissorRect r, float left, float top, float right, float bottom)
    {
        int l = (int)MathF.Ceiling(left), tp = (int)MathF.Ceiling(top), rt = (int)MathF.Ceiling(right), b = (int)MathF.Ceiling(bottom);
        return new ScissorRect(r.X - l, r.Y - tp, r.W + l + rt, r.H + tp + b);
    }

    private static ulong Start(in Transform2D t)
    {
        ulong h = 0xcbf29ce484222325UL;
        h = Mix(h, t.origin.x); h = Mix(h, t.origin.y);
        h = Mix(h, t.ax.x); h = Mix(h, t.ax.y); h = Mix(h, t.ay.x); h = Mix(h, t.ay.y);
        return h;
    }

    private static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, uint v) => (h ^ v) * 0x100000001b3UL ^ (h >> 29);

    private sealed class Drawn
    {
        public long Seen;
        public ulong Look;
        public ScissorRect Own, Subtree;
        public bool Stacked;
        public ShapeStacks.StackKey Stack;
        // The node's place in the draw order, and the last place of anything under it.
        public int Seq, EndSeq;
    }
}
