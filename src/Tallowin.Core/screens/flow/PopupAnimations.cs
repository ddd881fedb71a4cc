using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>The show and hide animations of windows and popups.</summary>
public sealed partial class UIController
{
    public const float PopupDuration = 0.4f;
    public const float WindowDuration = 0.2f;
    /// <summary>Where a popup waits: above the screen (the canvas is y-down), far enough for a tall card.</summary>
    public static readonly Vec2 PopupHiddenPosition = new(0, -1500);

    // Popups that use the shared dimmer; it goes down only when none of them is up.
    private readonly HashSet<UIPopup> sharedPopups = new();
    private Sequence? sqShowOwnDimmer;

    private static bool LowersSharedDimmer(State state) =>
        state is State.Menu or State.Play or State.Tutorial or State.Challenges;

    private bool AnySharedPopupUp(UIPopup? except)
    {
        foreach (var p in sharedPopups)
            if (p != except && p.IsUp) return true;
        return false;
    }

    /// <summary>Slides a popup in over the shared dimmer, raising the dimmer when it is down.</summary>
    public void AnimShowPopup(UIPopup popup)
    {
        sharedPopups.Add(popup);
        BeginShow(popup);
        if (!bgFade.IsUp || bgFade.Alpha < Dimmer.ShownAlpha) bgFade.Raise(PopupDuration);
        popup.Run(tweens.Move(popup, Vec2.Zero, PopupDuration).OnComplete(() => EndShow(popup)));
    }

    /// <summary>
    /// Slides a popup out. The shared dimmer goes down with it only in the menu, play, tutorial and
    /// challenges states, so the next state's popup appears over an unbroken dim background.
    /// </summary>
    public void AnimHidePopup(UIPopup popup, Action? thenShow = null)
    {
        if (!popup.IsUp) return;
        BeginHide(popup);
        if (LowersSharedDimmer(CurrentState) && !AnySharedPopupUp(popup)) bgFade.Lower(PopupDuration);
        popup.Run(tweens.Move(popup, PopupHiddenPosition, PopupDuration).OnComplete(() =>
        {
            EndHide(popup);
            // What follows comes up before the dimmer is judged, so it stays up for it.
            thenShow?.Invoke();
            // Nothing came up in its place: a dimmer over nothing would only block the board.
            if (!AnySharedPopupUp(null) && bgFade.IsUp) bgFade.Lower(PopupDuration);
        }));
    }

    public void AnimShowPopupWithCustomBackground(UIPopup popup) => ShowOwn(popup, OwnBackground(popup));

    public void AnimHidePopupWithCustomBackground(UIPopup popup) => HideOwn(popup, OwnBackground(popup));

    public void AnimShowMessagePopup() => ShowOwn(messagePopupWindow, bgFadeWindowPopup);

    public void AnimHideMessagePopup() => HideOwn(messagePopupWindow, bgFadeWindowPopup);

    public void AnimShowLoaderGridPopup()
    {
        if (PopupOf(State.LoaderGrid) is UIPopup popup) ShowOnOwnDimmer(popup);
    }

    /// <summary>A welcome-back popup dismissed during its entrance first jumps to the end of it.</summary>
    public void AnimHideLoaderGridPopup()
    {
        if (PopupOf(State.LoaderGrid) is { IsUp: true } popup) HideOnOwnDimmer(popup);
    }

    // The popup over every shared one, on the dimmer of that layer.
    private void ShowOnOwnDimmer(UIPopup popup) => sqShowOwnDimmer = ShowOwn(popup, bgFadeLoaderGridPopup);

    private void HideOnOwnDimmer(UIPopup popup)
    {
        var entrance = sqShowOwnDimmer;
        sqShowOwnDimmer = null;
        if (entrance is { IsActive: true }) entrance.Complete();
        HideOwn(popup, bgFadeLoaderGridPopup);
    }

    /// <summary>Opens the stars popup; the clock of a timed run stops while it is open.</summary>
    public void AnimShowShopStarsPopup()
    {
        if (shopStarsPopup is null) return;
        ShowOwn(shopStarsPopup, bgFadeShopStarsPopup);
        session.OnShowShopStars();
    }

