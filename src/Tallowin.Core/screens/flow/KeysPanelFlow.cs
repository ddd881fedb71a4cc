using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Flow;

/// <summary>The keys panel over the settings: it opens and closes with its own background.</summary>
public sealed partial class UIController
{
    public UIPopup? KeysPanel => Slot(ScreenSlot.Keys) as UIPopup;

    public void ShowKeys()
    {
        if (KeysPanel is { IsUp: false } keys) AnimShowPopupWithCustomBackground(keys);
    }

    public void HideKeys()
    {
        if (KeysPanel is { IsUp: true } keys) AnimHidePopupWithCustomBackground(keys);
    }
}
