/*
 * Checks how GameSkins puts the current skin on the background, the interface elements and the
 * undo button. The constructor prepares two skins and an engine but leaves gameSkins out of the
 * tree, because adding it to the root is what starts it, and some tests must register nodes first.
 * Tests then change skins.CurrentSkinId and move time on with engine.Advance, looking at values
 * before, during and after an animation. Skin 0 has a picture and skin 1 only colours, so
 * switching between them also hides and shows the background.
 */
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using static Tallowin.Tests.Features.SkinTestData;

namespace Tallowin.Tests.Features;

public class SkinApplyTests
{
    private static readonly Rgba PictureBackground = Rgba.FromHex("#102030");
    private static readonly Rgba PlainBackground = Rgba.FromHex("#F0E0D0");
    private static readonly Rgba PlainUI = Rgba.FromHex("#202020");

    private readonly Engine engine = new();
    private readonly SkinsManager skins;
    private readonly ImageNode background = new("Background");
    private readonly GameSkins gameSkins;

    public SkinApplyTests()
    {
        // The ids 0 and 1 are what the tests assign to CurrentSkinId. Whatever is not passed here,
        // such as the interface colour of skin 0 or the picture's placement, takes the helper's
        // defaults.
        var container = SkinsReader.Read(Container(
            Skin(0, picture: "stars"),
            Skin(1, background: "#F0E0D0", ui: "#202020")))!;
        skins = new SkinsManager(new MemorySettingsStore(), container);
        engine.Root.Add(background);
        gameSkins = new GameSkins(skins, background);
    }

    /// <summary>
    /// Compares after rounding to the given number of decimals, as animated floats rarely land
    /// exactly on their target.
    /// </summary>
    private static void Near(Vec2 expected, Vec2 actual, int digits = 3)
    {
        Assert.Equal(expected.x, actual.x, digits);
        Assert.Equal(expected.y, actual.y, digits);
    }

    private static void Near(Rgba expected, Rgba actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
        Assert.Equal(expected.a, actual.a, 3);
    }

    /// <summary>
    /// Strictly between, at least 0.001 away from both ends, so a value that has not moved or has
    /// already arrived fails. The ends may come in either order, as in Between(1.5f, 0f, v).
    /// </summary>
    private static bool Between(float a, float b, float v) => v > MathF.Min(a, b) + 1e-3f && v < MathF.Max(a, b) - 1e-3f;

    [Fact]
    public void On_start_the_background_picture_pulses_out_and_settles_back()
    {
        // Switched off first, so that finding it active below proves that the start turned it on.
        background.Active = false;
        engine.Root.Add(gameSkins);

        Assert.True(background.Active);
        Assert.Equal("stars", background.ImageId);
        Assert.Equal(new Vec2(10, -20), background.Position);
        Assert.Equal(new Vec2(1.5f, 2f), background.Scale);

        // The scale grows by 0.2 on each axis, from (1.5, 2) to (1.7, 2.2), reached 0.5 s after
        // the start. At 2 s it is on its way back and by 3.6 s it is at rest again.
        engine.Advance(0.25f);
        Assert.True(Between(1.5f, 1.7f, background.Scale.x));
        engine.Advance(0.25f);
        Near(new Vec2(1.7f, 2.2f), background.Scale, 2);
        engine.Advance(1.5f);
        Assert.True(Between(1.5f, 1.7f, background.Scale.x));
        engine.Advance(1.6f);
        Near(new Vec2(1.5f, 2f), background.Scale);
    }

