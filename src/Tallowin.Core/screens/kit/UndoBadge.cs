using System.Globalization;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;

namespace Tallowin.Screens.Kit;

/// <summary>
/// The undo allowance as the player reads it, wherever it is offered: the steps left ("2 steps
/// left"), or, once they are spent, the time until the next one comes back. The screen that owns
/// it lays out the two panels; the badge decides which one shows and what it says.
/// </summary>
public sealed class UndoBadge
{
    private readonly Node stepPanel;
    private readonly LabelNode stepText;
    private readonly Node timePanel;
    private readonly LabelNode timeText;
    private int shownCount = -1;
    private LangCode shownLang;
    private readonly LangManager lang;

    public UndoBadge(Node stepPanel, LabelNode stepText, Node timePanel, LabelNode timeText, LangManager lang)
    {
        this.lang = lang;
        this.stepPanel = stepPanel;
        this.stepText = stepText;
        this.timePanel = timePanel;
        this.timeText = timeText;
    }

    /// <summary>Shows the allowance; true when steps are left.</summary>
    public bool Show(UndoManager undo)
    {
        int count = undo.Count;
        if (count <= 0)
        {
            stepPanel.Active = false;
            timePanel.Active = true;
            timeText.Text = undo.PrintTime;
            return false;
        }
        stepPanel.Active = true;
        timePanel.Active = false;
        // The text is built only when the count or the language changed.
        if (count == shownCount && lang.CurrentLang == shownLang) return true;
        shownCount = count;
        shownLang = lang.CurrentLang;
        stepText.Text = count.ToString(CultureInfo.InvariantCulture) + " " + lang.Get("StepLeft");
        return true;
    }

    /// <summary>Builds the text anew on the next showing (the language file was read again).</summary>
    public void Forget() => shownCount = -1;
}