    public void AnimHideShopStarsPopup()
    {
        if (shopStarsPopup is not { IsUp: true }) return;
        HideOwn(shopStarsPopup, bgFadeShopStarsPopup);
        session.OnHideShopStars();
    }

    /// <summary>Fades a whole window in.</summary>
    public void AnimShowWindow(UIWindow window)
    {
        stack.Push(window);
        window.StopAnimation();
        window.BlockInput(false);
        window.Alpha = 0f;
        window.Active = true;
        window.Phase = PopupPhase.Showing;
        window.Run(tweens.Fade(window, 1f, WindowDuration).SetEase(Ease.OutQuart).OnComplete(() => EndShow(window)));
    }

    public void AnimHideWindow(UIWindow window)
    {
        if (!window.IsUp) return;
        BeginHide(window);
        window.Run(tweens.Fade(window, 0f, WindowDuration).OnComplete(() =>
        {
            window.Alpha = 0f;
            EndHide(window);
        }));
    }

    private void BeginShow(UIWindow w)
    {
        stack.Push(w);
        w.StopAnimation();
        w.BlockInput(false);
        w.Active = true;
        w.Phase = PopupPhase.Showing;
        // The newest popup of a layer is drawn over the others (settings over pause); the
        // controller's own popups keep their fixed order.
        if (w.Parent != this) w.BringToFront();
        if (w is UIPopup p)
        {
            p.OnShowPopup();
            // A popup may declare a sting of its own (the game-over screen does).
            sound.PlaySound((DeclarationOf(p) ?? p.Declaration)?.OpenSound ?? SoundManager.DialogOpen);
        }
        w.Position = PopupHiddenPosition;
    }

    private static void EndShow(UIWindow w)
    {
        w.ForgetAnimation();
        w.Phase = PopupPhase.Shown;
    }

    private void BeginHide(UIWindow w)
    {
        stack.Pop(w);
        if (w is UIPopup) sound.PlaySound(SoundManager.DialogHide);
        w.StopAnimation();
        w.Phase = PopupPhase.Hiding;
        w.BlockInput(true);
        if (w is UIPopup) w.Position = Vec2.Zero;
    }

    private static void EndHide(UIWindow w)
    {
        w.ForgetAnimation();
        if (w is UIPopup p) p.OnHidePopup();
        w.SetActive(false);
    }

    /// <summary>One sequence: the popup's own dimmer fades up while the popup slides in.</summary>
    private Sequence ShowOwn(UIPopup popup, Dimmer dimmer)
    {
        // A background in the popup's own layer comes forward with it, over older popups there.
        if (dimmer.Parent == popup.Parent && popup.Parent != this) dimmer.BringToFront();
        BeginShow(popup);
        dimmer.Stop();
        dimmer.Active = true;
        var sq = tweens.Sequence();
        sq.Insert(0, tweens.Fade(dimmer, Dimmer.ShownAlpha, PopupDuration));
        sq.Insert(0, tweens.Move(popup, Vec2.Zero, PopupDuration));
        sq.OnComplete(() => EndShow(popup));
        popup.Run(sq);
        return sq;
    }

    private void HideOwn(UIPopup popup, Dimmer dimmer)
    {
        if (!popup.IsUp) return;
        BeginHide(popup);
        dimmer.Stop();
        var sq = tweens.Sequence();
        sq.Insert(0, tweens.Fade(dimmer, 0f, PopupDuration));
        sq.Insert(0, tweens.Move(popup, PopupHiddenPosition, PopupDuration));
        sq.OnComplete(() =>
        {
            EndHide(popup);
            dimmer.Off();
        });
        popup.Run(sq);
    }

    // A popup not registered with a background of its own gets one, just beneath it.
    private Dimmer OwnBackground(UIPopup popup)
    {
        if (popup.Background != null) return popup.Background;
        var dimmer = new Dimmer(popup.Name + "Background", tweens);
        popup.Background = dimmer;
        var parent = popup.Parent ?? ownBackgroundLayer;
        if (popup.Parent == null) parent.Add(popup);
        parent.Add(dimmer);
        int index = 0;
        for (int i = 0; i < parent.Children.Count; i++)
            if (parent.Children[i] == popup) index = i;
        dimmer.SetSiblingIndex(index);
        return dimmer;
    }
}
