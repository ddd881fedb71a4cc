using System.Runtime.InteropServices;
using Tallowin;
using Tallowin.Board;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;
using Tallowin.Profile;
using Tallowin.Screens.Bot;
using Tallowin.Session;

var cmd = CommandLine.Parse(args, out var error);
if (cmd == null)
{
    Console.Error.WriteLine("Tallowin: " + error);
    Console.Error.WriteLine("Try --help for the list of options.");
    return ExitCodes.BadArguments;
}
if (cmd.Help || cmd.ShowVersion)
{
    Console.WriteLine(cmd.ShowVersion ? "Tallowin " + CommandLine.Version
        : CommandLine.UsageAt(CommandLine.TerminalWidth(Environment.GetEnvironmentVariable("COLUMNS"), () => Console.WindowWidth)));
    return ExitCodes.Ok;
}
// Without a display the native window would crash the process; say why instead.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("Tallowin needs a display to draw its window (DISPLAY is not set). On a server, run it under xvfb-run.");
    return ExitCodes.NoDisplay;
}
if (!XDisplay.CanOpen(out var displayProblem))
{
    Console.Error.WriteLine($"Tallowin cannot draw its window: {displayProblem}. Is the X server running, and may this user use it?");
    return ExitCodes.NoDisplay;
}

ScriptPlayer? script = null;
if (cmd.Script != null)
{
    string text;
    try { text = File.ReadAllText(cmd.Script); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Tallowin: cannot read the script {cmd.Script}: {e.Message}");
        return ExitCodes.BadArguments;
    }
    script = ScriptPlayer.Parse(text, out var scriptError);
    if (scriptError != null)
    {
        Console.Error.WriteLine($"Tallowin: {cmd.Script}: {scriptError}");
        return ExitCodes.BadArguments;
    }
}
return GameProgram.Run(cmd, script);

namespace Tallowin.Desktop
{
    /// <summary>The process's exit codes, as the README lists them.</summary>
    internal static class ExitCodes
    {
        public const int Ok = 0;
        public const int NoDisplay = 1;
        public const int BadArguments = 2;
        public const int AlreadyRunning = 3;
        public const int SaveFailed = 4;
        public const int FolderUnusable = 5;
    }

    /// <summary>The composition root of the desktop game: the store, the window, the core, wired once.</summary>
    internal static class GameProgram
    {
        public static int Run(CommandLine cmd, ScriptPlayer? script)
        {
            // The font needs no window: read while it opens.
            var font = Task.Run(() => GlyphFont.Prepare(Assets.TryReadBytes(GlyphFont.FontAsset)));
            var dataDir = DataFolder.TryResolve(cmd.DataDir, out var folderProblem);
            if (dataDir == null)
            {
                Console.Error.WriteLine("Tallowin: " + folderProblem);
                return ExitCodes.BadArguments;
            }
            var clock = TimeProvider.System;
            // Without --verbose the terminal hears only warnings and errors; the log file hears everything.
            var stderr = new StderrLogSink(clock, cmd.Verbose ? LogLevel.Info : LogLevel.Warning);
            Log.AddSink(stderr.Write);
            // Before the lock is written: another user's profile, or one anyone may change, is left as it is.
            if (ProfileAccess.Problem(dataDir) is { } accessProblem)
            {
                Console.Error.WriteLine("Tallowin: " + accessProblem + ".");
                return ExitCodes.FolderUnusable;
            }
            using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockFailure, out var lockProblem);
            if (folderLock == null)
            {
                if (lockFailure == DataFolderLock.Failure.InUse)
                {
                    // Started from a menu nobody sees this line: the running window comes to the front instead.
                    bool raised = SingleInstance.AskToRaise(dataDir, TimeSpan.FromSeconds(2));
                    Console.Error.WriteLine($"Tallowin is already running with the data folder {dataDir}; close it first.");
                    if (raised) Console.Error.WriteLine("Its window has been brought to the front.");
                    return ExitCodes.AlreadyRunning;
                }
                Console.Error.WriteLine($"Tallowin cannot use the data folder {dataDir}: the lock file {DataFolderLock.FileName} cannot be made ({lockProblem}).");
                return ExitCodes.FolderUnusable;
            }
            var logFile = new FileLogSink(DataFolder.LogFolder(cmd.DataDir, dataDir), clock: clock);
            Log.AddSink(logFile.Write);
            Log.Info($"[Tallowin] starting; data folder {dataDir}");
            Log.Info("[Tallowin] version " + CommandLine.Version);
            var raise = new WindowRaise();
            using var instance = SingleInstance.Claim(dataDir, raise);
            var desktop = DesktopSettings.ReadAsync(TimeSpan.FromSeconds(1));

