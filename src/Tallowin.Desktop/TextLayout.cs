using Tallowin.Platform;

namespace Tallowin.Desktop;

/// <summary>Width of one line of text at a font size, both in canvas units.</summary>
public delegate float TextMeasure(string text, float fontSize);

/// <summary>A label broken into lines at its final font size. Built only when the label changes.</summary>
public sealed class TextLayoutResult
{
    public TextLayoutResult(float fontSize, float lineSpacing, string[] lines, float[] widths)
    {
        Lines = lines;
        Widths = widths;
        Measure(fontSize, lineSpacing);
    }

    public float FontSize { get; private set; }
    public string[] Lines { get; }
    public float[] Widths { get; }
    /// <summary>Distance from one line's top to the next.</summary>
    public float LineAdvance { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Counts the times a one-line layout was filled again in place (a counting number's every frame).</summary>
    public int Refills { get; private set; }

    private void Measure(float fontSize, float lineSpacing)
    {
        FontSize = fontSize;
        LineAdvance = fontSize * lineSpacing;
        float w = 0f;
        for (int i = 0; i < Widths.Length; i++) w = MathF.Max(w, Widths[i]);
        Width = w;
        Height = Lines.Length == 0 ? 0f : fontSize + (Lines.Length - 1) * LineAdvance;
    }

    /// <summary>One line into a one-line layout, in place; false when this layout is not one line.</summary>
    internal bool Refill(float fontSize, float lineSpacing, string line, float width)
    {
        if (Lines.Length != 1) return false;
        Lines[0] = line;
        Widths[0] = width;
        Measure(fontSize, lineSpacing);
        Refills++;
        return true;
    }
}

/// <summary>Word wrap and shrink-to-fit for labels, with the measuring left to the caller.</summary>
public static class TextLayout
{
    /// <summary>Shrinking stops at this fraction of the asked size; longer words are then broken.</summary>
    public const float MinShrink = 0.25f;
    private const float Slack = 0.01f;

    /// <param name="box">The label's size: x bounds wrapping and shrinking, y bounds shrinking when above 0.</param>
    /// <param name="reuse">A layout nobody else keeps: a text of one unwrapped line is laid out into it when it is one line too.</param>
    public static TextLayoutResult Compute(string text, float fontSize, float lineSpacing, Vec2 box,
        bool wrap, bool shrinkToFit, TextMeasure measure, TextLayoutResult? reuse = null)
    {
        if (fontSize <= 0f || text.Length == 0) return new TextLayoutResult(MathF.Max(fontSize, 0f), lineSpacing, [], []);
        bool wraps = wrap && box.x > 0f;
        if (!wraps && text.AsSpan().IndexOfAny('\n', '\r') < 0) return OneLine(text, fontSize, lineSpacing, box, shrinkToFit, measure, reuse);
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        if (!wraps)
            return LayoutAt(paragraphs, UnwrappedSize(paragraphs, fontSize, lineSpacing, box, shrinkToFit, measure, out _), lineSpacing, box.x, false, false, measure);

        if (!shrinkToFit) return LayoutAt(paragraphs, fontSize, lineSpacing, box.x, true, breakWords: true, measure);

        var layout = LayoutAt(paragraphs, fontSize, lineSpacing, box.x, true, breakWords: false, measure);
        if (Fits(layout, box)) return layout;

        float min = fontSize * MinShrink;

        // Wrapped lines change as the size drops, so search for the largest size that fits.
        TextLayoutResult? best = null;
        float lo = min, hi = fontSize;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) / 2f;
            var tryLayout = LayoutAt(paragraphs, mid, lineSpacing, box.x, true, false, measure);
            if (Fits(tryLayout, box)) { best = tryLayout; lo = mid; }
            else hi = mid;
        }
        if (best != null) return best;
        var smallest = LayoutAt(paragraphs, min, lineSpacing, box.x, true, false, measure);
        return Fits(smallest, box) ? smallest : LayoutAt(paragraphs, min, lineSpacing, box.x, true, true, measure);
    }

    // One unwrapped line, laid out as any unwrapped text, with nothing made but the result, and not
    // even that when there is one to fill.
    private static TextLayoutResult OneLine(string text, float fontSize, float lineSpacing, Vec2 box, bool shrinkToFit,
        TextMeasure measure, TextLayoutResult? reuse)
    {
        float size = UnwrappedSize(new ReadOnlySpan<string>(in text), fontSize, lineSpacing, box, shrinkToFit, measure, out float width);
        if (reuse != null && reuse.Refill(size, lineSpacing, text, width)) return reuse;
        return new TextLayoutResult(size, lineSpacing, [text], [width]);
    }

