/*
 * Tests the choice about personalised ads, the request to be forgotten, and the popups around
 * both. InPrivacySettings goes through the menu and the settings to the privacy popup, and
 * AssertSwitch compares the drawn switch with the expected choice. The consent moves between
 * UNKNOWN, PA and NPA; the tests read it from the game's consent service and in places from the
 * store. The consent popup is opened by calling its handler directly, because the local services
 * never report that a form applies.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Tests.Menus;

public class PrivacyTests
{
    private static MenuRig InPrivacySettings()
    {
        var m = new MenuRig();
        m.Press(m.Menu.SettingsButton);
        m.Press(m.Settings.PrivacySettingsButton);
        Assert.True(m.Privacy.IsUp);
        return m;
    }

    /// <summary>
    /// The switch has two looks for three consent values: UNKNOWN and NPA are both drawn as off.
    /// When on, the knob sits at 0 and the yes label is white; when off, it sits at KnobOffX and
    /// the no label is white.
    /// </summary>
    private static void AssertSwitch(MenuRig m, bool personalised)
    {
        Assert.Equal(personalised ? 0f : UIPrivacyPolicySettings.KnobOffX, m.Privacy.Knob.Position.x);
        Assert.Equal(personalised ? Rgba.White : UIPrivacyPolicySettings.DimLabel, m.Privacy.SwitchYesText.Color);
        Assert.Equal(personalised ? UIPrivacyPolicySettings.DimLabel : Rgba.White, m.Privacy.SwitchNoText.Color);
    }

    [Fact]
    public void The_consent_switch_turns_personalised_ads_on_and_off_and_the_choice_is_kept()
    {
        using var m = InPrivacySettings();
        var consent = m.Game.Sdk.Consent;
        Assert.Equal(ConsentType.UNKNOWN, consent.Consent);
        AssertSwitch(m, personalised: false);

        m.Press(m.Privacy.SwitchButton);
        Assert.Equal(ConsentType.PA, consent.Consent);
        AssertSwitch(m, personalised: true);

        m.Press(m.Privacy.SwitchButton);
        Assert.Equal(ConsentType.NPA, consent.Consent);
        AssertSwitch(m, personalised: false);
        // A fallback of -1 is not what a kept choice would read as, so this also proves that the
        // key was written.
        Assert.Equal((int)ConsentType.NPA, m.Store.GetInt(LocalConsent.SDK_CONSENT, -1));
    }

    /// <summary>
    /// The values lie below and above the known ones. LocalConsent is built straight on the store,
    /// as reading the value needs no running game.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(99)]
    public void A_damaged_stored_consent_reads_as_unknown(int stored)
    {
        var store = new MemorySettingsStore();
        store.SetInt(LocalConsent.SDK_CONSENT, stored);

        Assert.Equal(ConsentType.UNKNOWN, new LocalConsent(store).Consent);
    }

    [Fact]
    public void Forget_me_yes_records_the_request_leaves_ads_non_personalised_and_shows_the_request_sent_note()
    {
        using var m = InPrivacySettings();
        // Personalised ads are turned on first, so that the NPA found later must come from the
        // request and not from the starting state.
        m.Press(m.Privacy.SwitchButton);
        AssertSwitch(m, personalised: true);

        m.Press(m.Privacy.ForgetMeButton);
        Assert.True(m.ForgetMe.IsUp);
        m.Press(m.ForgetMe.FirstButton);

        Assert.Equal(ConsentType.NPA, m.Game.Sdk.Consent.Consent);
        Assert.Equal(1, m.Game.Sdk.Consent.ForgetMeRequests);
        AssertSwitch(m, personalised: false);
        Assert.True(m.RequestSent.IsUp);

        // One press on the note also closes the question beneath it, whereas the back key takes
        // them one at a time, as a later test shows.
        m.Press(m.RequestSent.FirstButton);
        Assert.False(m.RequestSent.Active);
        Assert.False(m.ForgetMe.Active);
        Assert.True(m.Privacy.IsUp);
        Assert.True(m.Rig.CanClick(m.Privacy.CloseButton));
    }

    [Fact]
    public void Forget_me_no_closes_the_question_and_changes_nothing()
    {
        using var m = InPrivacySettings();
        // With consent at PA, a wrong change to NPA would be seen; from UNKNOWN the switch would
        // look the same.
        m.Press(m.Privacy.SwitchButton);

        m.Press(m.Privacy.ForgetMeButton);
        m.Press(m.ForgetMe.SecondButton!);

        Assert.False(m.ForgetMe.Active);
        Assert.Equal(ConsentType.PA, m.Game.Sdk.Consent.Consent);
        Assert.Equal(0, m.Game.Sdk.Consent.ForgetMeRequests);
        AssertSwitch(m, personalised: true);
    }

    /// <summary>
    /// Four screens are stacked here: the note, the question, the privacy popup and the settings.
    /// Each back press may close only the top one, so the screen below is checked before the next
    /// press.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_privacy_popups_one_at_a_time_and_then_the_settings()
    {
        using var m = InPrivacySettings();
        m.Press(m.Privacy.ForgetMeButton);
        m.Press(m.ForgetMe.FirstButton);

        m.Rig.Back();
        m.Settle();
        Assert.False(m.RequestSent.Active);
        Assert.True(m.ForgetMe.IsUp);
        m.Rig.Back();
        m.Settle();
        Assert.False(m.ForgetMe.Active);
        m.Rig.Back();
        m.Settle();
        Assert.False(m.Privacy.Active);
        Assert.Equal(State.Settings, m.State);
        m.Rig.Back();
        m.Settle();
        Assert.Equal(State.Menu, m.State);
    }

    [Fact]
    public void The_close_button_hides_the_privacy_settings_and_leaves_the_settings_open()
    {
        using var m = InPrivacySettings();

        m.Press(m.Privacy.CloseButton);

        Assert.False(m.Privacy.Active);
        Assert.True(m.Settings.IsUp);
        Assert.True(m.Rig.CanClick(m.Settings.SoundButton));
    }

    [Fact]
    public void The_consent_popup_asks_once_when_a_form_applies_and_stores_the_answer()
    {
        using var m = new MenuRig();
        Assert.False(m.Consent.Active); // the local services report that no form applies

        m.Consent.PublishingService_OnShownConsentForm(true);
        m.Settle();
        Assert.True(m.Consent.IsUp);
        m.Press(m.Consent.AgreeButton);
        Assert.False(m.Consent.Active);
        Assert.Equal(ConsentType.PA, m.Game.Sdk.Consent.Consent);

        // The second call also says that a form applies, so only the stored answer can keep the
        // popup closed.
        m.Consent.PublishingService_OnShownConsentForm(true);
        m.Settle();
        Assert.False(m.Consent.Active);
    }

    [Fact]
    public void No_thanks_on_the_consent_popup_stores_non_personalised_ads()
    {
        using var m = new MenuRig();
        m.Consent.PublishingService_OnShownConsentForm(true);
        m.Settle();

        m.Press(m.Consent.NoThanksButton);

        Assert.False(m.Consent.Active);
        Assert.Equal(ConsentType.NPA, m.Game.Sdk.Consent.Consent);
        // The Play button being clickable shows that nothing from the popup still covers the menu.
        Assert.True(m.Rig.CanClick(m.Menu.PlayButton));
    }
}
