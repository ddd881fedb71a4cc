/*
 * Plays the skins screen through pointer input: opening it from the menu or the pause popup,
 * scrolling, choosing a skin and going back. Choosing changes the profile, the store and the look
 * of the game at once, while the skin-changed event waits until the screen is left. The helpers
 * open the screen and wheel a cell into view before pressing it, since a press needs its target on
 * screen. The tests then compare the cells, stickers, sounds, analytics and board with the skin
 * container of the profile.
 */
using Tallowin.Board;
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Menus;

namespace Tallowin.Tests.SkinsScreen;

/// <summary>The skins screen, pressed through the pointer from the menu and from the pause popup.</summary>
public sealed class SkinsScreenTests : IDisposable
{
    private readonly MenuRig m = new();

    public void Dispose() => m.Dispose();

    private UISkins Skins => m.UI.Get<UISkins>();

    /// <summary>
    /// Must be called from the menu. Checking the state before and after makes a failed opening
    /// show up here and not in the later assertions.
    /// </summary>
    private UISkins OpenFromMenu()
    {
        Assert.Equal(State.Menu, m.State);
        m.Press(m.Menu.ShopButton);
        Assert.Equal(State.SkinsShop, m.State);
        Assert.True(Skins.ActiveInHierarchy);
        return Skins;
    }

    // Brings the cell's button into view the way a player would: with the wheel.
    private void ScrollTo(UISkinCell cell)
    {
        // World y grows downwards, so a cell beyond 1500 is too low and turning the wheel by −1
        // brings it up. The cap of 60 turns ends the loop if the sheet can scroll no further, and
        // the 0.1 s lets each turn take effect.
        for (int i = 0; i < 60 && cell.WorldPosition.y > 1500; i++) { m.Game.Engine.Input.MouseWheel(-1); m.Advance(0.1f); }
        // The opposite case: a cell hidden under the header, or closer than 300 to it, is brought
        // down.
        for (int i = 0; i < 60 && cell.WorldPosition.y < UISkins.HeaderHeight + 300; i++) { m.Game.Engine.Input.MouseWheel(1); m.Advance(0.1f); }
    }

    private void Use(int skinId)
    {
        var cell = Skins.Cell(skinId);
        ScrollTo(cell);
        m.Press(cell.UseButton);
    }

    private List<string> OneShots => m.Rig.Audio.OneShots.Select(s => s.id).ToList();

    [Fact]
    public void Every_skin_has_a_cell_in_container_order_with_its_name_and_three_dots_in_its_own_look()
    {
        var skins = OpenFromMenu();
        var container = m.Profile.Skins;
        // A fixed count: adding a skin means changing this number, and perhaps the range of new
        // skins below.
        Assert.Equal(17, container.Count);
        Assert.Equal(Enumerable.Range(0, container.Count).Select(i => container.GetSkinByIndex(i).Id), skins.Cells.Select(c => c.SkinId));
        foreach (var cell in skins.Cells)
        {
            Assert.Equal(m.Game.Lang.Get("Skin" + cell.Skin.Name), cell.Title);
            Assert.Equal(new long[] { 2, 4, 8 }, cell.PreviewDots.Select(d => d.Number));
            // Index 2 is the dot numbered 8, so it is compared with the skin's own template for 8.
            Assert.Equal(cell.Skin.GetTemplateItem(8).MainColor, cell.PreviewDots[2].MainRenderer.Color);
            Assert.Equal(cell.Skin.BackgroundColor, cell.Color);
            Assert.Equal(cell.SkinId == container.CurrentSkinId, cell.SelectedMark.Active);
            // The mark and the use button exclude each other: the current skin has the mark, all
            // others the button.
            Assert.Equal(cell.SkinId != container.CurrentSkinId, cell.UseButton.Active);
            // In this fresh profile none of the skins 11 to 16 has been used, so all six still
            // carry the sticker.
            Assert.Equal(cell.SkinId is >= 11 and <= 16, cell.NewSticker.Active);
        }
    }

    [Fact]
    public void Choosing_the_current_skin_plays_the_refusal_and_changes_nothing()
    {
        var skins = OpenFromMenu();
        var before = m.Store.GetString(SkinsManager.USED_SKINS, "");
        int changes = 0;
        m.Session.Events.SkinChanged += _ => changes++;
        // Drops the sounds made by opening the screen, so that the refusal is the only one left to
        // compare.
        m.Rig.Audio.OneShots.Clear();

        // The current skin has no use button, so the press goes to its mark.
        m.Press(skins.Cell(0).SelectedMark);

        Assert.Equal(new[] { SoundManager.UINegativeClick }, OneShots);
        Assert.Equal(0, m.Profile.Skins.CurrentSkinId);
        Assert.Equal(before, m.Store.GetString(SkinsManager.USED_SKINS, ""));
        Assert.Equal(0, changes);
        Assert.Empty(m.Analytics.Named("Skins_use"));
    }

