using Tallowin.Board;
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>
/// A dot drawn in a screen (a best number, a preview): the layers of a skin's interface-dot style
/// in the template colours of its number, with the number on top.
/// </summary>
public sealed class DotPicture : Node
{
    private readonly DotFace face;

    public DotPicture(string name, float diameter) : base(name)
    {
        Size = new Vec2(diameter, diameter);
        face = Add(new DotFace(diameter));
    }

    /// <summary>A new picture of one number in the skin's look.</summary>
    public static DotPicture Create(Skin skin, long number, float diameter, string name = "DotPicture")
    {
        var dot = new DotPicture(name, diameter);
        dot.UpdateValues(skin, number);
        return dot;
    }

    public long Number { get; private set; }
    public string Text => face.NumberText.Text;
    public LabelNode NumberText => face.NumberText;
    public ShapeNode MainRenderer => face.MainLayer;

    /// <summary>Shows the number in the skin's look.</summary>
    public void UpdateValues(Skin skin, long number)
    {
        face.ApplyStyle(skin.UIItemTemplate, shadowScale: 0.08f, minShadow: 0.1f);
        Number = number;
        face.NumberText.Text = DotNumbers.Format(number);
        face.SetColors(skin.GetTemplateItem(number));
    }
}