    /// <summary>
    /// The size unwrapped lines are drawn at, and their widest width there. Shrinking, the width
    /// grows with the size: one division gets close, a few steps finish.
    /// </summary>
    private static float UnwrappedSize(ReadOnlySpan<string> lines, float fontSize, float lineSpacing, Vec2 box, bool shrinkToFit,
        TextMeasure measure, out float width)
    {
        float size = fontSize;
        width = Widest(lines, size, measure);
        if (!shrinkToFit || FitsUnwrapped(lines.Length, size, lineSpacing, width, box)) return size;
        float min = fontSize * MinShrink;
        float height = size + (lines.Length - 1) * (size * lineSpacing);
        float k = 1f;
        if (box.x > 0f && width > 0f) k = MathF.Min(k, box.x / width);
        if (box.y > 0f && height > 0f) k = MathF.Min(k, box.y / height);
        size = MathF.Max(fontSize * k, min);
        width = Widest(lines, size, measure);
        while (!FitsUnwrapped(lines.Length, size, lineSpacing, width, box) && size > min)
        {
            size = MathF.Max(size * 0.97f, min);
            width = Widest(lines, size, measure);
        }
        return size;
    }

    private static float Widest(ReadOnlySpan<string> lines, float size, TextMeasure measure)
    {
        float w = 0f;
        foreach (var line in lines) if (line.Length > 0) w = MathF.Max(w, measure(line, size));
        return w;
    }

    // As Fits, for unwrapped lines measured but not laid out.
    private static bool FitsUnwrapped(int lines, float size, float lineSpacing, float width, Vec2 box) =>
        (box.x <= 0f || width <= box.x + Slack) && (box.y <= 0f || size + (lines - 1) * (size * lineSpacing) <= box.y + Slack);

    private static bool Fits(TextLayoutResult layout, Vec2 box) =>
        (box.x <= 0f || layout.Width <= box.x + Slack) && (box.y <= 0f || layout.Height <= box.y + Slack);

    private static TextLayoutResult LayoutAt(string[] paragraphs, float size, float lineSpacing, float maxWidth,
        bool wrap, bool breakWords, TextMeasure measure)
    {
        // Unwrapped, the lines are the paragraphs (a copy: the caller may rewrite its lines).
        if (!wrap)
        {
            var own = (string[])paragraphs.Clone();
            var ownWidths = new float[own.Length];
            for (int i = 0; i < own.Length; i++) ownWidths[i] = own[i].Length == 0 ? 0f : measure(own[i], size);
            return new TextLayoutResult(size, lineSpacing, own, ownWidths);
        }
        var lines = new List<string>();
        foreach (var p in paragraphs) WrapParagraph(p, size, maxWidth, breakWords, measure, lines);
        var widths = new float[lines.Count];
        for (int i = 0; i < widths.Length; i++) widths[i] = lines[i].Length == 0 ? 0f : measure(lines[i], size);
        return new TextLayoutResult(size, lineSpacing, lines.ToArray(), widths);
    }

    private static void WrapParagraph(string paragraph, float size, float maxWidth, bool breakWords,
        TextMeasure measure, List<string> lines)
    {
        string current = "";
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (measure(candidate, size) <= maxWidth + Slack) { current = candidate; continue; }
            if (current.Length > 0) lines.Add(current);
            current = word;
            if (breakWords && measure(word, size) > maxWidth + Slack) current = BreakWord(word, size, maxWidth, measure, lines);
        }
        lines.Add(current);
    }

    /// <summary>Adds the full-width pieces of a word too long for any line; returns the rest.</summary>
    private static string BreakWord(string word, float size, float maxWidth, TextMeasure measure, List<string> lines)
    {
        int start = 0;
        while (start < word.Length)
        {
            int end = start + 1;
            if (end < word.Length && char.IsHighSurrogate(word[start])) end++;
            // Grow the piece while it fits; a piece always holds at least one character.
            while (end < word.Length)
            {
                int next = end + (end + 1 < word.Length && char.IsHighSurrogate(word[end]) ? 2 : 1);
                if (measure(word[start..next], size) > maxWidth + Slack) break;
                end = next;
            }
            if (end >= word.Length) return word[start..];
            lines.Add(word[start..end]);
            start = end;
        }
        return "";
    }
}
