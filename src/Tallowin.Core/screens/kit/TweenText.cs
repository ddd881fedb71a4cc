using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>
/// Cycles "Loading", "Loading.", "Loading..", "Loading..." on the label it is added to (or the one
/// it is given), one step every <see cref="Interval"/> seconds while shown.
/// </summary>
public sealed class TweenText : Node
{
    private const int MaxAddingChars = 3;

    private readonly Scheduler scheduler;
    private readonly LangManager lang;
    private readonly string[] texts = new string[MaxAddingChars + 1];
    private Handle? timer;

    public TweenText(Scheduler scheduler, LangManager lang, string key, LabelNode? textLabel = null) : base("TweenText")
    {
        this.scheduler = scheduler;
        this.lang = lang;
        Key = key;
        TextLabel = textLabel;
    }

    public string Key { get; set; }
    public char AddingChar { get; set; } = '.';
    public float Interval { get; set; } = 1f;
    public LabelNode? TextLabel { get; set; }
    public string DefaultText { get; private set; } = "";
    public int CountAddingChars { get; private set; }

    private LabelNode? Target => TextLabel ?? Parent as LabelNode;

    protected override void OnActivated()
    {
        // Read each time it starts, so a language switch is picked up.
        DefaultText = lang.Get(Key);
        for (int i = 0; i <= MaxAddingChars; i++) texts[i] = DefaultText + new string(AddingChar, i);
        CountAddingChars = 0;
        Step();
        timer?.Stop();
        timer = scheduler.Repeat(Interval, Step, owner: this);
    }

    protected override void OnDeactivated()
    {
        timer?.Stop();
        timer = null;
    }

    private void Step()
    {
        if (Target is LabelNode label) label.Text = texts[CountAddingChars];
        CountAddingChars = CountAddingChars >= MaxAddingChars ? 0 : CountAddingChars + 1;
    }
}
