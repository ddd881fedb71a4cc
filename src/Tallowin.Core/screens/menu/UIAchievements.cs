/*
 * Lists the game services' achievements as rows on a card, each marked unlocked or locked. OnOpen
 * adds rows for entries that have none yet, then refills them from the service and the language
 * manager. AddRow builds a blank row and stores its changing nodes in rows, in the order of the
 * achievement list.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Services;

namespace Tallowin.Screens;

/// <summary>The game services' achievements screen: each achievement, unlocked or still locked.</summary>
public sealed class UIAchievements : OverlayPanel
{
    private const float RowHeight = 150f;
    private const float RowWidth = 800f;

    private readonly LocalSocialService social;
    private readonly LangManager lang;
    private readonly List<(LabelNode title, LabelNode state, ShapeNode icon, ShapeNode ring)> rows = new();

    public UIAchievements(TweenManager tweens, LocalSocialService social, LangManager lang)
        : base("Achievements", tweens, new Vec2(920, 1340), "Achievements")
    {
        this.social = social;
        this.lang = lang;
    }

    /// <summary>Which rows show as unlocked, in order.</summary>
    public IReadOnlyList<bool> ShownUnlocked
    {
        // Read from the star icons as last filled, not from the service, so it is empty until
        // OnOpen has made rows.
        get
        {
            var list = new List<bool>();
            foreach (var r in rows) list.Add(r.icon.Active);
            return list;
        }
    }

    protected override void OnOpen()
    {
        // Rows are reused across openings; passing rows.Count as the index ties each new row's
        // slot on the card to its place in the list.
        var all = social.Achievements;
        while (rows.Count < all.Count) AddRow(rows.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            var (title, state, icon, ring) = rows[i];
            bool done = social.IsUnlocked(a.Id);
            title.Text = lang.Get(a.TitleKey);
            title.Color = done ? PopupKit.Ink : PopupKit.Muted;
            state.Text = lang.Get(done ? "AchievementUnlocked" : "AchievementLocked");
            state.Color = done ? PopupKit.Green : PopupKit.Muted;
            // The star and the ring share one spot, so exactly one of them is active.
            icon.Active = done;
            ring.Active = !done;
        }
    }

    private void AddRow(int index)
    {
        // On a card 1340 high the first row is centred at -670 + 270 = -400 and the next at -250.
        // Each is 128 high, leaving a gap of 22.
        var row = Card.Add(new ShapeNode("Row")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(RowWidth, RowHeight - 22),
            CornerRadius = 36,
            Color = PopupKit.Panel,
            Position = new Vec2(0, -Card.Size.y / 2 + 270 + index * RowHeight),
        });
        var icon = row.Add(PopupKit.Star(86, "Unlocked"));
        icon.Position = new Vec2(-RowWidth / 2 + 70, 0);
        var ring = row.Add(new ShapeNode("Locked") { Kind = ShapeKind.Ring, CornerRadius = 8, Size = new Vec2(70, 70), Color = PopupKit.Grey, Position = new Vec2(-RowWidth / 2 + 70, 0) });
        var title = row.Add(new LabelNode("Title", "", 44) { Align = TextAlign.Left, Size = new Vec2(600, 56), ShrinkToFit = true, Position = new Vec2(50, -20) });
        var state = row.Add(new LabelNode("State", "", 32) { Align = TextAlign.Left, Size = new Vec2(600, 40), ShrinkToFit = true, Position = new Vec2(50, 30) });
        rows.Add((title, state, icon, ring));
    }
}
