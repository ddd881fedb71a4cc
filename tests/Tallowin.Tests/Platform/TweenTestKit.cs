using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Tests.Platform;

/// <summary>An engine with a node on its canvas, driven in frames of 1/64 s so that sums of frames are exact.</summary>
internal sealed class TweenRig
{
    public const float Frame = 1f / 64f;

    public readonly Engine Engine = new();
    public readonly Node Node;
    public readonly List<string> Log = new();

    public TweenRig()
    {
        Node = Engine.Root.Add(new Node("dot"));
    }

    public TweenManager Tweens => Engine.Tweens;

    public void Run(float seconds) => Engine.Advance(seconds, Frame);

    /// <summary>A callback that writes its name to <see cref="Log"/>.</summary>
    public Action Note(string name) => () => Log.Add(name);
}
