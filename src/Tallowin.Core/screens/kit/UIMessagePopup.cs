/*
 * Shows a message over either a yes and no pair or one button, with the text, colours and actions
 * supplied by the caller. The constructor builds the card and its three buttons once, and
 * SetValues refills them for each use. SetValues also clears the heading and restores the usual
 * captions, so SetTitle and SetButtonTexts have to be called after it.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

public enum MessageType { OneBtn = 0, TwoBtn = 1 }

/// <summary>
/// The generic message box: a text and either yes and no buttons or a single button. It never
/// closes itself on a click; each caller's actions close it and then do their work.
/// </summary>
public sealed class UIMessagePopup : UIPopup
{
    private readonly LangManager lang;
    private const float Width = 880f;
    private const float Height = 640f;
    private const float TitledHeight = 760f;

    private readonly ShapeNode card;
    private readonly LabelNode titleLabel;
    private readonly LabelNode messageLabel;
    private readonly ButtonNode yesButton;
    private readonly ButtonNode noButton;
    private readonly ButtonNode oneYesButton;
    private Action? yesAction;
    private Action? noAction;

    public UIMessagePopup(LangManager lang) : base("MessagePopup")
    {
        this.lang = lang;
        card = Add(PopupKit.Card(new Vec2(Width, Height)));
        titleLabel = card.Add(PopupKit.Title("Title", "", Width - 120));
        messageLabel = card.Add(new LabelNode("Message", "", 54)
        {
            Color = PopupKit.Ink,
            Size = new Vec2(Width - 140, 300),
            Wrap = true,
            ShrinkToFit = true,
        });
        yesButton = card.Add(PopupKit.Button("YesButton", "Caption", "", PopupKit.Green, 340));
        noButton = card.Add(PopupKit.Button("NoButton", "Caption", "", PopupKit.Coral, 340));
        oneYesButton = card.Add(PopupKit.Button("OneYesButton", "Caption", "", PopupKit.Green, 480));
        // The handlers read the action fields at click time, so they are bound once and still run
        // what the latest SetValues stored; a null action makes the click do nothing. Both yes
        // buttons share yesAction, since each message type shows just one of them.
        yesButton.Click += () => yesAction?.Invoke();
        oneYesButton.Click += () => yesAction?.Invoke();
        noButton.Click += () => noAction?.Invoke();
        SetTitle(null);
    }

    public Rgba DefaultColorYes { get; set; } = PopupKit.Green;
    public Rgba DefaultColorNo { get; set; } = PopupKit.Coral;

    public string Message => messageLabel.Text;
    /// <summary>
    /// Decided by the label's visibility, so a heading set to an empty string also reads back as
    /// null.
    /// </summary>
    public string? Title => titleLabel.Active ? titleLabel.Text : null;
    public ButtonNode YesButton => yesButton;
    public ButtonNode NoButton => noButton;
    public ButtonNode OneYesButton => oneYesButton;

    public void SetValues(MessageType type, string message, Action? clickYesAction, Action? clickNoAction) =>
        SetValues(type, message, DefaultColorYes, DefaultColorNo, clickYesAction, clickNoAction);

    /// <summary>Fills the box; show it afterwards with the controller's message animation.</summary>
    public void SetValues(MessageType type, string message, Rgba colorYes, Rgba colorNo, Action? clickYesAction, Action? clickNoAction)
    {
        messageLabel.Text = message;
        yesButton.NormalColor = colorYes;
        oneYesButton.NormalColor = colorYes;
        noButton.NormalColor = colorNo;
        // Replacing the actions drops every handler bound before.
        yesAction = clickYesAction;
        noAction = clickNoAction;
        switch (type)
        {
            case MessageType.TwoBtn:
                yesButton.Active = true;
                noButton.Active = true;
                oneYesButton.Active = false;
                break;
            case MessageType.OneBtn:
                yesButton.Active = false;
                noButton.Active = false;
                oneYesButton.Active = true;
                break;
        }
        // Brings back the untitled card height and positions too, which an earlier titled message
        // may have changed.
        SetTitle(null);
        SetButtonTexts(lang.Get("Yes"), lang.Get("No"), lang.Get("Ok"));
    }

    /// <summary>An optional heading above the text; cleared by every <see cref="SetValues(MessageType, string, Action?, Action?)"/>.</summary>
    public void SetTitle(string? title)
    {
        bool has = !string.IsNullOrEmpty(title);
        titleLabel.Active = has;
        titleLabel.Text = title ?? "";
        float h = has ? TitledHeight : Height;
        card.Size = new Vec2(Width, h);
        // Positions are measured from the card's centre with y pointing down, so top is negative.
        // With a title, h is 760 and top -380: title at -280, message at -50, buttons at 250.
        // Without one, h is 640 and top -320: message at -110, buttons at 190.
        float top = -h / 2;
        titleLabel.Position = new Vec2(0, top + 100);
        messageLabel.Position = new Vec2(0, has ? top + 330 : top + 210);
        float buttonsY = h / 2 - 130;
        yesButton.Position = new Vec2(-190, buttonsY);
        noButton.Position = new Vec2(190, buttonsY);
        oneYesButton.Position = new Vec2(0, buttonsY);
    }

    /// <summary>Captions other than the usual yes, no and OK; call after SetValues.</summary>
    public void SetButtonTexts(string yes, string no, string? single = null)
    {
        PopupKit.Caption(yesButton).Text = yes;
        PopupKit.Caption(noButton).Text = no;
        // With no caption of its own the lone button takes the yes text, matching the action it
        // runs.
        PopupKit.Caption(oneYesButton).Text = single ?? yes;
    }
}
