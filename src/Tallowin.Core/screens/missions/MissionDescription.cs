using System.Globalization;
using System.Text;
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Missions;

/// <summary>
/// A mission's goal in a few centred lines. For the dot kinds the number in the text gives way to
/// a gap of seven blanks with a small dot picture over it, so the player sees the dot to make.
/// </summary>
public sealed class MissionDescription : Node
{
    public const string Gap = "       ";
    private const char Marker = '\u0001';
    private const int MaxLines = 3;

    private readonly Engine engine;
    private readonly float fontSize;
    private readonly LabelNode[] lines = new LabelNode[MaxLines];
    private readonly DotPicture dot;
    private string shownText = "";

    public MissionDescription(Engine engine, float width, float fontSize, Rgba color) : base("MissionDescription")
    {
        this.engine = engine;
        this.fontSize = fontSize;
        Size = new Vec2(width, fontSize * 1.25f * MaxLines);
        for (int i = 0; i < MaxLines; i++)
            lines[i] = Add(new LabelNode("Line" + i, "", fontSize) { Color = color, Size = new Vec2(width, fontSize * 1.3f) });
        dot = Add(new DotPicture("DescriptionDot", fontSize * 1.6f));
        dot.Active = false;
    }

    /// <summary>The text as shown, lines joined by a blank (the gap included).</summary>
    public string Text => shownText;
    public DotPicture Dot => dot;

    /// <summary>Shows the text; with a number, its every occurrence becomes the gap and the first gap gets the dot.</summary>
    public void Show(string text, long? number, Skin skin)
    {
        if (number is long n)
        {
            text = text.Replace(n.ToString(CultureInfo.InvariantCulture), Marker.ToString(), StringComparison.Ordinal);
            if (text.IndexOf(Marker) < 0) number = null;
        }
        var wrapped = Wrap(text);
        int count = Math.Min(wrapped.Count, MaxLines);
        float advance = fontSize * 1.25f;
        float top = -(count - 1) * advance / 2f;
        var all = new StringBuilder();
        bool placed = false;
        dot.Active = false;
        for (int i = 0; i < MaxLines; i++)
        {
            var label = lines[i];
            label.Active = i < count;
            if (i >= count) continue;
            var raw = wrapped[i];
            var shown = raw.Replace(Marker.ToString(), Gap, StringComparison.Ordinal);
            label.Text = shown;
            label.Position = new Vec2(0, top + i * advance);
            if (all.Length > 0) all.Append(' ');
            all.Append(shown);
            int at = raw.IndexOf(Marker);
            if (number is long value && !placed && at >= 0)
            {
                placed = true;
                float width = Measure(shown);
                float before = Measure(raw[..at].Replace(Marker.ToString(), Gap, StringComparison.Ordinal));
                dot.UpdateValues(skin, value);
                dot.Position = new Vec2(-width / 2f + before + Measure(Gap) / 2f, label.Position.y);
                dot.Active = true;
            }
        }
        shownText = all.ToString();
    }

    private float Measure(string text) => text.Length == 0 ? 0f : engine.MeasureText(text, fontSize);

    // Greedy word wrap by the front end's own measure, the gap counted at its drawn width.
    private List<string> Wrap(string text)
    {
        var result = new List<string>();
        string current = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length == 0 || Measure(candidate.Replace(Marker.ToString(), Gap, StringComparison.Ordinal)) <= Size.x)
            {
                current = candidate;
                continue;
            }
            result.Add(current);
            current = word;
        }
        if (current.Length > 0 || result.Count == 0) result.Add(current);
        // More lines than there is room for: the rest joins the last one.
        while (result.Count > MaxLines)
        {
            result[MaxLines - 1] += " " + result[MaxLines];
            result.RemoveAt(MaxLines);
        }
        return result;
    }
}
