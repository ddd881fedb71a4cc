using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.EndOfRun;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>The commands buttons are bound to, and the launch, background and share flows.</summary>
public sealed partial class UIController
{
    public const float WelcomeBackDelay = 3.1f;
    public const double LongAbsenceSeconds = 300;
    public const string ShareFileName = "SharedScreenshot.png";
    public const string GameTitle = "Tallowin";
    /// <summary>The game's page, added to the share text (and for the rate-us popup).</summary>
    public const string StorePageUrl = "https://example.com/tallowin";
    private const long ProgressReportFrom = 64;

    public void ChangeStateToMenu() => Enter(State.Menu);

    public void RestartGame() => session.Restart();

    public void ChangeStateToPause() => Enter(State.Pause);

    public void ChangeStateToShop() => Enter(State.SkinsShop);

    public void ChangeStateToStatistics() => Enter(State.Statistics);

    // Back from the skins screen: to the board when it was opened from the pause popup.
    internal void StepBackFromSkins()
    {
        if (session.GetPrevGameState().state == State.Pause) ToBoard();
        else session.ChangePrevGameState();
    }

    // Back from the pause popup: to the board when it was opened over the no-more-moves popup.
    internal void StepBackFromPause()
    {
        if (session.GetPrevGameState().state == State.NoMoreMoves) ToBoard();
        else session.ChangePrevGameState();
    }

    /// <summary>The pause button of the board: only in a running run that has been launched.</summary>
    public void ChangeStateToPauseInGame()
    {
        if (!session.IsGameOver && isAlreadyLaunch)
        {
            Enter(State.Pause);
            sound.PlaySound(SoundManager.UIClick);
        }
        else sound.PlaySound(SoundManager.UINegativeClick);
    }

    public void ChangeStateToSettings() => Enter(State.Settings);

    public void HideReviveWindow() => Hide(State.Revive);

    public void HideNoMoreMovesWindow() => Hide(State.NoMoreMoves);

    public void HideMessagePopup() => AnimHideMessagePopup();

    /// <summary>A one-button message box whose button closes it.</summary>
    public void ShowMessage(string text)
    {
        messagePopupWindow.SetValues(MessageType.OneBtn, text, AnimHideMessagePopup, null);
        AnimShowMessagePopup();
    }

    /// <summary>True with a network connection; otherwise tells the player so and answers false.</summary>
    public bool CheckNetwork()
    {
        if (device.IsNetworkReachable) return true;
        ShowMessage(Lang.Get("NoInternetConnection"));
        return false;
    }

    public void ShowRestartGameConfirmPopup()
    {
        messagePopupWindow.SetValues(MessageType.TwoBtn, Lang.Get("YouWantToRestart"),
            () =>
            {
                AnimHideMessagePopup();
                // The question is "start over?": a yes starts a new run of the mode, not the menu.
                session.Restart();
            },
            AnimHideMessagePopup);
        AnimShowMessagePopup();
    }

    /// <summary>The menu's back key: ask before quitting.</summary>
    public void ShowQuitDialog()
    {
        var lang = Lang;
        messagePopupWindow.SetValues(MessageType.TwoBtn, lang.Get("QuitPopupDoYouWantToExit"),
            () =>
            {
                AnimHideMessagePopup();
                shell.Quit();
            },
            AnimHideMessagePopup);
        messagePopupWindow.SetTitle(GameTitle);
        messagePopupWindow.SetButtonTexts(lang.Get("QuitPopupYes"), lang.Get("QuitPopupNo"));
        AnimShowMessagePopup();
    }

    public void OnMoreAppsButtonClicked()
    {
        if (CheckNetwork()) publishing.ShowAppShelf();
    }

