namespace Tallowin.Screens.Kit;

/// <summary>
/// The base of every popup. It rests at (0, 0) and slides in from above; a popup shown "with its
/// own background" dims the screen with <see cref="Background"/> instead of the shared dimmer.
/// </summary>
public class UIPopup : UIWindow
{
    public UIPopup(string name) : base(name) { }

    /// <summary>The popup's own dimmer; the controller makes one when the popup is registered without it.</summary>
    public Dimmer? Background { get; set; }

    /// <summary>A show animation starts (the popup is already active).</summary>
    public virtual void OnShowPopup() { }

    /// <summary>A hide animation ends (the popup is still active).</summary>
    public virtual void OnHidePopup() { }
}
