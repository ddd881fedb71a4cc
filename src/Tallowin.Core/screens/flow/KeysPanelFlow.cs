using Tallowin.Screens.Kit;
using Tallowin.Screens.Settings;

namespace Tallowin.Screens.Flow;

/// <summary>The keys panel over the settings: it opens and closes with its own background.</summary>
public sealed partial class UIController
{
    public UIPopup? KeysPanel => Popup<UIKeys>();

    public void ShowKeys()
    {
        if (KeysPanel is { IsUp: false } keys) AnimShowPopupWithCustomBackground(keys);
    }

    public void HideKeys()
    {
        if (KeysPanel is { IsUp: true } keys) AnimHidePopupWithCustomBackground(keys);
    }
}
