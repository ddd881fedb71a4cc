using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// A strip across the top of the canvas while saves fail, telling the player that their progress
/// cannot be kept and why. It goes when a save succeeds again.
/// </summary>
public sealed class SaveBanner : Node
{
    public const string TextKey = "SaveFailedBanner";

    private readonly Func<string?> problem;
    private readonly LangManager lang;
    private readonly LabelNode label;
    private string? shown;

    public SaveBanner(Func<string?> problem, LangManager lang) : base("SaveBanner")
    {
        this.problem = problem;
        this.lang = lang;
        Position = new Vec2(0f, -Engine.CanvasHeight / 2f + 80f);
        Add(new ShapeNode("SaveBannerBack")
        {
            Kind = ShapeKind.Rect,
            // As wide as the widest canvas.
            Size = new Vec2(Engine.CanvasWidth * 5, 160f),
            Color = new Rgba(0.62f, 0.12f, 0.1f),
            Alpha = 0.94f,
        });
        label = Add(new LabelNode("SaveBannerText", "", 34f)
        {
            Size = new Vec2(Engine.CanvasWidth - 60f, 140f),
            Wrap = true,
            ShrinkToFit = true,
            Color = Rgba.White,
        });
        Active = false;
    }

    /// <summary>Once a frame: only a changed problem makes a new text, so a steady state allocates nothing.</summary>
    public void Refresh()
    {
        var now = problem();
        if (string.Equals(now, shown, StringComparison.Ordinal)) return;
        shown = now;
        if (now == null)
        {
            if (Active) Log.Info("[SaveBanner] saves work again; hidden");
            Active = false;
            return;
        }
        label.Text = lang.Format(TextKey, SettingsFormat.Shorten(now));
        Log.Warning("[SaveBanner] shown: " + label.Text);
        Active = true;
        BringToFront();
    }
}

internal static class SettingsFormat
{
    public static string Shorten(string text) => text.Length <= 120 ? text : string.Concat(text.AsSpan(0, 120), "…");
}