            // Off the path to the first frame: the settings are read, the sounds are made and the game is
            // built on workers while the main thread opens the window; SDL is only ever called on the
            // main thread. The window asks for its stored place once it is open.
            using var settingsReading = new SettingsReading(dataDir, wantPlace: !cmd.WindowSizeGiven);
            var clips = cmd.Mute ? null : Task.Run(Tallowin.Services.SoundSynth.CreateClipSet);
            using var audio = new SdlAudioBackend(mute: cmd.Mute);
            using var notifications = new DesktopNotifications(raise);
            var window = new LateWindow();
            var building = Task.Run(() => Build(cmd, dataDir, settingsReading, folderLock, audio, clips, window, notifications, desktop, clock));
            IWindowHost host;
            try
            {
                var hostOptions = new HostOptions
                {
                    WindowWidth = cmd.WindowWidth,
                    WindowHeight = cmd.WindowHeight,
                    ExitAfterSeconds = cmd.ExitAfter,
                    Screenshots = cmd.Screenshots,
                    FinalScreenshot = cmd.FinalScreenshot,
                    Profile = cmd.Profile,
                    Mute = cmd.Mute,
                    StoredGeometry = settingsReading.StoredPlace,
                    Font = font,
                    Raise = raise,
                };
                // Native libraries write to stderr as the window opens (a Wayland probe on X): to the log, unless --verbose.
                using (cmd.Verbose ? null : NativeStderr.IntoLog()) host = new SdlHost(hostOptions);
            }
            catch (Exception e)
            {
                window.Fail(e);
                // The store must outlive the worker that writes to it.
                try { building.GetAwaiter().GetResult(); } catch (Exception) { }
                throw;
            }
            window.Attach(host);
            // The time the game still needs to be built draws a first, unseen frame.
            if (!building.IsCompleted) host.WarmUp();
            Built built;
            try { built = building.GetAwaiter().GetResult(); }
            catch
            {
                host.Dispose();
                throw;
            }
            var settings = settingsReading.Store;
            var game = built.Game;
            bool sealedUnreadable = built.SealedUnreadable;
            // The sound device opens and the clips go to it in the frames after the first picture, not before it.
            bool soundOpened = false;
            host.Frame += () =>
            {
                if (!host.FirstFramePresented) return;
                if (!soundOpened)
                {
                    soundOpened = true;
                    // So does the sound stack (no card, no sound server).
                    using (cmd.Verbose ? null : NativeStderr.IntoLog()) audio.Open();
                }
                game.Sound.LoadReadyClips();
            };
            game.Engine.MeasureText = host.Renderer.Font.Measure.Invoke;
            game.Engine.Scheduler.Start(FirstInputWatch.Run(game.Engine), game.Engine.Root);

