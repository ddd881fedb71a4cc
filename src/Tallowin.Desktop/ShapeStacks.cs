using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// Stacks of round layers (a dot's shadow, disc and rings) drawn as one picture made once per look:
/// one quad instead of one per layer, and the pixels under the rings shaded once. A look is the
/// layers' places, sizes, rings and colours relative to the first layer, and the size class it is
/// drawn at. Stacks that fade, turn or change every frame are left to the layer-by-layer path.
/// </summary>
public sealed unsafe class ShapeStacks : IDisposable
{
    public const int MaxLayers = 4;
    private const int MinTexels = 16, MaxTexels = 256;
    private const float Quantum = 1f / 2048f;
    private const int BuildsPerFrame = 3;
    private const int EvictAfterFrames = 600;

    // Room for the looks of a few skins from the start: a look first seen late (a new number, a
    // size a pulse holds for a moment) costs no resize of the table.
    private readonly Dictionary<StackKey, Picture> pictures = new(256);
    // The look each stack had when last drawn, to tell a steady one. Kept by value in a table
    // sized up front and pruned with the pictures, so a node first drawn late allocates nothing.
    private readonly Dictionary<Node, Seen> seen = new(512, ReferenceEqualityComparer.Instance);
    private readonly List<StackKey> stale = new();
    // One buffer paints every picture: a look first seen late in a run (a new number's colour, an
    // evicted look coming back) costs its upload, not a fresh array of a few hundred kilobytes.
    private byte[] pixels = [];
    private long frame;
    private int builtThisFrame;
    private readonly IDrawDevice device;

    public ShapeStacks(IDrawDevice device) => this.device = device;


    public void BeginFrame()
    {
        frame++;
        builtThisFrame = 0;
    }

    public void EndFrame()
    {
        if (frame % EvictAfterFrames != 0) return;
        foreach (var (key, p) in pictures)
            if (frame - p.LastUsed >= EvictAfterFrames) stale.Add(key);
        foreach (var key in stale)
        {
            device.Release(pictures[key].Texture);
            pictures.Remove(key);
        }
        stale.Clear();
        // Nodes gone from the screen (or from the game) are let go a while after their last draw.
        foreach (var (node, last) in seen)
            if (frame - last.Frame >= EvictAfterFrames) seen.Remove(node);
    }

