using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Overlays;

/// <summary>
/// A game-services screen that lists one row per registered entry (a leaderboard or an
/// achievement). Rows are made the first time they are needed and filled in on every opening.
/// </summary>
public abstract class UIServicesList<TRow> : OverlayPanel where TRow : class
{
    protected const float RowHeight = 150f;
    protected const float RowWidth = 800f;
    private static readonly Vec2 CardSize = new(920, 1340);

    private readonly List<TRow> rows = new();

    private readonly LangManager lang;

    protected UIServicesList(string name, TweenManager tweens, IGameServicesRecords records, LangManager lang, string titleKey)
        : base(name, tweens, CardSize, titleKey)
    {
        Records = records;
        this.lang = lang;
    }

    protected IGameServicesRecords Records { get; }

    protected IReadOnlyList<TRow> Rows => rows;

    /// <summary>The entries listed, in order.</summary>
    protected abstract IReadOnlyList<GameServiceEntry> Entries { get; }

    /// <summary>Lays out the contents of a new row on its background.</summary>
    protected abstract TRow BuildRow(ShapeNode background, int index);

    /// <summary>Shows one entry's current value in its row.</summary>
    protected abstract void ShowRow(TRow row, GameServiceEntry entry, LangManager lang);

    protected sealed override void OnOpen()
    {
        var entries = Entries;
        while (rows.Count < entries.Count) rows.Add(BuildRow(AddBackground(rows.Count), rows.Count));
        for (int i = 0; i < entries.Count; i++) ShowRow(rows[i], entries[i], lang);
    }

    private ShapeNode AddBackground(int index) => Card.Add(new ShapeNode("Row")
    {
        Kind = ShapeKind.RoundedRect,
        Size = new Vec2(RowWidth, RowHeight - 22),
        CornerRadius = 36,
        Color = PopupKit.Panel,
        Position = new Vec2(0, -Card.Size.y / 2 + 270 + index * RowHeight),
    });
}
