using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// A strip across the bottom of the canvas while saves fail, telling the player that their progress
/// cannot be kept and why; the top bar (pause, score, stars) stays readable above it. Paths in the
/// reason start at the data folder's name (the log has them whole). It goes when a save succeeds again.
/// </summary>
public sealed class SaveBanner : Node
{
    public const string TextKey = "SaveFailedBanner";

    private readonly Func<string?> problem;
    private readonly LangManager lang;
    private readonly LabelNode label;
    private string? shown;
    private LangCode shownIn;

    private readonly string? folderParent;

    public SaveBanner(Func<string?> problem, LangManager lang, string? dataDir = null) : base("SaveBanner")
    {
        this.problem = problem;
        this.lang = lang;
        folderParent = dataDir == null ? null : Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)));
        Position = new Vec2(0f, Engine.CanvasHeight / 2f - Height / 2f);
        Add(new ShapeNode("SaveBannerBack")
        {
            Kind = ShapeKind.Rect,
            // As wide as the widest canvas.
            Size = new Vec2(Engine.CanvasWidth * 5, Height),
            Color = new Rgba(0.62f, 0.12f, 0.1f),
            Alpha = 0.94f,
        });
        label = Add(new LabelNode("SaveBannerText", "", 32f)
        {
            Size = new Vec2(Engine.CanvasWidth - 60f, Height - 16f),
            Wrap = true,
            ShrinkToFit = true,
            Color = Rgba.White,
        });
        Active = false;
    }

    private const float Height = 136f;

    /// <summary>The reason with every path in the data folder starting at the folder's own name.</summary>
    public string FromFolder(string text) =>
        string.IsNullOrEmpty(folderParent) ? text : text.Replace(folderParent + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);

    /// <summary>Once a frame: only a changed problem makes a new text, so a steady state allocates nothing.</summary>
    public void Refresh()
    {
        var now = problem();
        if (string.Equals(now, shown, StringComparison.Ordinal) && lang.CurrentLang == shownIn) return;
        shown = now;
        shownIn = lang.CurrentLang;
        if (now == null)
        {
            if (Active) Log.Info("[SaveBanner] saves work again; hidden");
            Active = false;
            return;
        }
        label.Text = lang.Format(TextKey, SettingsFormat.Shorten(FromFolder(now)));
        Log.Warning("[SaveBanner] shown: " + label.Text + " (" + now + ")");
        Active = true;
        BringToFront();
    }
}

internal static class SettingsFormat
{
    public static string Shorten(string text) => text.Length <= 120 ? text : string.Concat(text.AsSpan(0, 120), "…");
}
