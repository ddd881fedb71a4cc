using System.Collections;
using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>A label whose number counts up (or down) to its value, run on the scheduler.</summary>
public static class LabelCountUp
{
    /// <summary>Counts the label from start to end over the duration, after a delay.</summary>
    public static IEnumerator Run(GameClock clock, LabelNode text, double start, double end,
        float duration, float delay, Action? onComplete = null, string? format = null)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        Show(text, start, format);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            var k = duration > 0 ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            Show(text, start + (end - start) * k, format);
            elapsed += clock.DeltaTime;
        }
        Show(text, end, format);
        onComplete?.Invoke();
    }

    /// <summary>The 32-bit float form used by the mission panel; behaves like the 64-bit one.</summary>
    public static IEnumerator Run(GameClock clock, LabelNode text, float start, float end,
        float duration, float delay, Action? onComplete = null, string? format = null) =>
        Run(clock, text, (double)start, end, duration, delay, onComplete, format);

    private static void Show(LabelNode label, double value, string? format)
    {
        var whole = (long)Math.Floor(value);
        label.Text = string.IsNullOrEmpty(format)
            ? whole.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, format, whole);
    }
}
