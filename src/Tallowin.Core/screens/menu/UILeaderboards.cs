using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;

namespace Tallowin.Screens;

/// <summary>The game services' leaderboard screen: the local player's best value on every board.</summary>
public sealed class UILeaderboards : OverlayPanel
{
    private const float RowHeight = 150f;
    private const float RowWidth = 800f;

    private readonly LocalSocialService social;
    private readonly List<(LabelNode title, LabelNode caption, LabelNode value)> rows = new();
    private readonly List<Node> scoreMarks = new();
    private readonly List<Node> dotMarks = new();

    public UILeaderboards(TweenManager tweens, LocalSocialService social)
        : base("Leaderboards", tweens, new Vec2(920, 1340), "Leaderboards") => this.social = social;

    /// <summary>Whether each row shows the score mark (true) or the best-dot mark (false), board by board.</summary>
    public IReadOnlyList<bool> ShowsScoreMark
    {
        get
        {
            var list = new List<bool>();
            for (int i = 0; i < rows.Count; i++) list.Add(scoreMarks[i].Active);
            return list;
        }
    }

    /// <summary>The value texts as shown, board by board.</summary>
    public IReadOnlyList<string> ShownValues
    {
        get
        {
            var list = new List<string>();
            foreach (var r in rows) list.Add(r.value.Text);
            return list;
        }
    }

    protected override void OnOpen()
    {
        var boards = social.Leaderboards;
        while (rows.Count < boards.Count) AddRow(rows.Count);
        var lang = LangManager.Instance;
        for (int i = 0; i < boards.Count; i++)
        {
            var b = boards[i];
            var (title, caption, value) = rows[i];
            title.Text = lang.Get(b.TitleKey);
            caption.Text = lang.Get(b.IsScore ? "Score" : "BestNumber");
            long v = social.GetScore(b.Id);
            // Exact figures, written as everywhere else: a record reads better as 2048 than as the dots' short "2K".
            value.Text = Helpers.FormatScore(v);
            scoreMarks[i].Active = b.IsScore;
            dotMarks[i].Active = !b.IsScore;
        }
    }

    private void AddRow(int index)
    {
        var row = Card.Add(new ShapeNode("Row")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(RowWidth, RowHeight - 22),
            CornerRadius = 36,
            Color = PopupKit.Panel,
            Position = new Vec2(0, -Card.Size.y / 2 + 270 + index * RowHeight),
        });
        // The boards are not ranks: the mark says what the row holds, a star for a score, a dot for a best dot.
        var medal = row.Add(new ShapeNode("Medal") { Kind = ShapeKind.Circle, Size = new Vec2(76, 76), Color = PopupKit.Blue, Position = new Vec2(-RowWidth / 2 + 70, 0) });
        scoreMarks.Add(medal.Add(new ShapeNode("ScoreMark") { Kind = ShapeKind.Star, Size = new Vec2(46, 46), Color = Rgba.White }));
        var dot = medal.Add(new ShapeNode("DotMark") { Kind = ShapeKind.Circle, Size = new Vec2(40, 40), Color = Rgba.White });
        dot.Add(new ShapeNode("Inner") { Kind = ShapeKind.Ring, Size = new Vec2(30, 30), CornerRadius = 4, Color = PopupKit.Blue });
        dotMarks.Add(dot);
        var title = row.Add(new LabelNode("Board", "", 46) { Color = PopupKit.Ink, Align = TextAlign.Left, Size = new Vec2(400, 56), ShrinkToFit = true, Position = new Vec2(-50, -20) });
        var caption = row.Add(new LabelNode("Caption", "", 32) { Color = PopupKit.Muted, Align = TextAlign.Left, Size = new Vec2(400, 40), ShrinkToFit = true, Position = new Vec2(-50, 30) });
        var value = row.Add(new LabelNode("Value", "", 56) { Color = PopupKit.Ink, Align = TextAlign.Right, Size = new Vec2(220, 64), ShrinkToFit = true, Position = new Vec2(RowWidth / 2 - 140, 0) });
        rows.Add((title, caption, value));
    }
}
