using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Settings;

/// <summary>The keys of the game and what each does, reached from the settings.</summary>
public sealed class UIKeys : UIPopup, IDeclaredScreen
{
    /// <summary>Over the settings with its own background; back closes it.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIKeys), ScreenLayer.OwnBackground, Back: static ui => ui.Close<UIKeys>());

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>The text keys of each row: the key, then what it does ("Keys" + name and "Keys" + name + "Does").</summary>
    public static readonly string[] Rows =
    {
        "Mouse", "Arrows", "Enter", "Backspace", "Esc", "Tab", "Slider", "Undo", "Pause", "PowerUps", "Fullscreen", "Help", "Quit",
    };

    /// <summary>The rows a gamepad does too; their pad control is "Keys" + name + "Pad".</summary>
    public static readonly string[] PadRows = { "Arrows", "Enter", "Esc", "Undo", "Pause", "PowerUps" };
    private const string SteeringRow = "Arrows";

    private const float CardWidth = 1040f;
    private const float RowHeight = 104f;
    private const float RowPitch = 116f;
    private const float RowWidth = 964f;
    private const float KeyWidth = 290f;
    private const float PadWidth = 184f;
    private const float CapGap = 10f;
    private const float HeadingY = 215f;
    private const float FirstRowY = 295f;
    private static readonly float CardHeight = FirstRowY + (Rows.Length - 1) * RowPitch + RowHeight / 2 + 60f;
    private const float KeyX = -RowWidth / 2 + 16 + KeyWidth / 2;
    private const float PadX = KeyX + KeyWidth / 2 + CapGap + PadWidth / 2;

    private readonly UIController uiController;
    private readonly SoundManager sound;

    public UIKeys(UIController uiController, SoundManager sound) : base("Keys")
    {
        this.uiController = uiController;
        this.sound = sound;

        var card = Add(PopupKit.Card(new Vec2(CardWidth, CardHeight)));
        float top = -CardHeight / 2;
        card.Add(PopupKit.Title("STextKeys", "", PopupKit.TitleWidthBesideClose(CardWidth / 2 - 90))).Position = new Vec2(0, top + 100);
        CloseButton = card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(CardWidth / 2 - 90, top + 90);
        CloseButton.Click += Close;

        // The caps' columns are named: "A" under the gamepad is a button, not the A key.
        var headings = new TextSizeGroup();
        headings.Add(card.Add(PopupKit.Label("STextKeysKeyboard", "", 32, PopupKit.Muted, KeyWidth))).Position = new Vec2(KeyX, top + HeadingY);
        headings.Add(card.Add(PopupKit.Label("STextKeysGamepad", "", 32, PopupKit.Muted, PadWidth))).Position = new Vec2(PadX, top + HeadingY);

        var keyNames = new TextSizeGroup();
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = card.Add(new ShapeNode("KeysRow" + Rows[i])
            {
                Kind = ShapeKind.RoundedRect,
                Size = new Vec2(RowWidth, RowHeight),
                CornerRadius = 30,
                Color = PopupKit.Panel,
                Position = new Vec2(0, top + FirstRowY + i * RowPitch),
            });
            // The key itself on a white cap, the pad's control on another, what they do beside them.
            var cap = row.Add(Cap("KeyCap", KeyWidth, KeyX));
            keyNames.Add(cap.Add(new LabelNode("STextKeys" + Rows[i], "", 38) { Color = PopupKit.Ink, Size = new Vec2(KeyWidth - 30, 52), ShrinkToFit = true }));
            if (Array.IndexOf(PadRows, Rows[i]) >= 0)
            {
                var padCap = row.Add(Cap("PadCap", PadWidth, PadX));
                var padName = new LabelNode("STextKeys" + Rows[i] + "Pad", "", 38) { Color = PopupKit.Ink, Size = new Vec2(PadWidth - 24, 52), ShrinkToFit = true };
                if (Rows[i] == SteeringRow)
                {
                    // The d-pad and the stick wrap onto two lines at a size of their own: sharing the caps' size, they would shrink every cap.
                    padName.FontSize = 32;
                    padName.Size = new Vec2(PadWidth - 20, RowHeight - 30);
                    padName.Wrap = true;
                    padName.LineSpacing = 1.0f;
                }
                else keyNames.Add(padName);
                padCap.Add(padName);
            }
            float actionLeft = PadX + PadWidth / 2 + 14;
            float actionWidth = RowWidth / 2 - 20 - actionLeft;
            // A long line wraps onto a second rather than shrinking the whole column.
            row.Add(new LabelNode("STextKeys" + Rows[i] + "Does", "", 36)
            {
                Color = PopupKit.Ink,
                Align = TextAlign.Left,
                Size = new Vec2(actionWidth, RowHeight - 12),
                Wrap = true,
                LineSpacing = 1.0f,
                ShrinkToFit = true,
                Position = new Vec2(actionLeft + actionWidth / 2, 0),
            });
        }
    }

    private static ShapeNode Cap(string name, float width, float x) => new(name)
    {
        Kind = ShapeKind.RoundedRect,
        Size = new Vec2(width, RowHeight - 26),
        CornerRadius = 20,
        Color = Rgba.White,
        ShadowOffset = 3,
        Position = new Vec2(x, 0),
    };

    public ButtonNode CloseButton { get; }

    private void Close()
    {
        sound.PlaySound(SoundManager.UIClick);
        uiController.Close<UIKeys>();
    }
}