            Autoplay? bot = null;
            if (cmd.Autoplay)
            {
                bot = new Autoplay(game.Engine, game.Session, new RandomSource(cmd.Seed.HasValue ? cmd.Seed + 7 : null), cmd.AutoplayPace);
                bot.OtherwiseAct = new AutoplayAnswers(game.Engine, game.Session, game.UI, game.Publishing) { PlaysOn = cmd.AutoplayEndless }.Act;
                bot.GuidedChain = game.Tutorial.WantedChain;
                bot.Start();
            }
            if (host.Stats is { } frameStats)
            {
                long moves = 0;
                game.Session.Events.MoveCompleted += _ => moves++;
                frameStats.Moves = () => moves;
                if (bot != null) frameStats.BotBytes = () => bot.OwnAllocatedBytes;
            }

            // Ctrl+C, SIGTERM and SIGHUP (the terminal closed) end the loop like closing the window, so the run is saved.
            bool quit = false;
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit = true; };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit = true; });
            using var hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; quit = true; });
            // A lost display makes the native side end the process from inside a frame: save on the way out.
            bool saved = false;
            void SaveOnce()
            {
                if (saved) return;
                saved = true;
                bot?.Stop();
                settings.SetString(WindowGeometry.Key, host.Geometry.ToText());
                Log.Info("[Window] closed at " + host.Geometry.ToText());
                game.OnExit();
                game.Save();
                settings.Flush();
            }
            XDisplay.DisplayLost += () =>
            {
                if (saved) return;
                Log.Warning("[Tallowin] the display was lost; saving before the end");
                SaveOnce();
                var problem = settings.SaveProblem;
                if (problem == null) Log.Info("[Tallowin] saved and closed");
                else Log.Error("[Tallowin] closed, but the last save failed (" + problem + "); progress since the last good save is lost");
                logFile.Dispose();
                Environment.Exit(problem == null ? ExitCodes.Ok : ExitCodes.SaveFailed);
            };

            var banner = game.Engine.Root.Add(new SaveBanner(() => settings.SaveProblem, game.Lang, dataDir));
            host.Frame += banner.Refresh;
            if (sealedUnreadable)
                game.Engine.Scheduler.Delay(4.5f, () => game.UI.ShowMessage(game.Lang.Get("SealedValuesUnreadable")), realTime: true, owner: banner);

            host.ClearColor = () => game.BarsColor;
            host.LetterboxColor = () => game.BarsColor;
            host.Frame += audio.Update;
            void PressKey(HostKey key)
            {
                switch (key)
                {
                    case HostKey.Pause: game.Gameplay.PressPause(); break;
                    case HostKey.Undo: game.Gameplay.Undo.Press(); break;
                    case HostKey.PowerUp1: game.Gameplay.PowerUpPanel.PressX2(); break;
                    case HostKey.PowerUp2: game.Gameplay.PowerUpPanel.PressHammer(); break;
                    case HostKey.PowerUp3: game.Gameplay.PowerUpPanel.PressShuffle(); break;
                    case HostKey.Quit: quit = true; break;
                    case HostKey.Keys: game.UI.Open<Tallowin.Screens.Settings.UIKeys>(); break;
                }
            }
            host.Key += PressKey;
            if (script != null)
                game.Engine.Scheduler.Start(script.Play(game.Engine,
                    key =>
                    {
                        game.Engine.Input.KeyPressed();
                        var nav = ScriptPlayer.NavKeyOf(key);
                        if (nav != NavKey.None) game.Engine.Input.Key(nav, key.StartsWith("shift+", StringComparison.Ordinal));
                        switch (key)
                        {
                            case "back": game.Engine.Input.Back(); break;
                            case "pause": PressKey(HostKey.Pause); break;
                            case "undo": PressKey(HostKey.Undo); break;
                            case "1": PressKey(HostKey.PowerUp1); break;
                            case "2": PressKey(HostKey.PowerUp2); break;
                            case "3": PressKey(HostKey.PowerUp3); break;
                            case "ctrl+q": PressKey(HostKey.Quit); break;
                            case "f1": PressKey(HostKey.Keys); break;
                        }
                    },
                    host.RequestScreenshot,
                    () => quit = true));
            string? exitProblem;
            try
            {
                host.Run(game.Engine, () => quit);
            }
            finally
            {
                SaveOnce();
                if (cmd.DumpState) Console.WriteLine(game.DumpState());
                if (host.Stats != null) Console.Error.WriteLine(host.Stats.ToJsonLine());
                if (host.Stats != null && cmd.ProfileFrames != null) WriteFrames(host.Stats, cmd.ProfileFrames);
                game.Dispose();
                host.Dispose();
                exitProblem = settings.SaveProblem;
                if (exitProblem == null) Log.Info("[Tallowin] saved and closed");
                else Log.Error("[Tallowin] closed, but the last save failed (" + exitProblem + "); progress since the last good save is lost");
                Log.RemoveSink(logFile.Write);
            }
            return exitProblem == null ? ExitCodes.Ok : ExitCodes.SaveFailed;
        }

        /// <summary>The key and the whole core, built on a worker.</summary>
        private sealed record Built(TallowinGame Game, bool SealedUnreadable);

        private static Built Build(CommandLine cmd, string dataDir, SettingsReading settingsReading, DataFolderLock folderLock, SdlAudioBackend audio,
            Task<Tallowin.Services.SoundClipSet>? clips, LateWindow window, DesktopNotifications notifications, Task<DesktopWishes> desktop, TimeProvider clock)
        {
            // The key file while the settings file is still being read.
            var key = KeyFile.LoadOrCreate(dataDir, out bool newKey);
            var settings = settingsReading.Store;
            var encrypted = new EncryptedSettingsStore(settings, key);
            // With the key lost, the sealed values are kept as they are and a copy of the save as it was.
            // A marker remembers that the key was lost, so the old values stay untouched in later runs
            // too; a value that is merely damaged (no marker) is healed by the next write as before.
            string lostMarker = Path.Combine(dataDir, KeyFile.LostMarker);
            bool sealedUnreadable = false;
            if (newKey || File.Exists(lostMarker))
            {
                bool keep = encrypted.CheckSealed(PlayerProfile.STARS_ENC, PlayerProfile.BEST_SCORES_ENC);
                sealedUnreadable = keep && newKey;
                if (sealedUnreadable)
                {
                    Log.Warning("[Settings] the stars and best scores are sealed with a key that is gone; keeping them untouched");
                    settings.KeepCopyAside();
                    KeyFile.MarkLost(dataDir);
                }
                else if (!keep) KeyFile.ClearLost(dataDir);
            }
            // The folder deleted under the running game: the key (still in memory) and the lock come back with it.
            settings.FolderRemade = () =>
            {
                KeyFile.Restore(dataDir, key);
                folderLock.Renew();
            };

            var game = new TallowinGame(new GameOptions
            {
                Settings = settings,
                Encrypted = encrypted,
                Audio = audio,
                SoundClips = clips,
                Random = new RandomSource(cmd.Seed),
                QuestRandom = new RandomSource(cmd.Seed.HasValue ? cmd.Seed + 11 : null),
                Capture = window,
                Shell = window,
                Analytics = new Tallowin.Services.JsonlAnalyticsSink(dataDir, clock),
                WallClock = clock,
                StartMode = cmd.Mode,
                // The player's own folder: a picture shared from the system temp folder could be taken over.
                TempFolder = Path.Combine(dataDir, "shared"),
                StartSkin = cmd.Skin,
                MeasureText = window.MeasureWidth,
                Videos = cmd.Ads, Device = new DesktopDeviceInfo { Offline = cmd.Offline },
                Notifications = notifications,
                SkipIntro = cmd.NoIntro,
                Desktop = desktop.GetAwaiter().GetResult(),
            });
            return new Built(game, sealedUnreadable);
        }

        private static void WriteFrames(FrameStats stats, string path)
        {
            try
            {
                using var w = new StreamWriter(path);
                stats.WriteCsv(w);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[Tallowin] could not write the frame figures to " + path + ": " + e.Message);
            }
        }
    }
}
