using Tallowin.Platform;
using Tallowin.Platform.UI;
using static Tallowin.Tests.Features.SkinColorMath;

namespace Tallowin.Tests.Looks;

/// <summary>
/// What a label is read against, found the way the renderer draws: every shape drawn before the
/// label under its centre, composited over the clear colour. Labels of the same text drawn just
/// before it (an outline) are what its letters are read against.
/// </summary>
public static class Backdrop
{
    /// <param name="OnSkin">Nothing opaque lies between it and the skin's backdrop.</param>
    public readonly record struct Seen(LabelNode Label, Rgba Text, Rgba Behind, bool OnSkin = false)
    {
        public double Contrast => Tallowin.Tests.Features.SkinColorMath.Contrast(Text, Behind);
    }

    /// <summary>Every shown, non-empty label under <paramref name="root"/>, with its colours as seen.</summary>
    public static List<Seen> Labels(Node root, Rgba clear)
    {
        var seen = new List<Seen>();
        var drawn = new List<(Node node, float alpha)>();
        Walk(root, root.Alpha, drawn);
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].node is not LabelNode label || label.DisplayText.Trim().Length == 0) continue;
            float alpha = drawn[i].alpha * label.Color.a;
            if (alpha < 0.05f || label.WorldTransform.ScaleY < 0.05f) continue;
            if (IsOutlineOf(label, drawn, i) || InIcon(label)) continue;
            var centre = label.WorldPosition;
            var behind = clear;
            bool onSkin = true;
            for (int j = 0; j < i; j++)
            {
                var (node, a) = drawn[j];
                if (node is ShapeNode s && Covers(s, centre))
                {
                    behind = Over(s.Color with { a = s.Color.a * a }, behind);
                    // A backdrop in the skin's own colour (the logo's) is the skin too.
                    if (s.Color.a * a >= 0.95f && (s.Color with { a = 1f }) != (clear with { a = 1f })) onSkin = false;
                }
                else if (node is LabelNode rim && rim.Parent == label.Parent && rim.DisplayText == label.DisplayText)
                    behind = Over(rim.Color with { a = rim.Color.a * a }, behind);
            }
            seen.Add(new Seen(label, Over(label.Color with { a = alpha }, behind), behind, onSkin));
        }
        return seen;
    }

    /// <summary>A mark on a button (a cross, an arrow, a bar) and what it is seen against.</summary>
    public readonly record struct Mark(ShapeNode Shape, Rgba Color, Rgba Behind, bool OnSkin)
    {
        public double Contrast => Tallowin.Tests.Features.SkinColorMath.Contrast(Color, Behind);
    }

    /// <summary>Every shown shape drawn on a button (not the button's own face), with its colours as seen.</summary>
    public static List<Mark> Marks(Node root, Rgba clear)
    {
        var marks = new List<Mark>();
        var drawn = new List<(Node node, float alpha)>();
        Walk(root, root.Alpha, drawn);
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].node is not ShapeNode mark || mark is ButtonNode || ButtonOf(mark) is not { Interactable: true }) continue;
            float alpha = drawn[i].alpha * mark.Color.a;
            // A faded mark is the button saying it is not available now, as a disabled one would.
            if (alpha < 0.9f || mark.WorldTransform.ScaleX < 0.05f || mark.Kind == ShapeKind.Star) continue;
            var centre = mark.WorldPosition;
            var behind = clear;
            bool onSkin = true;
            for (int j = 0; j < i; j++)
            {
                // The icon's own other parts are not its background: the button and what lies under it are.
                if (drawn[j].node is not ShapeNode s || !Covers(s, centre) || (s is not ButtonNode && OnButton(s))) continue;
                behind = Over(s.Color with { a = s.Color.a * drawn[j].alpha }, behind);
                if (s.Color.a * drawn[j].alpha >= 0.95f && (s.Color with { a = 1f }) != (clear with { a = 1f })) onSkin = false;
            }
            marks.Add(new Mark(mark, Over(mark.Color with { a = alpha }, behind), behind, onSkin));
        }
        return marks;
    }

    private static bool OnButton(Node n) => ButtonOf(n) != null;

    private static ButtonNode? ButtonOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p is ButtonNode b) return b;
        return null;
    }

    // A glyph used as a picture (the "×2" power-up) is an icon, not text.
    private static bool InIcon(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Name.EndsWith("Icon", StringComparison.Ordinal)) return true;
        return false;
    }

    // An outline label is followed, under the same parent, by the label it outlines.
    private static bool IsOutlineOf(LabelNode label, List<(Node node, float alpha)> drawn, int i)
    {
        for (int k = i + 1; k < drawn.Count; k++)
            if (drawn[k].node is LabelNode l && l.Parent == label.Parent && l.DisplayText == label.DisplayText) return true;
        return false;
    }

    private static void Walk(Node node, float alpha, List<(Node, float)> drawn)
    {
        if (!node.Active || alpha <= 0f) return;
        drawn.Add((node, alpha));
        foreach (var c in node.Children) Walk(c, alpha * c.Alpha, drawn);
    }

    private static bool Covers(ShapeNode s, Vec2 world)
    {
        var t = s.WorldTransform;
        float w = s.Size.x, h = s.Size.y > 0 ? s.Size.y : s.Size.x;
        if (w <= 0 || h <= 0 || MathF.Abs(t.ScaleX) < 1e-4f) return false;
        var p = s.ToLocal(world);
        switch (s.Kind)
        {
            case ShapeKind.Circle:
                return (p.x * p.x) / (w * w / 4) + (p.y * p.y) / (h * h / 4) <= 1;
            case ShapeKind.Ring:
                float r = MathF.Sqrt(p.x * p.x + p.y * p.y), outer = MathF.Min(w, h) / 2;
                return r <= outer && r >= outer - s.CornerRadius;
            case ShapeKind.Star:
                return false;
            default:
                return MathF.Abs(p.x) <= w / 2 && MathF.Abs(p.y) <= h / 2;
        }
    }
}
