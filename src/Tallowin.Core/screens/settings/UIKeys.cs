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
        "Mouse", "Arrows", "Enter", "Backspace", "Esc", "Tab", "Undo", "Pause", "PowerUps", "Fullscreen",
    };

    private const float CardWidth = 940f;
    private const float RowHeight = 104f;
    private const float RowPitch = 116f;
    private const float RowWidth = 840f;
    private const float KeyWidth = 320f;
    private static readonly float CardHeight = FirstRowY + (Rows.Length - 1) * RowPitch + RowHeight / 2 + 60f;
    private const float FirstRowY = 235f;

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
            // The key itself on a white cap, what it does beside it.
            var cap = row.Add(new ShapeNode("KeyCap")
            {
                Kind = ShapeKind.RoundedRect,
                Size = new Vec2(KeyWidth, RowHeight - 26),
                CornerRadius = 20,
                Color = Rgba.White,
                ShadowOffset = 3,
                Position = new Vec2(-RowWidth / 2 + 16 + KeyWidth / 2, 0),
            });
            keyNames.Add(cap.Add(new LabelNode("STextKeys" + Rows[i], "", 38) { Color = PopupKit.Ink, Size = new Vec2(KeyWidth - 30, 52), ShrinkToFit = true }));
            float actionWidth = RowWidth - KeyWidth - 70;
            // A long line wraps onto a second rather than shrinking the whole column.
            row.Add(new LabelNode("STextKeys" + Rows[i] + "Does", "", 36)
            {
                Color = PopupKit.Ink,
                Align = TextAlign.Left,
                Size = new Vec2(actionWidth, RowHeight - 12),
                Wrap = true,
                LineSpacing = 1.0f,
                ShrinkToFit = true,
                Position = new Vec2(RowWidth / 2 - 24 - actionWidth / 2, 0),
            });
        }
    }

    public ButtonNode CloseButton { get; }

    private void Close()
    {
        sound.PlaySound(SoundManager.UIClick);
        uiController.Close<UIKeys>();
    }
}
