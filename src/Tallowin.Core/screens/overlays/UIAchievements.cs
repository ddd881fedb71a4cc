using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Overlays;

/// <summary>The game services' achievements screen: each achievement, unlocked or still locked.</summary>
public sealed class UIAchievements : UIServicesList<UIAchievements.Row>
{
    public sealed record Row(LabelNode Title, LabelNode State, ShapeNode Icon, ShapeNode Ring);

    public UIAchievements(TweenManager tweens, IGameServicesRecords social, LangManager lang)
        : base("Achievements", tweens, social, lang, "Achievements") { }

    protected override IReadOnlyList<GameServiceEntry> Entries => Records.Achievements;

    protected override void ShowRow(Row row, GameServiceEntry achievement, LangManager lang)
    {
        bool done = Records.IsUnlocked(achievement.Id);
        row.Title.Text = lang.Get(achievement.TitleKey);
        row.Title.Color = done ? PopupKit.Ink : PopupKit.Muted;
        row.State.Text = lang.Get(done ? "AchievementUnlocked" : "AchievementLocked");
        row.State.Color = done ? PopupKit.Green : PopupKit.Muted;
        row.Icon.Active = done;
        row.Ring.Active = !done;
    }

    protected override Row BuildRow(ShapeNode background, int index)
    {
        var icon = background.Add(PopupKit.Star(86, "Unlocked"));
        icon.Position = new Vec2(-RowWidth / 2 + 70, 0);
        var ring = background.Add(new ShapeNode("Locked") { Kind = ShapeKind.Ring, CornerRadius = 8, Size = new Vec2(70, 70), Color = PopupKit.Grey, Position = new Vec2(-RowWidth / 2 + 70, 0) });
        var title = background.Add(new LabelNode("Title", "", 44) { Align = TextAlign.Left, Size = new Vec2(600, 56), ShrinkToFit = true, Position = new Vec2(50, -20) });
        var state = background.Add(new LabelNode("State", "", 32) { Align = TextAlign.Left, Size = new Vec2(600, 40), ShrinkToFit = true, Position = new Vec2(50, 30) });
        return new Row(title, state, icon, ring);
    }
}
