using System.Collections;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;

namespace Tallowin.Desktop;

/// <summary>
/// Logs the first moment a press on a board would start a chain: a dot that takes the press with
/// nothing over it, on the game's board or a lesson's. Start-up is measured to this line as well as
/// to the first frame.
/// </summary>
internal static class FirstInputWatch
{
    public const string Line = "[Tallowin] the board takes input";

    // A player who stays in the menus never brings a board up: the search stops then, not every frame for good.
    private const double GiveUpSeconds = 30;

    public static IEnumerator Run(Engine engine)
    {
        double until = engine.Clock.RealTime + GiveUpSeconds;
        while (!TakesInput(engine, engine.Root))
        {
            if (engine.Clock.RealTime > until) yield break;
            yield return Wait.NextFrame;
        }
        Log.Info(Line);
    }

    private static bool TakesInput(Engine engine, Node node)
    {
        if (!node.Active) return false;
        if (node is GridItem dot)
            return dot.AcceptsPress && engine.Input.HitTopmost(engine.Root, dot.WorldPosition) == dot;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (TakesInput(engine, children[i])) return true;
        return false;
    }
}
