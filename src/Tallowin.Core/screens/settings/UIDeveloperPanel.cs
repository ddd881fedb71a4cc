using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Settings;

/// <summary>
/// A hidden panel of developer commands inside the settings popup; ten presses on a hidden spot open
/// it. Its captions are for the developer and stay in English.
/// </summary>
public sealed class UIDeveloperPanel : Node
{
    public const int PressesToOpen = 10;
    public const int StarsGift = 100;

    private readonly Grid grid;
    private readonly PlayerProfile profile;
    private readonly ShapeNode developerPanel;
    private readonly LabelNode jamCaption;
    /// <summary>
    /// Presses since the panel was last opened or closed; there is no time limit between them.
    /// </summary>
    private int countClickOpenDeveloperPanel;

    public UIDeveloperPanel(Grid grid, PlayerProfile profile, Vec2 size) : base("UIDeveloperPanel")
    {
        this.grid = grid;
        this.profile = profile;
        Size = size;
        developerPanel = Add(new ShapeNode("DeveloperPanel")
        {
            Kind = ShapeKind.RoundedRect,
            Size = size,
            CornerRadius = PopupKit.CardCorner,
            Color = PopupKit.Ink,
            BlocksPointer = true,
            Active = false,
        });
        float top = -size.y / 2;
        developerPanel.Add(new LabelNode("Title", "Developer", 70) { Color = Rgba.White, Position = new Vec2(0, top + 100), Size = new Vec2(size.x - 120, 96) });
        var buttons = new (string name, string caption, Rgba color, Action action)[]
        {
            ("AddStarsButton", "+" + StarsGift + " stars", PopupKit.Gold, ClickAddStars),
            ("DoublesDotsButton", "Double every dot", PopupKit.Green, ClickDoublesDots),
            ("RaiseSpawnCoinsButton", "Stars on every new dot", PopupKit.Blue, ClickRaiseSpawnCoins),
            ("RaiseSpawnLettersButton", "Letters on every new dot", PopupKit.Blue, ClickRaiseSpawnLetters),
            ("GenerateNewWordButton", "New word of the day", PopupKit.Green, ClickGenerateNewWord),
            ("JamButton", "", PopupKit.Coral, ClickSwitchJam),
            ("ResetUndoButton", "Give back the undo steps", MenuLook.Purple, ClickResetUndo),
            ("HideButton", "Close", MenuLook.Neutral, ClickHideDeveloperPanel),
        };
        // The buttons share the height below the title.
        float step = Math.Min(150f, (size.y - 330f) / buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, color, action) = buttons[i];
            var b = developerPanel.Add(PopupKit.Button(name, "Caption", caption, color, size.x - 200, 120));
            b.Click += action;
            commands.Add(b);
            if (name == "JamButton") jamCaption = PopupKit.Caption(b);
        }
        jamCaption ??= new LabelNode();
        RefreshJamCaption();
        LayOut();
    }

    private readonly List<ButtonNode> commands = new();

    /// <summary>Adds a command of a feature above the close button.</summary>
    public ButtonNode AddCommand(string name, string caption, Rgba color, Action action)
    {
        var b = developerPanel.Add(PopupKit.Button(name, "Caption", caption, color, Size.x - 200, 120));
        b.Click += action;
        commands.Insert(commands.Count - 1, b);
        LayOut();
        return b;
    }

    // The buttons share the card's height evenly below the title.
    private void LayOut()
    {
        float top = -Size.y / 2;
        float step = MathF.Min(150f, (Size.y - 330f) / Math.Max(1, commands.Count - 1));
        // Many commands make the buttons slimmer, never overlapping.
        float height = MathF.Min(120f, step - 12f);
        for (int i = 0; i < commands.Count; i++)
        {
            var b = commands[i];
            b.Position = new Vec2(0, top + 250 + i * step);
            b.Size = new Vec2(b.Size.x, height);
            b.CornerRadius = height / 2;
        }
    }

    public bool IsOpen => developerPanel.Active;
    public int Presses => countClickOpenDeveloperPanel;
    /// <summary>
    /// An unknown name throws ArgumentException, and a node that is not a ButtonNode fails the
    /// cast; null is never returned.
    /// </summary>
    public ButtonNode Button(string name) => (ButtonNode)(developerPanel.Find(name) ?? throw new ArgumentException("no such button: " + name));

    /// <summary>One press on the hidden spot; the tenth opens the panel.</summary>
    public void ClickForOpenDeveloperPanel()
    {
        countClickOpenDeveloperPanel++;
        // Presses one to nine stop here. The tenth sets the count back to 0, so the next opening
        // takes ten presses again.
        if (countClickOpenDeveloperPanel < PressesToOpen) return;
        countClickOpenDeveloperPanel = 0;
        // The flag belongs to the grid and may have changed since the caption was last written, so
        // it is read again before the panel shows.
        RefreshJamCaption();
        developerPanel.Active = true;
    }

    public void ClickHideDeveloperPanel()
    {
        developerPanel.Active = false;
        countClickOpenDeveloperPanel = 0;
    }

    public void ClickAddStars() => profile.AddStars(StarsGift);

    public void ClickDoublesDots() => grid.DoublesDots();

    public void ClickRaiseSpawnCoins() => grid.SpawnRateStars = 1;

    public void ClickRaiseSpawnLetters() => grid.SpawnRateLetters = 1;

    /// <summary>A new word of the day at once, as after a video; the root supplies it.</summary>
    public Action? GenerateNewWord { get; set; }

    public void ClickGenerateNewWord() => GenerateNewWord?.Invoke();

    /// <summary>Makes every board count as jammed, or lets it be judged again.</summary>
    public void ClickSwitchJam()
    {
        grid.GameOverDebug = !grid.GameOverDebug;
        RefreshJamCaption();
    }

    public void ClickResetUndo() => profile.Undo.ResetCount();



    private void RefreshJamCaption() => jamCaption.Text = grid.GameOverDebug ? "Jammed board: on" : "Jammed board: off";
}
