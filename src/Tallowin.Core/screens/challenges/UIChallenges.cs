/*
 * Lays out every level cell once, then moves the whole sheet by a single scroll value and starts
 * or resumes the level that is tapped. Activation subscribes to input and language events and
 * calls Refresh, which takes the cell states from the player's profile and jumps to the current
 * level. Pointer and wheel handlers only record intent in the scroll fields; Update turns that
 * into movement and Layout places the sheet. A cell reports its click to OnSelectLevel, which
 * ignores it if the press turned into a drag, and otherwise sets the mode and level in the profile
 * before handing over to the run session.
 */
using System.Globalization;
using Tallowin.Features.Challenges;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Challenges;

/// <summary>
/// The level picker: three sections of fifteen levels on a sheet that scrolls by wheel and drag,
/// opened with the level to play next in view.
/// </summary>
public sealed class UIChallenges : UIWindow, IDeclaredScreen
{
    /// <summary>A window of its own state; back goes to the menu.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIChallenges), ScreenLayer.Window, State.Challenges,
        Back: static ui => ui.Open<UIMenu>(), StepBack: static ui => ui.Open<UIMenu>());

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// Active marks a level already won, not the one in play; that one is Current. NotActive is
    /// locked and cannot be chosen.
    /// </summary>
    public enum UIChallengeState { Active = 0, NotActive = 1, Current = 2 }

    public const float TopBand = 330f;
    private const int Columns = 5;
    private const float CellStep = 192f;
    private const float SectionHeader = 130f;
    private const float SectionGap = 56f;
    private const float SectionPad = 36f;
    private const float WheelStep = 190f;
    /// <summary>A press that travels further than this is a drag, not a tap.</summary>
    public const float DragSlop = 24f;

    private readonly Engine engine;
    private readonly UIController ui;
    private readonly RunSession game;
    private readonly PlayerProfile profile;
    private readonly SoundManager sound;
    private readonly LangManager lang;
    private readonly Node sheet;
    /// <summary>
    /// Indexed by level id, so a cell's place here must equal the id given to its Init.
    /// </summary>
    private readonly UIChallengeLevel[] allChallenges = new UIChallengeLevel[ChallengeLevels.LevelCount];
    private readonly LabelNode[] sectionCounts = new LabelNode[3];
    private readonly LabelNode progress;
    private readonly Action<Vec2> onPointerDown;
    private readonly Action<float> onWheel;
    private readonly float sheetHeight;

    /// <summary>
    /// Scroll is 0 with the sheet's top showing and negative further down, as far as MinScroll; a
    /// drag or fling may pass either end for a while. Target is where the sheet is heading, and
    /// velocity is in canvas units per second.
    /// </summary>
    private float scroll, target, velocity;
    private bool tracking;
    /// <summary>
    /// Sums the length of every move since the last press, back and forth alike, and is kept after
    /// release so that WasDrag can still judge the click.
    /// </summary>
    private float lastY, dragDistance;

    public UIChallenges(MenuContext context, LangManager lang) : base("Challenges")
    {
        engine = context.Engine;
        ui = context.UI;
        game = context.Session;
        profile = game.Profile;
        sound = context.Sound;
        this.lang = lang;
        onPointerDown = Input_AnyPointerDown;
        onWheel = Input_Wheel;

        Add(MenuLook.Backdrop());
        sheet = Add(new Node("Sheet") { Anchor = new Vec2(0.5f, 0) });
        float y = 0;
        for (int s = 0; s < 3; s++)
        {
            var look = s == 0 ? ChallengeTexts.Easy : s == 1 ? ChallengeTexts.Medium : ChallengeTexts.Hard;
            // Whole division: the section size must be a multiple of Columns, or the last, partly
            // filled row would fall outside the panel.
            int rows = ChallengeLevels.SectionSize / Columns;
            // With fifteen levels this is 130 + 3 * 192 + 36 = 742, so the panels start 798 apart.
            float height = SectionHeader + rows * CellStep + SectionPad;
            var panel = sheet.Add(new ShapeNode("Section" + s.ToString(CultureInfo.InvariantCulture))
            {
                Kind = ShapeKind.RoundedRect, Size = new Vec2(1000, height), CornerRadius = 56, Color = look.Panel,
                Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, y + height / 2),
            });
            var key = s == 0 ? "ChallengeEasy" : s == 1 ? "ChallengeMedium" : "ChallengeHard";
            panel.Add(new LabelNode("SText" + key, "", 60) { Color = look.Ink, Align = TextAlign.Left, UpperCase = true, Size = new Vec2(560, 80), ShrinkToFit = true, Position = new Vec2(-160, -height / 2 + 72) });
            sectionCounts[s] = panel.Add(new LabelNode("SectionCount", "", 48) { Color = look.Ink.WithAlpha(0.75f), Align = TextAlign.Right, Size = new Vec2(260, 70), ShrinkToFit = true, Position = new Vec2(330, -height / 2 + 72) });
            for (int k = 0; k < ChallengeLevels.SectionSize; k++)
            {
                int id = s * ChallengeLevels.SectionSize + k;
                var cell = panel.Add(new UIChallengeLevel());
                cell.Init(this, id, look.Front, look.Shadow, look.Current, look.NotActive, look.Ink);
                // Measured from the panel's centre. The five columns lie at x -384, -192, 0, 192
                // and 384, and the first row's centre is half a step below the header.
                cell.Position = new Vec2((k % Columns - (Columns - 1) / 2f) * CellStep, -height / 2 + SectionHeader + (k / Columns + 0.5f) * CellStep);
                allChallenges[id] = cell;
            }
            y += height + SectionGap;
        }
        // Takes off the gap added after the last section and leaves 80 units of margin at the
        // bottom: 2394 - 56 + 80 = 2418.
        sheetHeight = y - SectionGap + 80;
        sheet.Size = new Vec2(Engine.CanvasWidth, sheetHeight);

        // The band over the sheet's top: the sheet scrolls beneath the title.
        var band = Add(new ShapeNode("TopBand")
        {
            // As wide as the widest canvas.
            Kind = ShapeKind.Rect, Size = new Vec2(Engine.CanvasWidth * 5, TopBand), Color = MenuLook.Paper,
            Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, TopBand / 2), BlocksPointer = true,
        });
        band.Add(new ShapeNode("Edge") { Kind = ShapeKind.Rect, Size = new Vec2(Engine.CanvasWidth * 5, 4), Color = PopupKit.Grey.WithAlpha(0.5f), Position = new Vec2(0, TopBand / 2 - 2) });
        BackButton = MenuLook.AddBackAndTitle(this, "BackButton", "STextModeChallenges", ClickClose);
        progress = Add(new LabelNode("Progress", "", 46) { Color = PopupKit.Muted, Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 230), Size = new Vec2(820, 70), ShrinkToFit = true });
        Layout();
    }

    public ButtonNode BackButton { get; }
    public IReadOnlyList<UIChallengeLevel> AllChallenges => allChallenges;
    public float Scroll => scroll;
    /// <summary>
    /// Capped at 0 so that a sheet shorter than the visible area does not scroll, and so that the
    /// Math.Clamp calls never get a minimum above their maximum, which would throw.
    /// </summary>
    public float MinScroll => MathF.Min(0, Engine.CanvasHeight - TopBand - sheetHeight);
    public string ProgressText => progress.Text;

    /// <summary>Whether a cell shows whole between the title band and the bottom of the canvas.</summary>
    public bool IsInView(int id)
    {
        // The world position is the cell's centre, so half a cell, 80 units, is allowed on each
        // side: the centre must lie at 410 or lower on the canvas.
        float y = allChallenges[id].WorldPosition.y, half = UIChallengeLevel.CellSize / 2;
        return y - half >= TopBand && y + half <= Engine.CanvasHeight;
    }

    protected override void OnActivated()
    {
        engine.Input.AnyPointerDown += onPointerDown;
        engine.Input.Wheel += onWheel;
        lang.OnChangeLanguage += Lang_OnChangeLanguage;
        Refresh();
    }

    protected override void OnDeactivated()
    {
        engine.Input.AnyPointerDown -= onPointerDown;
        engine.Input.Wheel -= onWheel;
        lang.OnChangeLanguage -= Lang_OnChangeLanguage;
        // Forgets a press still held while closing, so that it cannot go on dragging the sheet
        // when the screen opens again.
        tracking = false;
    }

    /// <summary>
    /// Only the progress texts are redone; a full Refresh would also throw the sheet back to the
    /// current level.
    /// </summary>
    private void Lang_OnChangeLanguage(LangManager _) => RefreshProgress();

    /// <summary>The cells' states from the progress, and the level to play in view.</summary>
    public void Refresh()
    {
        var challenges = profile.Challenges;
        int open = challenges.CountOpenChallenges;
        // Ids start at 0, so with 18 levels open the one to play is id 17. This relies on at least
        // one level being open, as the result is used as an index below. Once all are done, the
        // last chosen level is marked instead.
        int current = challenges.IsAllDone ? challenges.CurrentChallengeId : open - 1;
        for (int i = 0; i < allChallenges.Length; i++)
        {
            var state = i == current ? UIChallengeState.Current
                : challenges.IsAllDone || i < current ? UIChallengeState.Active
                : UIChallengeState.NotActive;
            allChallenges[i].SetState(state);
            allChallenges[i].SetUnavailable(!challenges.IsAvailable(i));
        }
        RefreshProgress();
        // The level to play sits a little above the middle of what shows.
        float cellY = SheetY(current);
        float visible = Engine.CanvasHeight - TopBand;
        // Scroll and target are set together so that the sheet opens in place instead of gliding
        // there. The clamp keeps levels near either end from pulling the sheet past its edge.
        scroll = target = Math.Clamp(visible * 0.42f - cellY, MinScroll, 0);
        velocity = 0;
        Layout();
    }

    private void RefreshProgress()
    {
        var challenges = profile.Challenges;
        int done = Math.Min(challenges.CountOpenChallenges - 1, ChallengeLevels.LevelCount);
        progress.Text = challenges.IsAllDone ? lang.Get("ChallengesAllDone") : lang.Format("ChallengesProgress", done, ChallengeLevels.LevelCount);
        progress.Color = challenges.IsAllDone ? ChallengeTexts.Easy.Ink : PopupKit.Muted;
        for (int s = 0; s < 3; s++)
        {
            // Spreads the total over the sections: 17 done gives 15, 2 and 0, because the clamp
            // fills a section before the next one counts and stops negatives.
            int inSection = Math.Clamp(done - s * ChallengeLevels.SectionSize, 0, ChallengeLevels.SectionSize);
            sectionCounts[s].Text = inSection.ToString(CultureInfo.InvariantCulture) + " / " + ChallengeLevels.SectionSize.ToString(CultureInfo.InvariantCulture);
        }
    }

    // A cell's centre measured from the sheet's top.
    private float SheetY(int id)
    {
        var cell = allChallenges[id];
        var panel = cell.Parent!;
        // The panel's position is measured from the sheet's top and the cell's from the panel's
        // centre, so their sum is the distance from the top.
        return panel.Position.y + cell.Position.y;
    }

    // The sheet hangs from its top edge under the band.
    private void Layout() => sheet.Position = new Vec2(0, TopBand + scroll + sheetHeight / 2);

    private void Input_AnyPointerDown(Vec2 pos)
    {
        // A press on the title band does not take hold of the sheet, but it still resets the drag
        // distance and stops any glide or fling.
        tracking = pos.y > TopBand;
        lastY = pos.y;
        dragDistance = 0;
        velocity = 0;
        target = scroll;
    }

    private void Input_Wheel(float delta)
    {
        // One notch is about one row; the sheet glides there.
        target = Math.Clamp(target + delta * WheelStep, MinScroll, 0);
        // Ends a fling, since Update would otherwise overwrite the new target with one worked out
        // from the velocity.
        velocity = 0;
    }

    public override void Update(float deltaTime)
    {
        var input = engine.Input;
        if (tracking && input.IsDown)
        {
            float dy = input.Position.y - lastY;
            lastY = input.Position.y;
            dragDistance += MathF.Abs(dy);
            // Moves up to the slop are counted but not applied: with three moves of 10, the first
            // two leave the sheet still and the third shifts it by 10.
            if (dragDistance > DragSlop)
            {
                // Past the ends the sheet follows at half the finger's pace.
                bool beyond = (scroll > 0 && dy > 0) || (scroll < MinScroll && dy < 0);
                scroll += beyond ? dy * 0.5f : dy;
                // Taken afresh from each move, so a finger that rests before lifting leaves no
                // fling. The check avoids dividing by zero on an update that took no time.
                if (deltaTime > 0) velocity = dy / deltaTime;
                target = scroll;
            }
        }
        else
        {
            if (tracking) tracking = false;
            if (MathF.Abs(velocity) > 5f)
            {
                target = scroll + velocity * deltaTime;
                // Slows to 5% of the speed within a second at any frame rate. Past an end the
                // speed is also halved on each update, so the sheet soon turns back.
                velocity *= MathF.Pow(0.05f, deltaTime);
                if (target > 0 || target < MinScroll) velocity *= 0.5f;
            }
            else velocity = 0;
            float clamped = Math.Clamp(target, MinScroll, 0);
            if (velocity == 0) target = clamped;
            // Ease towards where the wheel or a fling points, and back inside the ends.
            float k = 1f - MathF.Pow(0.0005f, deltaTime);
            // A fling moves the sheet straight to its target. Otherwise it covers the share k of
            // what is left, about 12% at 60 updates a second, and the next line snaps the last
            // half unit so that the easing ends.
            scroll += ((velocity != 0 ? target : clamped) - scroll) * (velocity != 0 ? 1f : k);
            if (MathF.Abs(scroll - clamped) < 0.5f && velocity == 0) scroll = clamped;
        }
        Layout();
    }

    /// <summary>The press was a drag of the sheet rather than a tap on a cell.</summary>
    public bool WasDrag => dragDistance > DragSlop;

    public void OnSelectLevel(UIChallengeLevel level)
    {
        if (WasDrag) return;
        var challenges = profile.Challenges;
        if (level.State == UIChallengeState.NotActive || level.IsUnavailable)
        {
            sound.PlaySound(SoundManager.UINegativeClick);
            return;
        }
        profile.CurrentGameMode = GameMode.challenges;
        // Set before CurrentPrefix is read and before the session loads or restarts, so that both
        // run with the chosen level as the current one.
        challenges.CurrentChallengeId = level.Id;
        profile.HammerPowerUp.IsUse = false;
        profile.X2PowerUp.IsUse = false;
        var prefix = challenges.CurrentPrefix;
        // Only the furthest open level can resume a saved run, and only an unfinished one;
        // replaying an earlier level starts afresh. With 18 open, that is id 17.
        bool newest = level.Id + 1 == challenges.CountOpenChallenges;
        if (newest && profile.SavedRuns.HasSavedRun(GameMode.challenges, prefix)
            && !SavedRuns.IsFinishedRun(profile.Settings, GameMode.challenges, prefix))
        {
            game.Load();
            ui.Open<UILoaderGridPopup>();
        }
        else game.Restart();
        sound.PlaySound(SoundManager.UIClick);
    }

    private void ClickClose()
    {
        sound.PlaySound(SoundManager.UIClick);
        ui.Open<UIMenu>();
    }
}
