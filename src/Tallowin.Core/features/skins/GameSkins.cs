using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Features.Skins;

/// <summary>
/// Puts the current skin on the game scene: the background picture, the clear colour the front end
/// paints the window with, the interface colour and the undo button. Runs when it becomes active and
/// on every skin change while active.
/// </summary>
public sealed class GameSkins : Node
{
    public const float FadeDuration = 0.3f;
    public const float PulseGrowth = 0.2f;
    public const float PulseUpDuration = 0.5f;
    public const float PulseDownDuration = 3f;
    public const float HideDuration = 0.3f;

    private enum Motion { None, PulseUp, PulseDown, Shrink }

    private readonly SkinsManager skins;
    private readonly List<Node> uiNodes = new();
    private readonly List<Node> undoInkNodes = new();

    private Rgba clearFrom, clearTo, uiFrom, uiTo;
    private float fadeTime = FadeDuration;

    private Motion motion;
    private Vec2 scaleFrom, scaleTo, restScale;
    private float motionTime, motionDuration;

    public GameSkins(SkinsManager skins, ImageNode background) : base("GameSkins")
    {
        this.skins = skins;
        Background = background;
        var skin = skins.CurrentSkin;
        ClearColor = clearFrom = clearTo = skin.BackgroundColor;
        UIColor = uiFrom = uiTo = skin.UIColor;
        skins.CurrentSkinValue.Bind(this, SkinsManager_OnChangeCurrentSkin);
    }

    public ImageNode Background { get; }

    /// <summary>The colour the front end clears the window with.</summary>
    public Rgba ClearColor { get; private set; }

    /// <summary>The interface colour, fading with the clear colour; interface drawing may tint by it.</summary>
    public Rgba UIColor { get; private set; }

    /// <summary>Gets the skin's undo colour as its background (its normal colour when it is a button).</summary>
    public Node? UndoButton { get; set; }

    /// <summary>The icon and texts drawn on the undo button: they take <see cref="UndoInk"/> of the skin.</summary>
    public void RegisterUndoInkNode(Node node)
    {
        if (undoInkNodes.Contains(node)) return;
        undoInkNodes.Add(node);
        if (ActiveInHierarchy) node.Color = UndoInk(skins.CurrentSkin);
    }

    /// <summary>
    /// The colour that reads best on the skin's undo button: its interface colour when that is
    /// legible there, otherwise a near-black or a white, whichever stands out more.
    /// </summary>
    public static Rgba UndoInk(Skin skin)
    {
        var under = skin.UIGameplayUndoColor.ToRgba();
        if (Contrast(skin.UIColor, under) >= 4.5) return skin.UIColor;
        return Contrast(DarkInk, under) >= Contrast(Rgba.White, under) ? DarkInk : Rgba.White;
    }

    private static readonly Rgba DarkInk = Rgba.FromHex("#1E1B18");

    private static double Luminance(Rgba c)
    {
        static double Lin(float v) => v <= 0.04045f ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public void RegisterUINode(Node node)
    {
        if (uiNodes.Contains(node)) return;
        uiNodes.Add(node);
        if (ActiveInHierarchy) node.Color = skins.CurrentSkin.UIColor;
    }

    public void UnregisterUINode(Node node) => uiNodes.Remove(node);

    /// <summary>Applies the current skin now.</summary>
    public void Apply()
    {
        var skin = skins.CurrentSkin;

        if (skin.BackgroundPicture != null)
        {
            Background.Active = true;
            Background.ImageId = skin.BackgroundPicture;
            Background.Position = skin.BackgroundOffset;
            Background.Scale = skin.BackgroundScale;
            restScale = skin.BackgroundScale;
            StartMotion(Motion.PulseUp, skin.BackgroundScale,
                skin.BackgroundScale + new Vec2(PulseGrowth, PulseGrowth), PulseUpDuration);
        }
        else
        {
            StartMotion(Motion.Shrink, Background.Scale, Vec2.Zero, HideDuration);
        }

        clearFrom = ClearColor;
        clearTo = skin.BackgroundColor;
        uiFrom = UIColor;
        uiTo = skin.UIColor;
        fadeTime = 0f;

        for (int i = 0; i < uiNodes.Count; i++) uiNodes[i].Color = skin.UIColor;
        var ink = UndoInk(skin);
        for (int i = 0; i < undoInkNodes.Count; i++) undoInkNodes[i].Color = ink;

        var undo = skin.UIGameplayUndoColor.ToRgba();
        // Disabled, the button keeps its colour, so the ink on it stays legible; its arrow dims instead.
        if (UndoButton is ButtonNode button) { button.NormalColor = undo; button.DisabledColor = undo; }
        else if (UndoButton != null) UndoButton.Color = undo;
    }

    private void SkinsManager_OnChangeCurrentSkin(int id) => Apply();

    public override void Update(float deltaTime)
    {
        if (fadeTime < FadeDuration)
        {
            fadeTime = MathF.Min(fadeTime + deltaTime, FadeDuration);
            float t = EaseOut(fadeTime / FadeDuration);
            ClearColor = Rgba.Lerp(clearFrom, clearTo, t);
            UIColor = Rgba.Lerp(uiFrom, uiTo, t);
        }

        if (motion == Motion.None) return;
        motionTime = MathF.Min(motionTime + deltaTime, motionDuration);
        Background.Scale = Vec2.Lerp(scaleFrom, scaleTo, EaseOut(motionTime / motionDuration));
        if (motionTime < motionDuration) return;

        switch (motion)
        {
            case Motion.PulseUp:
                StartMotion(Motion.PulseDown, scaleTo, restScale, PulseDownDuration);
                break;
            case Motion.Shrink:
                motion = Motion.None;
                Background.Active = false;
                break;
            default:
                motion = Motion.None;
                break;
        }
    }

    private void StartMotion(Motion next, Vec2 from, Vec2 to, float duration)
    {
        motion = next;
        scaleFrom = from;
        scaleTo = to;
        motionTime = 0f;
        motionDuration = duration;
    }

    // Quick at first, settling gently at the end.
    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
}
