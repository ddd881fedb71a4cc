using System.Runtime.InteropServices;
using Tallowin;
using Tallowin.Board;
using Tallowin.Desktop;
using Tallowin.Platform;

var cmd = CommandLine.Parse(args, out var error);
if (cmd == null)
{
    Console.Error.WriteLine("Tallowin: " + error);
    Console.Error.WriteLine("Try --help for the list of options.");
    return 2;
}
if (cmd.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
// Without a display the native window would crash the process; say why instead.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("Tallowin needs a display to draw its window (DISPLAY is not set). On a server, run it under xvfb-run.");
    return 1;
}

ScriptPlayer? script = null;
if (cmd.Script != null)
{
    string text;
    try { text = File.ReadAllText(cmd.Script); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Tallowin: cannot read the script {cmd.Script}: {e.Message}");
        return 2;
    }
    script = ScriptPlayer.Parse(text, out var scriptError);
    if (scriptError != null)
    {
        Console.Error.WriteLine($"Tallowin: {cmd.Script}: {scriptError}");
        return 2;
    }
}
return GameProgram.Run(cmd, script);

namespace Tallowin.Desktop
{
    /// <summary>The composition root of the desktop game: the store, the window, the core, wired once.</summary>
    internal static class GameProgram
    {
        public static int Run(CommandLine cmd, ScriptPlayer? script)
        {
            var dataDir = DataFolder.Resolve(cmd.DataDir);
            var clock = TimeProvider.System;
            var stderr = new StderrLogSink(clock);
            Log.AddSink(stderr.Write);
            using var folderLock = DataFolderLock.TryAcquire(dataDir);
            if (folderLock == null)
            {
                Console.Error.WriteLine($"Tallowin is already running with the data folder {dataDir}; close it first.");
                return 3;
            }
            var logFile = new FileLogSink(dataDir, clock: clock);
            Log.AddSink(logFile.Write);
            Log.Info($"[Tallowin] starting; data folder {dataDir}");

            // Saves are written on a thread of their own so a slow disk never stalls a frame; the exit flushes them.
            using var settings = new FileSettingsStore(dataDir, writeInBackground: true);
            var encrypted = new EncryptedSettingsStore(settings, KeyFile.LoadOrCreate(dataDir));

            var host = new RaylibHost(new HostOptions
            {
                WindowWidth = cmd.WindowWidth,
                WindowHeight = cmd.WindowHeight,
                ExitAfterSeconds = cmd.ExitAfter,
                Screenshots = cmd.Screenshots,
                FinalScreenshot = cmd.FinalScreenshot,
                Profile = cmd.Profile,
                Mute = cmd.Mute,
            });
            using var audio = new RaylibAudioBackend(mute: cmd.Mute);
            var random = new RandomSource(cmd.Seed);
            var game = new TallowinGame(new GameOptions
            {
                Settings = settings,
                Encrypted = encrypted,
                Audio = audio,
                Random = random,
                Capture = host,
                Shell = host,
                Analytics = new Tallowin.Services.JsonlAnalyticsSink(dataDir, clock),
                WallClock = clock,
                StartMode = cmd.Mode,
                StartSkin = cmd.Skin,
                Videos = cmd.Ads, Device = new DesktopDeviceInfo { Offline = cmd.Offline },
            });

            Autoplay? bot = null;
            if (cmd.Autoplay)
            {
                bot = new Autoplay(game.Engine, game.Session, new RandomSource(cmd.Seed.HasValue ? cmd.Seed + 7 : null), cmd.AutoplayPace);
                bot.OtherwiseAct = new Tallowin.Screens.AutoplayAnswers(game).Act;
                bot.Start();
            }

            // Ctrl+C and SIGTERM end the loop like closing the window, so the run is saved.
            bool quit = false;
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit = true; };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit = true; });

            host.ClearColor = () => game.BackgroundColor;
            host.LetterboxColor = () => Darker(game.BackgroundColor);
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
                }
            }
            host.Key += PressKey;
            if (script != null)
                game.Engine.Scheduler.Start(script.Play(game.Engine,
                    key =>
                    {
                        switch (key)
                        {
                            case "back": game.Engine.Input.Back(); break;
                            case "pause": PressKey(HostKey.Pause); break;
                            case "undo": PressKey(HostKey.Undo); break;
                            case "1": PressKey(HostKey.PowerUp1); break;
                            case "2": PressKey(HostKey.PowerUp2); break;
                            case "3": PressKey(HostKey.PowerUp3); break;
                        }
                    },
                    host.RequestScreenshot,
                    () => quit = true));
            try
            {
                host.Run(game.Engine, () => quit);
            }
            finally
            {
                bot?.Stop();
                game.Save();
                settings.Flush();
                if (cmd.DumpState) Console.WriteLine(game.DumpState());
                if (host.Stats != null) Console.Error.WriteLine(host.Stats.ToJsonLine());
                if (host.Stats != null && cmd.ProfileFrames != null) WriteFrames(host.Stats, cmd.ProfileFrames);
                game.Dispose();
                host.Dispose();
                Log.Info("[Tallowin] saved and closed");
                Log.RemoveSink(logFile.Write);
            }
            return 0;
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

        private static Rgba Darker(Rgba c) => new(c.r * 0.82f, c.g * 0.82f, c.b * 0.82f);
    }
}