    [Fact]
    public void Choosing_skin_12_clears_its_sticker_applies_it_everywhere_and_reports_it_once()
    {
        var skins = OpenFromMenu();
        var changed = new List<int>();
        m.Session.Events.SkinChanged += changed.Add;
        var twelve = m.Profile.Skins.GetSkinById(12);
        var cell = skins.Cell(12);
        ScrollTo(cell);
        Assert.True(cell.NewSticker.Active);

        // A double click: the second press lands within the guard and is dropped.
        m.Rig.Click(cell.UseButton);
        m.Rig.Click(cell.UseButton);
        // The mark takes the place of the button once the skin is chosen, so a third quick click
        // is aimed there.
        m.Rig.Click(cell.SelectedMark);
        m.Settle();

        Assert.Equal(12, m.Profile.Skins.CurrentSkinId);
        Assert.False(cell.NewSticker.Active);
        Assert.True(cell.SelectedMark.Active);
        Assert.False(skins.Cell(0).SelectedMark.Active);
        // The run hears of the skin kept once the screen is left.
        Assert.Empty(changed);
        // One report in spite of three clicks.
        Assert.Equal(new[] { "skin=" + twelve.Name }, m.Analytics.Named("Skins_use"));
        Assert.Equal(12, m.Store.GetInt(SkinsManager.CURRENT_SKIN, -1));
        Assert.True(m.Profile.Skins.IsAlreadyUsedSkin(12));
        // The whole game: the window's colour, the board's dots and the HUD.
        Assert.Equal(twelve.BackgroundColor, m.Game.Skins.ClearColor);
        Assert.Equal(twelve.UIColor, m.Game.Gameplay.StarsText.Color);
        // The board's look must hold the container's own skin object, not merely an equal one.
        Assert.Same(twelve, ((SkinDotLook)m.Game.Look).Skin);
        // The other new skins are still unused: the menu keeps its sticker.
        Assert.True(m.Menu.NewSkinsSticker.Active);

        m.Press(skins.BackButton);
        Assert.Equal(State.Menu, m.State);
        Assert.False(skins.Active);
        Assert.True(m.Menu.NewSkinsSticker.Active);
        // Leaving raises the event once, with the id that was kept.
        Assert.Equal(new[] { 12 }, changed);
    }

    [Fact]
    public void Using_the_last_new_skin_clears_the_stickers_of_the_menu_and_the_pause_popup()
    {
        // Making a skin current also marks it as used, so after this loop 12 is the only new one
        // left; going back to 0 leaves 12 to be chosen on the screen.
        foreach (var id in new[] { 11, 13, 14, 15, 16 }) m.Profile.Skins.CurrentSkinId = id;
        m.Profile.Skins.CurrentSkinId = 0;
        Assert.True(m.Menu.NewSkinsSticker.Active);
        OpenFromMenu();
        Use(12);
        Assert.False(m.Menu.NewSkinsSticker.Active);
        m.Press(Skins.BackButton);
        m.Press(m.Menu.PlayButton);
        m.Game.Gameplay.PressPause();
        m.Settle();
        var pause = m.UI.Get<UIPause>();
        // Without this check, the sticker could be reported as inactive merely because its parent
        // is hidden.
        Assert.True(pause.SkinStoreButton.ActiveInHierarchy);
        Assert.False(pause.NewSkinsSticker.ActiveInHierarchy);
    }

    [Fact]
    public void From_the_pause_popup_the_way_back_is_the_board_and_the_board_is_redrawn_in_the_new_skin()
    {
        m.Press(m.Menu.PlayButton);
        m.Settle();
        Assert.Equal(State.Play, m.State);
        m.Game.Gameplay.PressPause();
        m.Settle();
        var pause = m.UI.Get<UIPause>();
        m.Press(pause.SkinStoreButton);
        Assert.Equal(State.SkinsShop, m.State);
        Assert.False(pause.Active);
        Assert.Contains("click=skin_store", m.Analytics.Named("pause_menu_clicks"));

        Use(3);
        m.Press(Skins.BackButton);
        // Back leads straight to the board: the pause popup was closed on the way in and does not
        // reopen.
        Assert.Equal(State.Play, m.State);
        var three = m.Profile.Skins.GetSkinById(3);
        // Empty cells are null and skipped; each dot is compared with the new skin's template for
        // its own number.
        foreach (var dot in m.Game.Grid.GridItems!)
            if (dot != null) Assert.Equal(three.GetTemplateItem(dot.Number).MainColor, dot.MainColor);
    }

    [Fact]
    public void The_current_skin_is_in_view_when_the_screen_opens_and_the_wheel_and_a_drag_scroll_without_choosing()
    {
        // This cell lies far down the sheet, so the screen has to open already scrolled for it to
        // be in view.
        m.Profile.Skins.CurrentSkinId = 16;
        var skins = OpenFromMenu();
        var cell = skins.Cell(16);
        Assert.InRange(cell.WorldPosition.y, UISkins.HeaderHeight, Engine.CanvasHeight);
        Assert.True(m.Rig.CanClick(cell.SelectedMark));

        // The wheel glides to the top.
        for (int i = 0; i < 30; i++) m.Game.Engine.Input.MouseWheel(1);
        m.Advance(0.05f);
        // Shortly after thirty turns the offset is still above zero, so the sheet glides instead
        // of jumping; once settled it stops exactly at the top.
        Assert.True(skins.ScrollOffset > 0f && skins.ScrollOffset < skins.ScrollTarget + 2000f);
        m.Settle();
        Assert.Equal(0f, skins.ScrollOffset);

        // A drag that starts on a use button scrolls the sheet and chooses nothing.
        var use = skins.Cell(5).UseButton;
        var at = use.WorldPosition;
        var input = m.Game.Engine.Input;
        input.PointerDown(at);
        // Ten steps of 40 over ten frames: a drag of 400 upwards, slow enough to be seen as
        // movement and not as a click.
        for (int i = 1; i <= 10; i++) { input.PointerMove(at - new Vec2(0, 40 * i)); m.Advance(1f / 60f); }
        input.PointerUp(at - new Vec2(0, 400));
        m.Settle();
        Assert.Equal(16, m.Profile.Skins.CurrentSkinId);
        // The sheet follows the pointer for at least the 400 dragged, with 1 allowed for rounding,
        // and may end further on but not past its limit.
        Assert.True(skins.ScrollOffset >= 400f - 1f);
        Assert.InRange(skins.ScrollOffset, 0f, skins.MaxOffset);
    }
}
