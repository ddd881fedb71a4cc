namespace Tallowin.Platform.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label centred on its origin. With <see cref="Wrap"/> the text breaks into lines no wider
/// than <see cref="Node.Size"/>.x; with <see cref="ShrinkToFit"/> it scales down to fit its box.
/// </summary>
public class LabelNode : Node
{
    private string text = "";
    private bool upperCase;

    public LabelNode(string name = "", string text = "", float fontSize = 48f) : base(name)
    {
        this.text = text;
        FontSize = fontSize;
    }

    public string Text
    {
        get => text;
        set { if (text != value) { text = value; Version++; MarkChanged(); } }
    }

    public bool UpperCase
    {
        get => upperCase;
        set { if (upperCase != value) { upperCase = value; Version++; MarkChanged(); } }
    }

    /// <summary>What is drawn: the text, upper-cased when asked.</summary>
    public string DisplayText
    {
        get
        {
            if (displayVersion != Version) { display = upperCase ? text.ToUpperInvariant() : text; displayVersion = Version; }
            return display;
        }
    }
    private string display = "";
    private int displayVersion = -1;

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; MarkChanged(); } } }
    public TextAlign Align { get => align; set { if (align != value) { align = value; MarkChanged(); } } }
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; MarkChanged(); } } }
    public bool ShrinkToFit { get => shrink; set { if (shrink != value) { shrink = value; MarkChanged(); } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; MarkChanged(); } } }
    private float fontSize;
    private TextAlign align = TextAlign.Center;
    private bool wrap, shrink;
    private float lineSpacing = 1.1f;
    /// <summary>The labels this one shares its drawn size with, if any.</summary>
    public TextSizeGroup? SizeGroup { get; internal set; }
    /// <summary>Changes with every text change, so a renderer can cache its layout.</summary>
    public int Version { get; private set; }
}

/// <summary>
/// Labels that sit together (captions in a row, titles of a column of cards): when one must shrink
/// to fit its box, all of them are drawn at that size, so the row reads evenly.
/// </summary>
public sealed class TextSizeGroup
{
    private readonly List<LabelNode> members = new();

    public IReadOnlyList<LabelNode> Members => members;

    public T Add<T>(T label) where T : LabelNode
    {
        if (!members.Contains(label)) members.Add(label);
        label.SizeGroup = this;
        // Every member may now be drawn at another size.
        for (int i = 0; i < members.Count; i++) members[i].MarkChanged();
        return label;
    }
}
