using Tallowin.Board;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Overlays;

/// <summary>The game services' leaderboard screen: the local player's best value on every board.</summary>
public sealed class UILeaderboards : UIServicesList<UILeaderboards.Row>
{
    public sealed record Row(LabelNode Title, LabelNode Caption, LabelNode Value, Node ScoreMark, Node DotMark);

    public UILeaderboards(TweenManager tweens, IGameServicesRecords social, LangManager lang)
        : base("Leaderboards", tweens, social, lang, "Leaderboards") { }

    /// <summary>Whether each row shows the score mark (true) or the best-dot mark (false), board by board.</summary>
    public IReadOnlyList<bool> ShowsScoreMark
    {
        get
        {
            var list = new List<bool>();
            foreach (var r in Rows) list.Add(r.ScoreMark.Active);
            return list;
        }
    }

    protected override IReadOnlyList<GameServiceEntry> Entries => Records.Leaderboards;

    protected override void ShowRow(Row row, GameServiceEntry board, LangManager lang)
    {
        row.Title.Text = lang.Get(board.TitleKey);
        row.Caption.Text = lang.Get(board.IsScore ? "Score" : "BestNumber");
        long v = Records.GetScore(board.Id);
        // Exact figures, written as everywhere else: a record reads better as 2048 than as the dots' short "2K".
        row.Value.Text = DotNumbers.FormatScore(v);
        row.ScoreMark.Active = board.IsScore;
        row.DotMark.Active = !board.IsScore;
    }

    protected override Row BuildRow(ShapeNode background, int index)
    {
        var medal = background.Add(new ShapeNode("Medal") { Kind = ShapeKind.Circle, Size = new Vec2(76, 76), Color = PopupKit.Blue, Position = new Vec2(-RowWidth / 2 + 70, 0) });
        // The boards are not ranks: the mark says what the row holds, a star for a score, a dot for a best dot.
        var scoreMark = medal.Add(new ShapeNode("ScoreMark") { Kind = ShapeKind.Star, Size = new Vec2(46, 46), Color = Rgba.White });
        var dotMark = medal.Add(new ShapeNode("DotMark") { Kind = ShapeKind.Circle, Size = new Vec2(40, 40), Color = Rgba.White });
        dotMark.Add(new ShapeNode("Inner") { Kind = ShapeKind.Ring, Size = new Vec2(30, 30), CornerRadius = 4, Color = PopupKit.Blue });
        var title = background.Add(new LabelNode("Board", "", 46) { Color = PopupKit.Ink, Align = TextAlign.Left, Size = new Vec2(400, 56), ShrinkToFit = true, Position = new Vec2(-50, -20) });
        var caption = background.Add(new LabelNode("Caption", "", 32) { Color = PopupKit.Muted, Align = TextAlign.Left, Size = new Vec2(400, 40), ShrinkToFit = true, Position = new Vec2(-50, 30) });
        var value = background.Add(new LabelNode("Value", "", 56) { Color = PopupKit.Ink, Align = TextAlign.Right, Size = new Vec2(220, 64), ShrinkToFit = true, Position = new Vec2(RowWidth / 2 - 140, 0) });
        return new Row(title, caption, value, scoreMark, dotMark);
    }
}
