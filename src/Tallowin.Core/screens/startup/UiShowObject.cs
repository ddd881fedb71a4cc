using Tallowin.Platform;

namespace Tallowin.Screens.Startup;

/// <summary>The side an interface element flies in from.</summary>
public enum From { Left = 0, Right = 1, Top = 2, Bot = 3 }

/// <summary>An element of the interface that waits off its place and flies home at start-up.</summary>
public sealed class UiShowObject
{
    public UiShowObject(Node element, From from)
    {
        Element = element;
        _from = from;
    }

    public Node Element { get; }
    private readonly From _from;
    public From PositionFrom => _from;

    /// <summary>Its resting place, recorded once when the start-up first hides it.</summary>
    public Vec2 StartPositionVector3 { get; internal set; }
    public bool IsRecorded { get; internal set; }
}
