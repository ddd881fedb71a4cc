/*
 * Turns presses on the three buttons into changes of the profile's power-ups, and redraws itself
 * when those values or the star balance change. For x2 and the hammer, ClickArm only flips the
 * armed flag, and the value's handler then shows the glow and hint; the shuffle is paid for and
 * carried out within the click. Because price and armed state live in the profile, two panels on
 * the same profile stay in step. Bind must supply the run before clicks do anything, and the run's
 * events and the back key are followed only while the panel is active.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Gameplay;

/// <summary>
/// The row of three power-up buttons under the board: x2 and the hammer arm on a press and act on
/// the next dot touched, the shuffle acts at once. Each shows its price; a button the balance does
/// not cover is greyed. A second copy sits in the no-more-moves popup.
/// </summary>
public sealed class UIPowerUpPanel : Node
{
    public const float ButtonSize = 200f;
    public const float ButtonSpacing = 300f;
    public const float ShuffleGuardSeconds = 2f;
    private const float HintPulseScale = 1.1f;
    private const float HintPulseSeconds = 0.5f;
    private const float NudgeScale = 1.15f;
    private const float NudgeSeconds = 0.3f;
    private const float DimmedIconAlpha = 0.45f;

    private static readonly Rgba PillColor = Rgba.FromHex("#2F3545");
    private static readonly Rgba PriceColor = Rgba.White;
    private static readonly Rgba PriceShortColor = Rgba.FromHex("#FF9A9A");
    private static readonly Rgba StarColor = Rgba.FromHex("#FFC93C");
    private static readonly Rgba ArmedGlowColor = Rgba.FromHex("#FFC93C");

    private readonly Engine engine;
    private readonly PlayerProfile profile;
    private readonly bool isOnNoMovesPopup;
    private readonly Slot x2, hammer, shuffle;
    /// <summary>
    /// These stay null until Bind; the click methods test for that and return without effect.
    /// </summary>
    private RunSession? session;
    private GameAnalytics? analytics;
    private SoundManager? sound;
    private double clickTimeShufflePowerUp;

    /// <summary>One button with its shadow, icon and price.</summary>
    private sealed class Slot(ButtonNode button, ShapeNode shadow, Node icon, LabelNode cost)
    {
        public readonly ButtonNode Button = button;
        public readonly ShapeNode Shadow = shadow;
        public readonly Node Icon = icon;
        public readonly LabelNode Cost = cost;
    }

    public UIPowerUpPanel(Engine engine, PlayerProfile profile, bool isOnNoMovesPopup = false) : base("PowerUpPanel")
    {
        this.engine = engine;
        this.profile = profile;
        this.isOnNoMovesPopup = isOnNoMovesPopup;
        // Bottom of the canvas, under the board.
        Anchor = new Vec2(0.5f, 1f);
        Position = new Vec2(0, -240);
        Size = new Vec2(Engine.CanvasWidth, 300);

        // The masks are added before the buttons so that the glow lies behind them. The hints come
        // back through locals because a property cannot be passed as an out argument.
        MaskX2PowerUp = Add(BuildMask("MaskX2PowerUp", -ButtonSpacing, "STextPowerUpX2Hint", out var x2Hint));
        MaskHammerPowerUp = Add(BuildMask("MaskHammerPowerUp", 0, "STextPowerUpHammerHint", out var hammerHint));
        TextMaskX2PowerUp = x2Hint;
        TextHammerPowerUp = hammerHint;
        x2 = BuildSlot("X2", -ButtonSpacing, PowerUpIcons.X2());
        hammer = BuildSlot("Hammer", 0, PowerUpIcons.Hammer());
        shuffle = BuildSlot("Shuffle", ButtonSpacing, PowerUpIcons.Shuffle());
        x2.Button.Click += OnX2Button;
        hammer.Button.Click += OnHammerButton;
        shuffle.Button.Click += OnShuffleButton;
        // Hidden before the values are bound, so that an armed state reported by a binding is not
        // overwritten here.
        MaskX2PowerUp.Active = false;
        MaskHammerPowerUp.Active = false;

        // The hint pulses are started once and loop for good, so showing or hiding a mask needs no
        // tween handling.
        engine.Tweens.Scale(TextMaskX2PowerUp, HintPulseScale, HintPulseSeconds).SetLoops(-1, LoopType.Yoyo).SetAmbient();
        engine.Tweens.Scale(TextHammerPowerUp, HintPulseScale, HintPulseSeconds).SetLoops(-1, LoopType.Yoyo).SetAmbient();

        // Bound last: each of these handlers recolours all three buttons, so every slot and mask
        // must exist by now.
        profile.X2PowerUp.IsUseValue.Bind(this, X2PowerUp_OnChangeIsUse);
        profile.HammerPowerUp.IsUseValue.Bind(this, HammerPowerUp_OnChangeIsUse);
        profile.StarsValue.Bind(this, Profile_OnChangeStars);
        profile.X2PowerUp.CostValue.Bind(this, X2PowerUp_OnChangeCost);
        profile.HammerPowerUp.CostValue.Bind(this, HammerPowerUp_OnChangeCost);
        profile.ShufflePowerUp.CostValue.Bind(this, ShufflePowerUp_OnChangeCost);
    }

    public bool IsOnNoMovesPopup => isOnNoMovesPopup;
    public Rgba AvailableBtnColor { get; set; } = Rgba.White;
    public Rgba UnavailableBtnColor { get; set; } = new(0.80f, 0.82f, 0.86f, 0.9f);

    /// <summary>The board part of the power-ups; set by <see cref="Bind"/>.</summary>
    public PowerUpEffects? Effects { get; private set; }

    /// <summary>For the copy in the no-more-moves popup: what a toggle or use there goes on to do.</summary>
    public Action? PopupCallback { get; set; }

    /// <summary>Opens the stars popup, for a press the balance does not cover; the screen flow supplies it.</summary>
    public Action? OpenShopStars { get; set; }

    public ButtonNode X2Button => x2.Button;
    public ButtonNode HammerButton => hammer.Button;
    public ButtonNode ShuffleButton => shuffle.Button;
    public Node X2Shadow => x2.Shadow;
    public Node HammerShadow => hammer.Shadow;
    public Node ShuffleShadow => shuffle.Shadow;
    public LabelNode X2CostText => x2.Cost;
    public LabelNode HammerCostText => hammer.Cost;
    public LabelNode ShuffleCostText => shuffle.Cost;
    public Node MaskX2PowerUp { get; }
    public Node MaskHammerPowerUp { get; }
    public LabelNode TextMaskX2PowerUp { get; }
    public LabelNode TextHammerPowerUp { get; }

    /// <summary>Joins the panel to the run, once.</summary>
    public void Bind(RunSession session, PowerUpEffects effects, GameAnalytics analytics, SoundManager sound)
    {
        // A second run would leave the first one's handlers subscribed, so binding again is
        // refused.
        if (this.session != null) throw new InvalidOperationException("The power-up panel is already bound to a run.");
        this.session = session;
        Effects = effects;
        this.analytics = analytics;
        this.sound = sound;
        // A hidden panel is attached later by OnActivated, which needs the session set here.
        if (ActiveInHierarchy) AttachRun();
    }

    // ---- Keyboard: the same as a click on the button ----

    public bool PressX2() => !ChainInProgress && engine.Input.ClickByKey(x2.Button);
    /// <summary>
    /// During a chain the button is not clicked at all and the result is false.
    /// </summary>
    public bool PressHammer() => !ChainInProgress && engine.Input.ClickByKey(hammer.Button);
    public bool PressShuffle() => !ChainInProgress && engine.Input.ClickByKey(shuffle.Button);

    // A key can come while the mouse draws a chain; a click cannot. The board must not change under a chain.
    private bool ChainInProgress => session != null && session.GameGridInput.TakenItemsSize() > 0;

    // ---- Clicks ----

    private void OnX2Button() { if (isOnNoMovesPopup) ClickX2PowerUp(PopupCallback); else ClickX2PowerUp(); }
    /// <summary>
    /// The popup's copy calls the overload with the callback directly, which skips the game-over
    /// check made by the overloads without one.
    /// </summary>
    private void OnHammerButton() { if (isOnNoMovesPopup) ClickHammerPowerUp(PopupCallback); else ClickHammerPowerUp(); }
    private void OnShuffleButton() { if (isOnNoMovesPopup) ClickShufflePowerUp(PopupCallback); else ClickShufflePowerUp(); }

    public void ClickX2PowerUp() { if (session is { IsGameOver: false }) ClickX2PowerUp(null); }
    public void ClickHammerPowerUp() { if (session is { IsGameOver: false }) ClickHammerPowerUp(null); }
    public void ClickShufflePowerUp() { if (session is { IsGameOver: false }) ClickShufflePowerUp(null); }

    /// <summary>
    /// Both arming buttons share ClickArm with the roles swapped: the first power-up is the one
    /// toggled, the second is the one disarmed if need be.
    /// </summary>
    public void ClickX2PowerUp(Action? callback) => ClickArm(profile.X2PowerUp, profile.HammerPowerUp, PowerUpEffects.X2Name, callback);
    public void ClickHammerPowerUp(Action? callback) => ClickArm(profile.HammerPowerUp, profile.X2PowerUp, PowerUpEffects.HammerName, callback);

    /// <summary>
    /// Toggles one arming power-up without spending stars. With a price of 50, a balance of 50 arms
    /// it and a balance of 49 goes to NeedStars, in which case neither flag changes and the
    /// callback is not run.
    /// </summary>
    private void ClickArm(PowerUp powerUp, PowerUp other, string name, Action? callback)
    {
        if (analytics == null) return;
        // Cancelling is always possible, even when the balance fell below the price meanwhile.
        if (!powerUp.IsUse && profile.Stars - powerUp.Cost < 0)
        {
            NeedStars();
        }
        else
        {
            // One armed at a time: a tap uses one, and the second would then be unpaid at its doubled price.
            if (!powerUp.IsUse && other.IsUse) other.IsUse = false;
            // From here on IsUse holds the new state, so the test below reports an activation when
            // it is true and a cancellation when it is false.
            powerUp.IsUse = !powerUp.IsUse;
            if (powerUp.IsUse) analytics.TrackPowerUpClickActivate(name);
            else analytics.TrackPowerUpClickCancel(name);
            callback?.Invoke();
        }
        // Counted for every press that gets this far, refused ones included.
        analytics.TrackPowerUpClick(name);
    }

    public void ClickShufflePowerUp(Action? callback)
    {
        if (analytics == null || Effects == null) return;
        var now = engine.Clock.Time;
        // After a press at 10.0 seconds, one at 11.5 is ignored and one at 12.0 goes through. An
        // ignored press does not move the stored time, so repeated tapping cannot extend the wait.
        if (now - clickTimeShufflePowerUp < ShuffleGuardSeconds) return;
        var powerUp = profile.ShufflePowerUp;
        if (profile.Stars - powerUp.Cost < 0)
        {
            NeedStars();
        }
        else if (Effects.CanShuffle)
        {
            // The order matters: Apply runs before UpCostAll, so it sees the same price as the
            // check above. The buttons are recoloured once the prices have changed, and the
            // callback comes last, when the shuffle has been dealt with in full.
            powerUp.Apply();
            Effects.ShufflePowerUp();
            Effects.UpCostAll();
            UpdatePowerUpButtons();
            Effects.ShuffleUsed();
            callback?.Invoke();
        }
        // Reached after a refusal too, and when the board cannot be shuffled, so those presses
        // also start the guard. Neither of them runs Apply or the callback.
        clickTimeShufflePowerUp = now;
        analytics.TrackPowerUpClick(PowerUpEffects.ShuffleName);
    }

    // A press the balance does not cover offers stars for a video instead.
    private void NeedStars()
    {
        // With no popup supplied, the refusal sound answers the press, provided the panel has been
        // bound.
        if (OpenShopStars != null) OpenShopStars();
        else sound?.PlaySound(SoundManager.UINegativeClick);
    }

    /// <summary>Colours each button by whether the balance covers its price.</summary>
    public void UpdatePowerUpButtons()
    {
        // All three are coloured together because they draw on one balance: paying for one can put
        // the others out of reach.
        Colour(x2, profile.X2PowerUp);
        Colour(hammer, profile.HammerPowerUp);
        Colour(shuffle, profile.ShufflePowerUp);
    }

    private void Colour(Slot slot, PowerUp powerUp)
    {
        // The same test as in the click methods, so the colour agrees with what a press will do; a
        // balance equal to the price is enough.
        bool affordable = profile.Stars - powerUp.Cost >= 0;
        // Only the look changes. An unaffordable button must stay clickable, since a press on it
        // leads to the stars popup.
        slot.Button.NormalColor = affordable ? AvailableBtnColor : UnavailableBtnColor;
        slot.Icon.Alpha = affordable ? 1f : DimmedIconAlpha;
        slot.Cost.Color = affordable ? PriceColor : PriceShortColor;
    }

    // ---- The run's events while shown (the values are bound in the constructor) ----

    protected override void OnActivated()
    {
        if (session != null) AttachRun();
    }

    protected override void OnDeactivated()
    {
        if (session != null) DetachRun();
    }

    private void AttachRun()
    {
        // The back key belongs to this set, so a hidden panel does not react to it.
        engine.Input.BackPressed += Input_BackPressed;
        session!.GameGrid.OnNeedAnimPowerUpHint += Grid_OnNeedAnimPowerUpHint;
        session.OnRestartGame += Session_OnRestartGame;
    }

    private void DetachRun()
    {
        // Must undo exactly what AttachRun does, or a panel shown again would handle the same
        // event twice.
        engine.Input.BackPressed -= Input_BackPressed;
        session!.GameGrid.OnNeedAnimPowerUpHint -= Grid_OnNeedAnimPowerUpHint;
        session.OnRestartGame -= Session_OnRestartGame;
    }

    /// <summary>
    /// The mask follows the value, not the click, so it also goes out when the power-up is disarmed
    /// from elsewhere, such as by the back key.
    /// </summary>
    private void X2PowerUp_OnChangeIsUse(bool isUse) { MaskX2PowerUp.Active = isUse; UpdatePowerUpButtons(); }
    private void HammerPowerUp_OnChangeIsUse(bool isUse) { MaskHammerPowerUp.Active = isUse; UpdatePowerUpButtons(); }
    private void Profile_OnChangeStars(int stars) => UpdatePowerUpButtons();
    private void X2PowerUp_OnChangeCost(int cost) { x2.Cost.Text = Price(cost); UpdatePowerUpButtons(); }
    private void HammerPowerUp_OnChangeCost(int cost) { hammer.Cost.Text = Price(cost); UpdatePowerUpButtons(); }
    private void ShufflePowerUp_OnChangeCost(int cost) { shuffle.Cost.Text = Price(cost); UpdatePowerUpButtons(); }

    // The session resets the prices of a new run; the panel only shows them.
    private void Session_OnRestartGame()
    {
        ShowCosts();
        UpdatePowerUpButtons();
    }

    private void Input_BackPressed()
    {
        // Disarms directly, without ClickArm, so no click or cancellation is tracked.
        profile.X2PowerUp.IsUse = false;
        profile.HammerPowerUp.IsUse = false;
    }

    internal void Grid_OnNeedAnimPowerUpHint(int type)
    {
        // Hints concern the row under the board; the popup's copy ignores them.
        if (isOnNoMovesPopup) return;
        switch (type)
        {
            // Type 0 nudges x2, 1 the hammer and 2 the shuffle; other numbers do nothing. An armed
            // button is left alone because its glow already draws the eye.
            case 0 when !profile.X2PowerUp.IsUse: Nudge(x2); break;
            case 1 when !profile.HammerPowerUp.IsUse: Nudge(hammer); break;
            case 2: Nudge(shuffle); break;
        }
    }

    private void Nudge(Slot slot)
    {
        NudgeOne(slot.Button);
        // The shadow is a sibling of the button, not a child, so it needs its own nudge to keep
        // pace. Icon and price are children of the button.
        NudgeOne(slot.Shadow);
    }

    // A nudge over a running one would start from the enlarged scale and settle there.
    private void NudgeOne(Node node)
    {
        engine.Tweens.Nudge(node, NudgeScale, NudgeSeconds).SetAmbient();
    }

    private void ShowCosts()
    {
        x2.Cost.Text = Price(profile.X2PowerUp.Cost);
        hammer.Cost.Text = Price(profile.HammerPowerUp.Cost);
        shuffle.Cost.Text = Price(profile.ShufflePowerUp.Cost);
    }

    private static string Price(int cost) => cost.ToString(CultureInfo.InvariantCulture);

    // ---- Layout ----

    private Slot BuildSlot(string name, float x, Node icon)
    {
        // Added before its button so that it lies behind, and set 10 lower so that its bottom edge
        // shows.
        var shadow = Add(new ShapeNode(name + "Shadow")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(ButtonSize, ButtonSize),
            CornerRadius = 64,
            Position = new Vec2(x, 10),
            Color = new Rgba(0, 0, 0, 0.18f),
        });
        var button = Add(new ButtonNode(name + "Btn")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(ButtonSize, ButtonSize),
            CornerRadius = 64,
            Position = new Vec2(x, 0),
            NormalColor = AvailableBtnColor,
        });
        // Raised to make room for the price pill, which spans y 41 to 91 inside a button whose
        // lower edge is at 100.
        icon.Position = new Vec2(0, -22);
        button.Add(icon);
        var pill = button.Add(new ShapeNode(name + "Price")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(132, 50),
            CornerRadius = 25,
            Position = new Vec2(0, 66),
            Color = PillColor,
        });
        pill.Add(new ShapeNode("Star") { Kind = ShapeKind.Star, Size = new Vec2(38, 38), Position = new Vec2(-38, -1), Color = StarColor });
        var cost = pill.Add(new LabelNode(name + "CostText", "", 36)
        {
            Size = new Vec2(76, 40),
            Position = new Vec2(14, 1),
            ShrinkToFit = true,
            Color = PriceColor,
        });
        return new Slot(button, shadow, icon, cost);
    }

    // The armed look: a glow around the button and a pulsing hint under the row.
    private static Node BuildMask(string name, float x, string hintLabelName, out LabelNode hint)
    {
        // Returned without being added, so the caller decides its place in the drawing order. Only
        // the glow takes x; the mask itself stays at the panel's origin.
        var mask = new Node(name);
        mask.Add(new ShapeNode("Glow")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(ButtonSize + 28, ButtonSize + 28),
            CornerRadius = 78,
            Position = new Vec2(x, 0),
            Color = ArmedGlowColor,
        });
        // Centred under the whole row whichever button is armed. It spans y 134 to 206, clear of
        // the buttons, which end at 100, and of the glow, which ends at 114.
        var pill = mask.Add(new ShapeNode("HintPill")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(780, 72),
            CornerRadius = 36,
            Position = new Vec2(0, 170),
            Color = PillColor.WithAlpha(0.88f),
        });
        hint = pill.Add(new LabelNode(hintLabelName, "", 40) { Size = new Vec2(740, 56), ShrinkToFit = true, Color = Rgba.White });
        return mask;
    }
}
