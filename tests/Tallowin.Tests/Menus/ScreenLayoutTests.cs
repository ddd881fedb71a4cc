/*
 * Measures the laid-out node tree of the menu screens and looks up the texts its labels ask for.
 * Show is the common entry: it drives a fresh MenuRig to a named screen and hands back the root
 * node. The layout tests then take Parts of that root, turn each into a canvas rectangle with
 * Bounds, and compare the rectangles with Inside or Overlap. The text test reads label names
 * instead of geometry. Tests share no state, since each one builds and disposes its own rig.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Session;

namespace Tallowin.Tests.Menus;

/// <summary>The menu and settings screens as they stand once shown: texts that exist, nothing off the card.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Each name here must be known to both switches in Show, and a screen whose texts are
    /// translated also belongs in PlayerScreens.
    /// </summary>
    public static TheoryData<string> Screens => new() { "menu", "modes", "welcome", "settings", "developer", "privacy", "forgetme", "sent", "consent", "keys" };

    // Brings the named screen up and returns its root.
    internal static Node Show(MenuRig m, string screen)
    {
        // The menu is what the rig already shows, so it returns at once; the other names change
        // the session state or open a popup, and the root is picked only afterwards.
        switch (screen)
        {
            case "menu": return m.Menu;
            case "modes": m.Session.SetGameState(State.GameModes); break;
            // An unfinished run has to be in the store before the play click, because that click
            // is what leads to the welcome-back screen here.
            case "welcome":
                MenuRig.SaveRun(m.Store, GameMode.m5x5, 5, 8, finished: false);
                m.Menu.ClickPlayGame();
                break;
            case "settings": m.Session.SetGameState(State.Settings); break;
            case "developer":
                m.Session.SetGameState(State.Settings);
                for (int i = 0; i < UIDeveloperPanel.PressesToOpen; i++) m.Settings.DeveloperPanel.ClickForOpenDeveloperPanel();
                break;
            case "privacy": m.UI.AnimShowPopupWithCustomBackground(m.Privacy); break;
            case "forgetme": m.UI.AnimShowPopupWithCustomBackground(m.ForgetMe); break;
            case "sent": m.UI.AnimShowPopupWithCustomBackground(m.RequestSent); break;
            case "consent": m.UI.AnimShowPopupWithCustomBackground(m.Consent); break;
            case "keys": m.UI.Open<UIKeys>(); break;
        }
        // Nodes are handed out only after settling, so the tests measure places at rest and not in
        // the middle of a show animation.
        m.Settle();
        return screen switch
        {
            "modes" => m.Modes,
            "welcome" => m.WelcomeBack,
            "settings" => m.Settings,
            "developer" => m.Settings.DeveloperPanel,
            "privacy" => m.Privacy,
            "forgetme" => m.ForgetMe,
            "sent" => m.RequestSent,
            "keys" => m.UI.Get<UIKeys>(),
            _ => m.Consent,
        };
    }

    /// <summary>
    /// A node's box is centred on its own origin, so two opposite corners are carried through the
    /// world transform. Min and Abs keep the size positive if a negative scale swaps them. An
    /// unscaled 100 by 40 node at (200, 300) gives x 150, y 280, w 100, h 40.
    /// </summary>
    private static Rect Bounds(Node n)
    {
        var t = n.WorldTransform;
        var a = t.Apply(new Vec2(-n.Size.x / 2, -n.Size.y / 2));
        var b = t.Apply(new Vec2(n.Size.x / 2, n.Size.y / 2));
        return new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
    }

    /// <summary>
    /// Half a unit of slack absorbs rounding: against an outer edge at 0, an inner edge at -0.4
    /// passes and one at -0.6 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f &&
        inner.x + inner.w <= outer.x + outer.w + 0.5f && inner.y + inner.h <= outer.y + outer.h + 0.5f;

    /// <summary>
    /// Boxes must cut into each other by more than half a unit on both axes. With a spanning 0 to
    /// 100, a neighbour starting at 99.5 only touches, while one at 99.4 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.x < b.x + b.w - 0.5f && b.x < a.x + a.w - 0.5f && a.y < b.y + b.h - 0.5f && b.y < a.y + a.h - 0.5f;

    // Buttons, and labels that are not inside a button, each taking a box of their own.
    private static List<Node> Parts(Node screen) =>
        screen.Descendants()
            .Where(n => n.ActiveInHierarchy && n.Size.x > 0 && (n is ButtonNode || (n is LabelNode && !InButton(n))))
            .ToList();

    /// <summary>
    /// A caption lies on its button by design, so Parts uses this to leave it out; otherwise it
    /// would be measured as a part of its own.
    /// </summary>
    private static bool InButton(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p is ButtonNode) return true;
        return false;
    }

    /// <summary>
    /// The nearest matching ancestor wins, and null means the node sits on no card, in which case
    /// only the canvas limits it.
    /// </summary>
    private static Node? CardOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Name is "Card" or "DeveloperPanel") return p;
        return null;
    }

    // The developer panel's captions stay in English on purpose.
    public static TheoryData<string> PlayerScreens => new() { "menu", "modes", "welcome", "settings", "privacy", "forgetme", "sent", "consent", "keys" };

    [Theory]
    [MemberData(nameof(PlayerScreens))]
    public void Every_text_of_the_screen_exists_in_both_languages(string screen)
    {
        var english = LanguageXmlReader.Read(LangManager.ResourcePath(LangCode.English))!;
        var russian = LanguageXmlReader.Read(LangManager.ResourcePath(LangCode.Russian))!;
        using var m = new MenuRig();
        var root = Show(m, screen);

        // The key is derived from the label's name. "SBText" does not contain "SText", so both
        // patterns are tested, and KeyOf is told which one matched.
        var keys = root.Descendants().OfType<LabelNode>()
            .Where(l => l.Name.Contains("SText") || l.Name.Contains("SBText"))
            .Select(l => LocalizationManager.KeyOf(l.Name, l.Name.Contains("SBText")))
            .Distinct().ToList();

        // DoesNotContain passes on an empty list, so a screen that yields no keys must fail here
        // first.
        Assert.NotEmpty(keys);
        Assert.DoesNotContain(keys, k => !english.ContainsKey(k) || !russian.ContainsKey(k));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_and_text_stays_on_its_card_and_on_the_screen(string screen)
    {
        using var m = new MenuRig();
        var root = Show(m, screen);
        var canvas = new Rect(0, 0, Engine.CanvasWidth, Engine.CanvasHeight);

        foreach (var part in Parts(root))
        {
            var box = Bounds(part);
            Assert.True(Inside(box, canvas), $"{part.Name} runs off the screen: {box}");
            if (CardOf(part) is Node card) Assert.True(Inside(box, Bounds(card)), $"{part.Name} runs off its card: {box}");
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_two_buttons_or_texts_of_the_screen_overlap(string screen)
    {
        using var m = new MenuRig();
        var root = Show(m, screen);
        // A panel shown over the popup stands alone; the popup beneath it does not count.
        var parts = Parts(root).Where(p => screen == "developer" || CardOf(p)?.Name != "DeveloperPanel").ToList();

        // Starting j after i compares each pair once and never a part with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                // A part nested in another lies within it by construction, so such pairs are not
                // counted as overlapping.
                if (IsAncestor(parts[i], parts[j]) || IsAncestor(parts[j], parts[i])) continue;
                Assert.False(Overlap(Bounds(parts[i]), Bounds(parts[j])), $"{parts[i].Name} overlaps {parts[j].Name}");
            }
    }

    private static bool IsAncestor(Node a, Node b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }
}
