using Tallowin.Desktop;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;
using Tallowin.Tests.Menus;

namespace Tallowin.Tests.Looks;

/// <summary>
/// Every label of every screen, in both languages, laid out as the front end lays it out (the real
/// font's advance widths), fits its box, and texts that sit together end at one size.
/// </summary>
public class LabelFitTests
{
    /// <summary>
    /// Fails loudly when the font cannot be read, because widths measured without it would make the
    /// results meaningless.
    /// </summary>
    private static readonly FontMetrics Font = FontMetrics.LoadPackaged() ?? throw new InvalidOperationException("the packaged font does not read");
    // The window places each glyph on a whole pixel: allow a hair of it.
    private const float Slack = 1f;
    /// <summary>Below this share of the asked size a shrunk label has stopped being legible beside its neighbours.</summary>
    private const float LeastShrink = 0.6f;

    /// <summary>
    /// Two languages times 26 screens give 52 cases. A name added here must be known to ShowScreen,
    /// either in one of its own branches or through the fallback to ScreenLayoutTests.Show.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var lang in new[] { "en", "ru" })
            foreach (var screen in new[]
                     {
                         "menu", "modes", "welcome", "settings", "privacy", "forgetme", "sent", "consent", "leaderboards",
                         "achievements", "shopstars", "shelf", "board", "pause", "gameover", "nomoremoves", "revive", "sec60",
                         "skins", "quest", "questreward", "questwait", "challenges", "finishchallenge", "failedchallenge", "keys",
                     })
                data.Add(lang, screen);
        return data;
    }

    /// <summary>
    /// The language has to be in the store before the rig is built, since it is chosen from there
    /// at start-up.
    /// </summary>
    private static MemorySettingsStore Store(string lang)
    {
        var store = MenuRig.AtTheMenu();
        store.SetString("Language", lang);
        return store;
    }

    // The screen, shown, and the node its labels hang under.
    internal static (IDisposable rig, Node root) ShowScreen(string lang, string screen)
    {
        switch (screen)
        {
            case "board" or "pause" or "gameover" or "nomoremoves" or "revive" or "sec60" or "quest" or "questreward" or "questwait":
            {
                var store = new MemorySettingsStore();
                store.SetString("Language", lang);
                var r = new EndOfRunRig(screen == "sec60" ? GameMode.sec60 : GameMode.m4x4, store: store);
                Node root = r.Game.Gameplay;
                switch (screen)
                {
                    case "pause": r.UI.ChangeStateToPauseInGame(); root = r.Pause; break;
                    case "gameover": r.ShowGameOver(); root = r.GameOver; break;
                    case "nomoremoves": r.Session.SetGameState(State.NoMoreMoves); root = r.NoMoreMoves; break;
                    case "revive": r.Session.SetGameState(State.Revive); root = r.Revive; break;
                    case "quest" or "questreward" or "questwait":
                        var quest = r.Game.Quest;
                        for (int i = 0; screen != "quest" && i < 5; i++) quest.OpenLetter();
                        if (screen == "questwait") quest.GetReward();
                        r.Session.SetGameState(State.DailyQuest);
                        root = r.Game.QuestWindow;
                        break;
                }
                r.Rig.Settle();
                return (r, root);
            }
            default:
            {
                var m = new MenuRig(Store(lang));
                m.Settle();
                Node root;
                switch (screen)
                {
                    case "leaderboards": m.Rig.Sdk.Social.ShowLeaderboard(); root = m.Rig.Overlays.Leaderboards; break;
                    case "achievements": m.Rig.Sdk.Social.ShowAchievements(); root = m.Rig.Overlays.Achievements; break;
                    case "shopstars": m.UI.AnimShowShopStarsPopup(); root = m.UI.Descendants().OfType<UIShopStars>().First(); break;
                    case "shelf": m.Rig.Overlays.Shelf.Open(); root = m.Rig.Overlays.Shelf; break;
                    case "challenges" or "finishchallenge" or "failedchallenge":
                    {
                        m.Press(m.Menu.ChallengesButton);
                        var picker = m.UI.Get<UIChallenges>();
                        root = picker;
                        if (screen == "challenges") break;
                        m.Press(picker.AllChallenges[0]);
                        m.Advance(2f);
                        if (screen == "finishchallenge")
                        {
                            m.Profile.Challenges.CompleteCurrentChallenge();
                            m.Advance(2f);
                            root = m.UI.Get<UIFinishChallenge>();
                        }
                        else if (screen == "failedchallenge")
                        {
                            m.Session.ChallengeFailed();
                            root = m.UI.Get<UIFailedChallenge>();
                        }
                        break;
                    }
                    case "skins": m.Press(m.Menu.ShopButton); root = m.UI.Get<UISkins>(); break;
                    default: root = ScreenLayoutTests.Show(m, screen); break;
                }
                m.Settle();
                return (m, root);
            }
        }
    }

    /// <summary>
    /// Passes the label's own settings to the layout, so the resulting font size is the one left
    /// after shrinking.
    /// </summary>
    private static TextLayoutResult Lay(LabelNode l) =>
        TextLayout.Compute(l.DisplayText, l.FontSize, l.LineSpacing, l.Size, l.Wrap, l.ShrinkToFit, Font.Measure);

    /// <summary>
    /// The two rigs share no type beyond IDisposable here, so a third kind of rig needs its own
    /// line.
    /// </summary>
    private static LangManager LangOf(IDisposable rig) => rig switch
    {
        EndOfRunRig r => r.Game.Lang,
        MenuRig m => m.Game.Lang,
        _ => throw new ArgumentException("unknown rig"),
    };

    /// <summary>
    /// Leaves out hidden labels, blank ones and those without a box width, which have nothing to
    /// fit into.
    /// </summary>
    private static IEnumerable<LabelNode> Shown(Node root) =>
        root.Descendants().OfType<LabelNode>().Where(l => l.ActiveInHierarchy && l.DisplayText.Trim().Length > 0 && l.Size.x > 0);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_its_box(string lang, string screen)
    {
        var (rig, root) = ShowScreen(lang, screen);
        using var _ = rig;
        // Without this, a Russian case that fell back to English would pass on the wrong texts.
        Assert.Equal(lang == "ru" ? LangCode.Russian : LangCode.English, LangOf(rig).CurrentLang);
        var labels = Shown(root).ToList();
        Assert.NotEmpty(labels);

        var bad = new List<string>();
        foreach (var l in labels)
        {
            var layout = Lay(l);
            bool wide = layout.Width > l.Size.x + Slack;
            // A box height of zero sets no limit, so only the width and the shrinking are checked
            // for such a label.
            bool tall = l.Size.y > 0 && layout.Height > l.Size.y + Slack;
            // A label asked for at 40 may shrink to 24 but no further.
            bool tiny = layout.FontSize < l.FontSize * LeastShrink;
            if (wide || tall || tiny)
                bad.Add($"{l.Name} \"{l.DisplayText.Replace('\n', ' ')}\" {layout.Width:F0}x{layout.Height:F0} in {l.Size.x:F0}x{l.Size.y:F0} at {layout.FontSize / l.FontSize:P0}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
    // The share of its asked size a label is drawn at: its own fit, or its size group's smallest.
    private static float DrawnShare(LabelNode l)
    {
        // Starts from the label's own fit and takes the smallest share in its group: a label that
        // fits at 100% beside a member at 80% counts as 80%. Members without text are passed over,
        // as they hold nobody back.
        float share = Lay(l).FontSize / l.FontSize;
        if (l.SizeGroup is { } g)
            foreach (var m in g.Members)
                if (m.DisplayText.Length > 0) share = MathF.Min(share, Lay(m).FontSize / m.FontSize);
        return share;
    }

    private static Node? CardOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p.Name == "Card") return p;
        return null;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Texts_that_sit_together_end_at_one_size(string lang, string screen)
    {
        var (rig, root) = ShowScreen(lang, screen);
        using var _ = rig;
        // Alike labels (same size asked, same box) in one row or one column of the same card sit together.
        var alike = Shown(root).Where(l => l.ShrinkToFit).ToList();
        // Positions are rounded, so 99.6 and 100.4 fall into the same row. The constant zero in
        // each key holds the place of the other axis, which gives both groupings one key type and
        // lets them be joined below.
        var rows = alike.GroupBy(l => (CardOf(l), l.FontSize, l.Size, MathF.Round(l.WorldPosition.y), 0f));
        var columns = alike.GroupBy(l => (CardOf(l), l.FontSize, l.Size, 0f, MathF.Round(l.WorldPosition.x)));
        var bad = new List<string>();
        foreach (var set in rows.Concat(columns).Where(g => g.Count() > 1))
        {
            var shares = set.Select(l => (l, share: DrawnShare(l))).ToList();
            float lo = shares.Min(x => x.share), hi = shares.Max(x => x.share);
            // Shares may differ by three points: 80% beside 82% passes, 80% beside 85% does not.
            if (hi - lo > 0.03f)
                bad.Add(string.Join(", ", shares.Select(x => $"{x.l.Name} \"{x.l.DisplayText.Replace('\n', ' ')}\" {x.share:P0}")));
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}

/// <summary>Where laid-out text actually lies, beside the buttons and icons around it.</summary>
public class TextClearanceTests
{
    private static readonly FontMetrics Font = FontMetrics.LoadPackaged()!;
    /// <summary>Text closer than this to an icon or a button edge reads as touching it.</summary>
    private const float Gap = 6f;

    public static TheoryData<string, string> Cases() => LabelFitTests.Cases();

    /// <summary>
    /// Gives the rectangle of the laid-out text, not of its box, in world coordinates. The box is
    /// centred on the node: in a box 200 wide, a text of 120 starts at -100 when aligned left, at
    /// -20 when aligned right and at -60 when centred. Vertically the text is centred in each case.
    /// </summary>
    internal static Rect TextRect(LabelNode l)
    {
        var layout = TextLayout.Compute(l.DisplayText, l.FontSize, l.LineSpacing, l.Size, l.Wrap, l.ShrinkToFit, Font.Measure);
        float x = l.Align switch
        {
            TextAlign.Left => -l.Size.x / 2,
            TextAlign.Right => l.Size.x / 2 - layout.Width,
            _ => -layout.Width / 2,
        };
        return World(l, new Rect(x, -layout.Height / 2, layout.Width, layout.Height));
    }

    /// <summary>
    /// Maps two opposite corners and sorts them afterwards, so a transform that flips an axis still
    /// gives a positive width and height. Two corners are enough as long as the node is only moved
    /// and scaled.
    /// </summary>
    internal static Rect World(Node n, Rect local)
    {
        var t = n.WorldTransform;
        var a = t.Apply(new Vec2(local.x, local.y));
        var b = t.Apply(new Vec2(local.x + local.w, local.y + local.h));
        return new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
    }

    private static Rect? Bounds(Node n)
    {
        // A line covers the extent of its points, widened on each side by half the stroke.
        if (n is LineNode line && line.Points.Count > 0)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in line.Points) { x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y); }
            float h = line.Width / 2;
            return World(n, new Rect(x0 - h, y0 - h, x1 - x0 + 2 * h, y1 - y0 + 2 * h));
        }
        if (n is ShapeNode s && s.Size.x > 0)
        {
            // A height of zero means the shape is as high as it is wide, the same reading that
            // Backdrop uses.
            float hgt = s.Size.y > 0 ? s.Size.y : s.Size.x;
            return World(n, new Rect(-s.Size.x / 2, -hgt / 2, s.Size.x, hgt));
        }
        // Nodes without a drawn extent have no bounds and can never collide.
        return null;
    }

    /// <summary>
    /// The gap widens the test on all sides. With a gap of 6, a text ending at 100 hits an icon
    /// that starts at 105 but not one that starts at 106.
    /// </summary>
    private static bool Overlap(Rect a, Rect b, float gap) =>
        a.x < b.x + b.w + gap && b.x < a.x + a.w + gap && a.y < b.y + b.h + gap && b.y < a.y + a.h + gap;

    /// <summary>
    /// A node does not count as its own ancestor, so callers have to compare for equality
    /// separately.
    /// </summary>
    private static bool IsAncestor(Node a, Node b)
    {
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>
    /// Shared edges count as inside, so a highlight exactly as large as the text is still its
    /// backdrop.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.x + inner.w <= outer.x + outer.w && inner.y + inner.h <= outer.y + outer.h;

    // Popups stack over one another; only what shares a card can collide.
    private static Node? CardOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p.Name == "Card") return p;
        return null;
    }

    /// <summary>
    /// Looks only above the node, so a button nested in nothing gives null even though it is a
    /// button itself.
    /// </summary>
    private static ButtonNode? ButtonOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p is ButtonNode b) return b;
        return null;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_text_runs_into_an_icon_of_its_button_or_into_another_button(string lang, string screen)
    {
        var (rig, root) = LabelFitTests.ShowScreen(lang, screen);
        using var _ = rig;
        // Nodes faded almost to nothing are dropped, as nobody would see a text touch them.
        var shown = root.Descendants().Where(n => n.ActiveInHierarchy && n.WorldAlpha > 0.05f).ToList();
        var bad = new List<string>();
        foreach (var label in shown.OfType<LabelNode>().Where(l => l.DisplayText.Trim().Length > 0 && l.Size.x > 0))
        {
            var text = TextRect(label);
            var own = ButtonOf(label);
            foreach (var other in shown)
            {
                // Whatever the label hangs under is its background, which includes its own button.
                // Pairs of labels are not compared here.
                if (other == label || IsAncestor(other, label) || other is LabelNode) continue;
                // Only outermost buttons count. One nested inside another is covered by the outer
                // one.
                bool otherButton = other is ButtonNode && ButtonOf(other) == null && !IsAncestor(label, other);
                // Icons: the drawn parts of the label's own button other than its background.
                bool icon = own != null && IsAncestor(own, other) && other is LineNode or ShapeNode && !IsAncestor(other, label)
                            && IsAncestor(own, other);
                // What remains is either another button, which the text may come close to but not
                // overlap, or a part of its own button, which needs the full gap.
                if (!otherButton && !icon) continue;
                if (CardOf(other) != CardOf(label)) continue;
                // A shape wholly behind the text is its backdrop (a highlight), not something it runs into.
                if (Bounds(other) is Rect box && !Contains(box, text) && Overlap(text, box, otherButton ? 0f : Gap))
                    bad.Add($"{label.Name} \"{label.DisplayText.Replace('\n', ' ')}\" runs into {other.Name}");
            }
        }
        // Several parts of an icon can share a name and give the same message, so repeats are
        // dropped.
        Assert.True(bad.Count == 0, string.Join("\n", bad.Distinct()));
    }
}