    /// <summary>
    /// Whether a picture draws the leading round layers of <paramref name="node"/>'s children this
    /// frame (its look in <paramref name="key"/>, how many children it stands for in its count); false
    /// when they are drawn one by one. A picture is made once the stack has held still for a frame:
    /// call this once a frame for every node shown, so that "a frame" means the one before.
    /// </summary>
    /// <param name="t">The node's own transform.</param>
    /// <param name="alpha">The node's alpha with its parents'.</param>
    internal bool Plan(Node node, in Transform2D t, float alpha, float pixelsPerUnit, float shadowAlpha, out StackKey key)
    {
        if (!Key(node, t, alpha, pixelsPerUnit, out key)) return false;
        ref var picture = ref CollectionsMarshal.GetValueRefOrNullRef(pictures, key);
        if (Unsafe.IsNullRef(ref picture))
        {
            // A stack whose look changes every frame (a colour or size tween) would build a picture
            // a frame: wait until it holds still for a frame.
            ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, node, out bool known);
            if (!known) last.Frame = -10;
            bool steady = last.Key.Equals(key) && last.Frame == frame - 1;
            last.Key = key;
            last.Frame = frame;
            if (!steady || builtThisFrame >= BuildsPerFrame) return false;
            builtThisFrame++;
            picture = ref CollectionsMarshal.GetValueRefOrAddDefault(pictures, key, out _);
            picture = Build(key, shadowAlpha, ref pixels);
        }
        picture.LastUsed = frame;
        return true;
    }

    /// <summary>Draws the picture of a look <see cref="Plan"/> said is made, where the node's first layer is now.</summary>
    internal bool TryDrawPlanned(in StackKey key, Node node, in Transform2D t)
    {
        ref var picture = ref CollectionsMarshal.GetValueRefOrNullRef(pictures, key);
        if (Unsafe.IsNullRef(ref picture)) return false;
        Draw(picture, node, t, key.Texels);
        return true;
    }

    /// <summary>
    /// Draws the leading layers as a picture when one is made already (nothing is made or planned);
    /// returns how many children it drew (0: draw them one by one). For a drawing of its own, a capture.
    /// </summary>
    public int TryDrawMade(Node node, in Transform2D t, float alpha, float pixelsPerUnit)
    {
        if (!Key(node, t, alpha, pixelsPerUnit, out var key) || !TryDrawPlanned(key, node, t)) return 0;
        return key.Count;
    }

    private void Draw(in Picture picture, Node node, in Transform2D t, int texels)
    {
        var first = node.Children[0];
        float d = first.Size.x * t.ScaleX;
        var p0 = t.Apply(first.LocalOffset);
        var tex = picture.Texture;
        device.Draw(tex, new RectF(0, 0, tex.Width, tex.Height),
            new RectF(p0.x + picture.Left * d, p0.y + picture.Top * d, tex.Width * d / texels, tex.Height * d / texels),
            Vector2.Zero, 0f, NodeRenderer.Tint(Rgba.White, 1f));
    }

    private static bool Key(Node node, in Transform2D t, float alpha, float pixelsPerUnit, out StackKey key)
    {
        key = default;
        var children = node.Children;
        if (children.Count < 2 || alpha < 0.999f) return false;
        float rot = t.RotationDegrees;
        if (MathF.Abs(rot) > 0.001f) return false;
        float sx = t.ScaleX, sy = t.ScaleY;
        if (MathF.Abs(sx - sy) > 0.0005f * MathF.Max(sx, sy)) return false;

        int n = 0;
        while (n < children.Count && n < MaxLayers && IsLayer(children[n], n)) n++;
        if (n < 2) return false;

        var first = (ShapeNode)children[0];
        float d = first.Size.x * sx;
        if (d * pixelsPerUnit < 4f) return false;
        var p0 = t.Apply(first.LocalOffset);
        key = new StackKey { Count = n, Texels = Texels(d * pixelsPerUnit), Shadow = Q(first.ShadowOffset * sy / d) };
        for (int i = 0; i < n; i++)
        {
            var s = (ShapeNode)children[i];
            var p = t.Apply(s.LocalOffset);
            float w = s.Size.x * sx, h = (s.Size.y > 0f ? s.Size.y : s.Size.x) * sy;
            float inner = s.Kind == ShapeKind.Ring ? InnerFraction(s.CornerRadius * sx, w, h) : 0f;
            var c = NodeRenderer.ToColor(s.Color, 1f);
            key.Set(i, new LayerKey(s.Kind == ShapeKind.Ring, (uint)(c.R | c.G << 8 | c.B << 16),
                Q((p.x - p0.x) / d), Q((p.y - p0.y) / d), Q(w / d), Q(h / d), Q(inner)));
        }
        return true;
    }

    /// <summary>The inner radius of a ring as a fraction of its outer one, in the steps ring textures have.</summary>
    public static float InnerFraction(float thickness, float w, float h)
    {
        float f = 1f - 2f * thickness / MathF.Min(w, h);
        return Math.Clamp(MathF.Round(f * NodeRenderer.RingSteps), 0, NodeRenderer.RingSteps) / NodeRenderer.RingSteps;
    }

    // Plain circles and rings with nothing of their own that the picture would leave out; only the
    // first may cast the shadow.
    private static bool IsLayer(Node node, int index) =>
        node is ShapeNode { Kind: ShapeKind.Circle or ShapeKind.Ring } s && s is not ButtonNode
        && s.Active && s.Children.Count == 0 && s.Alpha >= 0.999f && s.Color.a >= 0.999f
        && s.Rotation == 0f && s.Scale == Vec2.One && s.Clip == null && !s.Bleed
        && s.Size.x > 0f && (index == 0 || s.ShadowOffset <= 0f);

    // Sizes in steps of a square root of two, the first at or above the drawn size: the picture is
    // never magnified nor shrunk by more than 1.41, so plain bilinear filtering serves it.
    private static int Texels(float pixels)
    {
        float r = MinTexels;
        while (r < pixels && r < MaxTexels) r *= MathF.Sqrt(2f);
        return Math.Min((int)MathF.Round(r), MaxTexels);
    }

    private static short Q(float v) => (short)Math.Clamp(MathF.Round(v / Quantum), short.MinValue, short.MaxValue);
    private static float U(short q) => q * Quantum;

    /// <summary>
    /// The stack painted layer over layer in premultiplied colour, with the coverage the layer
    /// textures give: the edge fades over one texel, the shadow as the soft disc does.
    /// </summary>
    private Picture Build(in StackKey key, float shadowAlpha, ref byte[] buffer)
    {
        int r = key.Texels;
        float s = U(key.Shadow);
        // Layer 0's shadow, as the renderer draws a round shape's: grown, lowered, half as dark again.
        float grow = 1f + 2.4f * s;
        var l0 = key.Get(0);
        float shadowW = U(l0.W) * grow, shadowH = U(l0.H) * grow;
        float minX = -shadowW / 2f, maxX = shadowW / 2f, minY = s - shadowH / 2f, maxY = s + shadowH / 2f;
        if (s <= 0f) { minX = minY = float.MaxValue; maxX = maxY = float.MinValue; }
        for (int i = 0; i < key.Count; i++)
        {
            var l = key.Get(i);
            minX = MathF.Min(minX, U(l.X) - U(l.W) / 2f); maxX = MathF.Max(maxX, U(l.X) + U(l.W) / 2f);
            minY = MathF.Min(minY, U(l.Y) - U(l.H) / 2f); maxY = MathF.Max(maxY, U(l.Y) + U(l.H) / 2f);
        }
        // One clear texel all round, so filtering never reaches past the edge.
        int w = (int)MathF.Ceiling((maxX - minX) * r) + 2, h = (int)MathF.Ceiling((maxY - minY) * r) + 2;
        float left = minX - 1f / r, top = minY - 1f / r;

        int bytes = w * h * 4;
        if (buffer.Length < bytes) buffer = new byte[Math.Max(bytes, MaxTexels * MaxTexels * 4)];
        var px = buffer;
        float shadowA = 1.5f * shadowAlpha;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float qx = left + (x + 0.5f) / r, qy = top + (y + 0.5f) / r;
            float cr = 0f, cg = 0f, cb = 0f, ca = 0f;
            if (s > 0f)
            {
                float a = shadowA * Soft(qx, qy - s, shadowW, shadowH);
                cr *= 1f - a; cg *= 1f - a; cb *= 1f - a; ca = a + ca * (1f - a);
            }
            for (int i = 0; i < key.Count; i++)
            {
                var l = key.Get(i);
                float a = Cover(qx - U(l.X), qy - U(l.Y), U(l.W), U(l.H), l.Ring ? U(l.Inner) : 0f, r);
                if (a <= 0f) continue;
                float k = 1f - a;
                cr = (l.Rgb & 0xFF) / 255f * a + cr * k;
                cg = (l.Rgb >> 8 & 0xFF) / 255f * a + cg * k;
                cb = (l.Rgb >> 16 & 0xFF) / 255f * a + cb * k;
                ca = a + ca * k;
            }
            int o = (y * w + x) * 4;
            px[o] = Byte(cr); px[o + 1] = Byte(cg); px[o + 2] = Byte(cb); px[o + 3] = Byte(ca);
        }
        var tex = device.Upload(px.AsSpan(0, w * h * 4), w, h);
        return new Picture { Texture = tex, Left = left, Top = top };
    }

    // Share of a texel inside an ellipse w x h (less the inner one of a ring), with a one-texel edge.
    private static float Cover(float dx, float dy, float w, float h, float inner, int texels)
    {
        float rx = w / 2f, ry = h / 2f;
        float d = MathF.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry));
        float edge = MathF.Min(rx, ry) * texels;
        float cover = Math.Clamp((1f - d) * edge + 0.5f, 0f, 1f);
        if (inner > 0f) cover -= Math.Clamp((inner - d) * edge + 0.5f, 0f, 1f);
        return MathF.Max(cover, 0f);
    }

    // The soft disc's falloff: solid to 55% of the radius, then a smoothstep to nothing.
    private static float Soft(float dx, float dy, float w, float h)
    {
        float d = MathF.Sqrt(dx * dx / (w * w / 4f) + dy * dy / (h * h / 4f));
        float t = Math.Clamp((d - 0.55f) / 0.45f, 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        foreach (var p in pictures.Values) device.Release(p.Texture);
        pictures.Clear();
    }

    // A value in the table: a look costs its texture only.
    private struct Picture
    {
        public GpuTexture Texture;
        /// <summary>The texture's top left corner from the first layer's centre, in first-layer diameters.</summary>
        public float Left, Top;
        public long LastUsed;
    }

    private struct Seen
    {
        public StackKey Key;
        public long Frame;
    }

    internal readonly record struct LayerKey(bool Ring, uint Rgb, short X, short Y, short W, short H, short Inner);

    internal record struct StackKey
    {
        public int Count;
        public int Texels;
        public short Shadow;
        public LayerKey L0, L1, L2, L3;

        public readonly LayerKey Get(int i) => i switch { 0 => L0, 1 => L1, 2 => L2, _ => L3 };

        public void Set(int i, LayerKey l)
        {
            switch (i)
            {
                case 0: L0 = l; break;
                case 1: L1 = l; break;
                case 2: L2 = l; break;
                default: L3 = l; break;
            }
        }
    }
}