    [Fact]
    public void A_skin_change_fades_the_colours_and_hides_a_background_the_skin_lacks()
    {
        var label = new LabelNode("Score");
        var icon = new ImageNode("Icon");
        var undo = new ButtonNode("Undo");
        gameSkins.RegisterUINode(label);
        gameSkins.RegisterUINode(icon);
        gameSkins.UndoButton = undo;
        engine.Root.Add(gameSkins);
        // Four seconds take the start pulse to its end, so the shrinking checked below begins from
        // the resting scale of 1.5.
        engine.Advance(4f);
        Near(PictureBackground, gameSkins.ClearColor);

        skins.CurrentSkinId = 1;

        // Interface elements and the undo button change at once; the clear colour fades.
        Assert.Equal(PlainUI, label.Color);
        Assert.Equal(PlainUI, icon.Color);
        // A button keeps its normal colour apart from the one it shows, so both are checked.
        var undoColor = skins.CurrentSkin.UIGameplayUndoColor.ToRgba();
        Assert.Equal(undoColor, undo.NormalColor);
        Assert.Equal(undoColor, undo.Color);
        Near(PictureBackground, gameSkins.ClearColor);

        // The fade is under way at 0.15 s and over by 0.31 s. The background shrinks along with it
        // and stays active until the end, since hiding it earlier would cut the movement short.
        engine.Advance(0.15f);
        Assert.True(Between(PictureBackground.r, PlainBackground.r, gameSkins.ClearColor.r));
        // #F0F0F0 is the interface colour of skin 0. UIColor fades even though the registered
        // nodes have already jumped to the new colour.
        Assert.True(Between(Rgba.FromHex("#F0F0F0").r, PlainUI.r, gameSkins.UIColor.r));
        Assert.True(Between(1.5f, 0f, background.Scale.x));
        Assert.True(background.Active);

        engine.Advance(0.16f);
        Near(PlainBackground, gameSkins.ClearColor);
        Near(PlainUI, gameSkins.UIColor);
        Near(Vec2.Zero, background.Scale);
        Assert.False(background.Active);

        skins.CurrentSkinId = 0;                              // the picture comes back
        // Coming back needs no Advance: the background is active and at full size straight after
        // the assignment.
        Assert.True(background.Active);
        Assert.Equal(new Vec2(1.5f, 2f), background.Scale);
    }

    [Fact]
    public void A_plain_node_as_undo_button_takes_the_colour_itself()
    {
        // A ShapeNode is not a button, so the colour has to go to the node's own Color.
        var undo = new ShapeNode("Undo");
        gameSkins.UndoButton = undo;
        engine.Root.Add(gameSkins);
        Assert.Equal(skins.CurrentSkin.UIGameplayUndoColor.ToRgba(), undo.Color);
    }

    [Fact]
    public void While_inactive_skin_changes_wait_until_it_is_shown_again()
    {
        var label = new LabelNode("Score");
        gameSkins.RegisterUINode(label);
        engine.Root.Add(gameSkins);
        // Turned off only after the start, so skin 0 has been applied and gives the colours that
        // must stay.
        gameSkins.Active = false;

        skins.CurrentSkinId = 1;
        engine.Advance(1f);
        Assert.NotEqual(PlainUI, label.Color);
        Near(PictureBackground, gameSkins.ClearColor);

        // Showing it again applies the missed skin: the label changes at once, while the clear
        // colour starts its fade only now and needs the 0.31 s that follow.
        gameSkins.Active = true;
        Assert.Equal(PlainUI, label.Color);
        engine.Advance(0.31f);
        Near(PlainBackground, gameSkins.ClearColor);
    }

    [Fact]
    public void Registered_elements_take_the_colour_at_once_and_unregistered_ones_are_left_alone()
    {
        // Added to the tree before the label is registered, so the label's colour can only come
        // from RegisterUINode itself.
        engine.Root.Add(gameSkins);
        var late = new LabelNode("Late");
        gameSkins.RegisterUINode(late);
        Assert.Equal(Rgba.FromHex("#F0F0F0"), late.Color);

        // Unregistering keeps the colour the node has; it only ends later updates, as the skin
        // change below shows.
        gameSkins.UnregisterUINode(late);
        skins.CurrentSkinId = 1;
        Assert.Equal(Rgba.FromHex("#F0F0F0"), late.Color);
    }
}
