using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Looks;

/// <summary>
/// Every screen and popup, the lesson and the logo, in each packaged skin: what stands on the skin's
/// own backdrop reads on it (texts 4.5:1, the marks of buttons 3:1).
/// </summary>
public class ScreenLegibilityTests
{
    private const double TextContrast = 4.5;
    private const double MarkContrast = 3.0;

    private static readonly string[] Screens =
    {
        "menu", "modes", "welcome", "settings", "privacy", "forgetme", "sent", "consent", "leaderboards",
        "achievements", "shopstars", "shelf", "board", "pause", "gameover", "nomoremoves", "revive", "sec60",
        "skins", "quest", "questreward", "questwait", "challenges", "finishchallenge", "failedchallenge", "keys",
        "lesson", "replay", "logo",
    };

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var screen in Screens)
            for (int skin = 0; skin <= 16; skin++) data.Add(screen, skin);
        return data;
    }

    private static (IDisposable rig, TallowinGame game, Node root) Show(string screen, int skin)
    {
        switch (screen)
        {
            case "logo":
            {
                var h = new GameHarness(firstLaunch: true, skin: skin);
                var logo = h.Game.Startup.Logo!;
                // Until the name is in, whole.
                for (float t = 0; t < 6f && !(logo.Text.Scale.x >= 0.99f && logo.Text.Alpha >= 0.99f); t += 0.05f) h.Advance(0.05f);
                Assert.True(logo.IsPlaying && logo.Text.Scale.x >= 0.99f, "the logo's name did not come in");
                return (h, h.Game, logo);
            }
            case "lesson":
            {
                var h = new GameHarness(firstLaunch: true, skin: skin);
                for (float t = 0; t < 12f && h.Game.Tutorial.CurrentBoard is not { IsAttemptRunning: true }; t += 0.1f) h.Advance(0.1f);
                // The step's words have faded in.
                h.Advance(3f);
                // A dot let go alone brings the step's word for it, in its own ink.
                var board = h.Game.Tutorial.CurrentBoard!;
                Tallowin.Tests.Tutorial.LessonRig.Draw(h, board, (0, 1), (1, 1));
                h.Advance(1f);
                return (h, h.Game, h.Game.Tutorial);
            }
            case "replay":
            {
                var h = new GameHarness(skin: skin);
                h.Advance(1f);
                h.Session.StartTutorial(true);
                h.Advance(2f);
                Assert.True(h.Game.Tutorial.CloseButton.ActiveInHierarchy);
                return (h, h.Game, h.Game.Tutorial);
            }
            default:
            {
                var (rig, root) = LabelFitTests.ShowScreen("en", screen);
                var game = rig switch
                {
                    Tallowin.Tests.EndOfRun.EndOfRunRig r => r.Game,
                    Tallowin.Tests.Menus.MenuRig m => m.Game,
                    _ => throw new ArgumentException("unknown rig"),
                };
                game.Profile.Skins.CurrentSkinId = skin;
                game.Engine.Advance(1.5f, GameHarness.Frame);
                return (rig, game, root);
            }
        }
    }

    private static bool IsPicture(Node group)
    {
        Rgba? ink = null;
        foreach (var part in group.Children)
        {
            if (!part.Active) continue;
            if (part is LabelNode) return true;
            if (part is not ShapeNode shape || part is ButtonNode || shape.Color.a < 0.5f) continue;
            var c = shape.Color with { a = 1f };
            if (ink is { } first && first != c) return true;
            ink = c;
        }
        return false;
    }

    private static bool Under(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_stands_on_the_skin_reads_on_it(string screen, int skin)
    {
        var (rig, game, root) = Show(screen, skin);
        using var _ = rig;
        var clear = game.BackgroundColor;
        var poor = new List<string>();
        foreach (var l in Backdrop.Labels(game.Engine.Root, clear))
            if (l.OnSkin && Under(l.Label, root) && l.Contrast < TextContrast)
                poor.Add($"text {l.Label.Name} \"{l.Label.DisplayText}\" {l.Contrast:F2}");
        // Marks of one ink (a cross, an arrow, bars) are read against their button; a picture of
        // several colours or with a letter on it (a gift box, a letter tile) is a picture, not a mark.
        foreach (var icon in Backdrop.Marks(game.Engine.Root, clear).Where(m => m.OnSkin && Under(m.Shape, root)).GroupBy(m => m.Shape.Parent))
        {
            if (icon.Key is { } group && IsPicture(group)) continue;
            var best = icon.MaxBy(m => m.Contrast);
            if (best.Contrast < MarkContrast) poor.Add($"mark {icon.Key?.Name}/{best.Shape.Name} {best.Contrast:F2}");
        }
        Assert.True(poor.Count == 0, $"{screen} in skin {skin}: " + string.Join("; ", poor));
    }
}
