using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

/// <summary>A glow behind the chain's last dot in the colour of the number the chain makes.</summary>
public sealed class GridItemHelper : Node
{
    private readonly TweenManager tweens;
    private readonly Func<IDotLook> look;
    private readonly ShapeNode round;
    private readonly Rgba _defaultColor;
    private long _lastNextItem = -1;
    private Tween? move;

    public GridItemHelper(TweenManager tweens, Func<IDotLook> look) : base("GridItemHelper")
    {
        this.tweens = tweens;
        this.look = look;
        round = Add(new ShapeNode("Round")
        {
            Kind = ShapeKind.Circle,
            Size = new Vec2(GridItem.Diameter, GridItem.Diameter),
            Color = new Rgba(1, 1, 1, 0),
            Scale = Vec2.Zero,
        });
        _defaultColor = round.Color;
    }

    /// <summary>How much bigger than a dot the glow is while a chain is drawn.</summary>
    public float DefaultScale { get; set; } = 1.45f;
    /// <summary>Taken off the number's colour so the glow sits a shade darker than the dots.</summary>
    public Rgba PaddingColor { get; set; } = new(0.06f, 0.06f, 0.06f, 0.62f);


    public void JumpTo(Vec2 position)
    {
        move?.Kill();
        Position = position;
    }

    public void MoveTo(Vec2 position)
    {
        move?.Kill();
        move = tweens.Move(this, position, 0.2f);
    }

    public void SetNextItem(long nextItem)
    {
        if (nextItem != 0 && nextItem != _lastNextItem)
        {
            var c = look().MainColor(nextItem);
            var p = PaddingColor;
            tweens.KillAll(round);
            tweens.ColorUnheld(round, new Rgba(c.r - p.r, c.g - p.g, c.b - p.b, c.a - p.a), 0.3f);
            tweens.ScaleUnheld(round, DefaultScale, 0.3f);
        }
        else if (nextItem == 0 && nextItem != _lastNextItem)
        {
            tweens.KillAll(round);
            tweens.ColorUnheld(round, _defaultColor, 0.3f);
            tweens.ScaleUnheld(round, 0f, 0.3f);
        }
        _lastNextItem = nextItem;
    }
}
