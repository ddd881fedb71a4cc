using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Overlays;

/// <summary>
/// The desktop's shelf of more games: there are no others yet, so a card says they are on the
/// way, with a row of bobbing tiles. It is shown at an advertising location by name.
/// </summary>
public sealed class AppShelf : OverlayPanel, IAppShelf
{
    private static readonly Rgba[] TileColors = { Rgba.FromHex("#FF8A65"), Rgba.FromHex("#4ECDC4"), Rgba.FromHex("#B388EB") };

    private readonly ShapeNode[] tiles = new ShapeNode[TileColors.Length];
    private readonly Tween?[] bobs = new Tween?[TileColors.Length];
    private string? location;

    public AppShelf(TweenManager tweens) : base("AppShelf", tweens, new Vec2(900, 900), "MoreGames")
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            tiles[i] = Card.Add(new ShapeNode("Tile")
            {
                Kind = ShapeKind.RoundedRect,
                Size = new Vec2(210, 210),
                CornerRadius = 48,
                Color = TileColors[i],
                ShadowOffset = 10,
                Position = new Vec2(-260 + 260 * i, -60),
            });
            for (int d = 0; d < 3; d++)
                tiles[i].Add(new ShapeNode("Dot")
                {
                    Kind = ShapeKind.Circle,
                    Size = new Vec2(44, 44),
                    Color = Rgba.White.WithAlpha(0.9f),
                    Position = new Vec2(-55 + 55 * d, (d - 1) * (i - 1) * 40),
                });
        }
        var text = Card.Add(PopupKit.Label("STextMoreGamesSoon", "", 50, PopupKit.Muted, 760));
        text.Wrap = true;
        text.Size = new Vec2(760, 200);
        text.Position = new Vec2(0, 200);
    }

    /// <summary>Whether a location can be shown now (a loaded shelf).</summary>
    public bool IsReady { get; set; } = true;

    /// <summary>The SDK's "location closed", with the location's name.</summary>
    public event Action<string>? LocationClosed;

    /// <summary>Shows the shelf at a named location; false when it is not ready.</summary>
    public bool Show(string locationName)
    {
        if (!IsReady) return false;
        location = locationName;
        Open();
        return true;
    }

    protected override void OnOpen()
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            bobs[i]?.Kill();
            tiles[i].Scale = Vec2.One;
            bobs[i] = tweens.Scale(tiles[i], 1.08f, 0.6f).SetDelay(0.2f * i).SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo).SetRealTime().SetDecor();
        }
    }

    protected override void OnClose()
    {
        for (int i = 0; i < bobs.Length; i++)
        {
            bobs[i]?.Kill();
            bobs[i] = null;
        }
        var name = location;
        location = null;
        if (name != null) LocationClosed?.Invoke(name);
    }
}