    /// <summary>
    /// Shares the last run's screenshot. The desktop has no share sheet: the picture is written to
    /// the temporary folder, and the share text and the picture's path go on the clipboard.
    /// </summary>
    public void SocialShare()
    {
        if (session.CurrTextureScreenshot is not { } shot) return;
        var lang = Lang;
        var text = lang.Get("ShareNativeText") + " " + StorePageUrl;
        var path = Path.Combine(tempFolder, ShareFileName);
        try
        {
            var png = capture?.EncodePng(shot) ?? throw new IOException("the picture could not be encoded");
            WritePrivately(tempFolder, path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[UIController] could not write the shared screenshot to " + path + ": " + e.Message);
            ShowMessage(lang.Get("ShareFailed"));
            return;
        }
        shell.SetClipboard(text + "\n" + path);
        ShowMessage(lang.Get("ShareCopied"));
    }

    /// <summary>
    /// Writes the picture into a folder only the player may use, never through a link and never
    /// over a file this game did not make: another local user could have prepared either.
    /// </summary>
    private static void WritePrivately(string folder, string path, byte[] bytes)
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var dir = OperatingSystem.IsWindows() ? Directory.CreateDirectory(folder) : Directory.CreateDirectory(folder, OwnerOnly);
        if (dir.LinkTarget != null) throw new IOException(folder + " is a symbolic link");
        if (!OperatingSystem.IsWindows())
        {
            if ((File.GetUnixFileMode(folder) & ~OwnerOnly) != 0) throw new IOException(folder + " is open to other users");
            if (!OwnedByMe(folder)) throw new IOException(folder + " belongs to another user");
        }
        var file = new FileInfo(path);
        // Only a regular file of ours may be replaced; a link is removed, never followed.
        if (file.LinkTarget != null || file.Exists) File.Delete(path);
        else if (Directory.Exists(path)) throw new IOException(path + " is a folder");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        fs.Write(bytes);
    }

    // A file we make in the folder is ours; if the folder is someone else's, it shows.
    private static bool OwnedByMe(string folder)
    {
        var probe = Path.Combine(folder, ".owner-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        finally { try { File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private void Session_OnRestartGame() => isAlreadyLaunch = true;

    private void Session_OnLoadGame() => isAlreadyLaunch = true;

    private void Session_OnFinishedLaunch() =>
        engine.Scheduler.Delay(WelcomeBackDelay, WelcomeBackCheck, realTime: true, owner: this);

    // Without a welcome-back popup plugged in, the state would leave the board with no way back.
    private bool HasWelcomeBack => PopupOf(State.LoaderGrid) != null;

    private void WelcomeBackCheck()
    {
        // The lesson replayed in the first seconds keeps the screen; its end returns to the run.
        if (CurrentState is not (State.Menu or State.Tutorial) && HasWelcomeBack) Enter(State.LoaderGrid);
        ResumeScreensWithRun();
        isAlreadyLaunch = true;
    }

    private void ResumeScreensWithRun()
    {
        for (int i = 0; i < registered.Count; i++)
            if (registered[i].Window is IResumesWithRun screen) screen.ResumeWithRun();
    }

    private void Engine_ApplicationPause(bool paused)
    {
        if (paused)
        {
            tSetPaused = TimeStamp();
            PauseRunAgainstTheClock();
            return;
        }
        var now = TimeStamp();
        if (now - TimeStamps.NotLaterThanNow(tSetPaused, now) < LongAbsenceSeconds || !isAlreadyLaunch || session.IsGameOver) return;
        var state = CurrentState;
        if (state is not (State.Play or State.GameOver)) return;
        if (state == State.Play && HasWelcomeBack) Enter(State.LoaderGrid);
        else if (state == State.GameOver) session.ResetToMainMenu();
        // A power-up armed before the absence must not fire on the first touch after it.
        profile.X2PowerUp.IsUse = false;
        profile.HammerPowerUp.IsUse = false;
    }

    // A clock must not run out while the player is elsewhere: the pause popup holds it, and only
    // the player's continue starts it again (coming back alone does not).
    private void PauseRunAgainstTheClock()
    {
        if (CurrentState == State.Play && isAlreadyLaunch && !session.IsGameOver && session.Rules.HasClock)
            Enter(State.Pause);
    }

    private void GridMatch_OnMatchNewMaxElem(long bestCellNum)
    {
        // The reached-star popup hears the same dot through the run events (screens/reached).
        if (bestCellNum >= ProgressReportFrom) analytics.TrackPlayProgress(profile.CurrentGameMode, bestCellNum);
    }
}
