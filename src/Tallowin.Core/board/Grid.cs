using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;

namespace Tallowin.Board;

/// <summary>Which power-ups are armed, as the dots need to know on a touch.</summary>
public interface IArmedPowerUps
{
    bool IsX2Armed { get; }
    bool IsHammerArmed { get; }
}

/// <summary>
/// The board on screen: the dots of a <see cref="BoardModel"/> in board units (cell pitch 3, row 0 at
/// the bottom, an extra spawn row on top). The model decides what happens; the grid replays its facts
/// on the dots and announces every visible change through events the animations and the stars follow.
/// </summary>
public sealed partial class Grid : Node
{
    public delegate void OnRemoveItemEvent(GridItem gridItem, GridItem? removeToGridItem);
    public delegate void OnFadeItemEvent(GridItem gridItem, int endY, bool resetItem);
    public delegate void OnFadeItemFromSpawnEvent(Vec2 spawnPosition, GridItem gridItem, int deltaY, int beforeY);
    public delegate void OnConvertItemEvent(GridItem convertedGridItem);

    private const float StartFieldDelay = 0.3f;
    private const float HandBackDelay = 0.3f;
    private const float IdleHintSeconds = 12f;

    private readonly Engine engine;
    private readonly IRandomSource random;
    private readonly Pool<GridItem> pool;
    private IDotLook look;

    private IntVector2 sizeGrid;
    private Vec2[,] gridItemPositions = new Vec2[0, 0];
    private GridItem?[,]? gridItems;
    private BoardModel? model;
    private double hintTime;
    private int spawnRateStars;
    private int spawnRateLetters;

    public Grid(Engine engine, IRandomSource random, IDotLook look) : base("Grid")
    {
        this.engine = engine;
        this.random = random;
        this.look = look;
        DotsGroup = Add(new Node("Dots"));
        Spawner = new GridSpawner(random);
        pool = new Pool<GridItem>(() => new GridItem(this, this.look), onReturn: ReturnToPool, scheduler: engine.Scheduler);
        Match = new GridMatch(this);
        Input = new GridInput(engine, this);
        Add(Input.LinesGroup);
        Input.LinesGroup.SetSiblingIndex(0);
        Keys = new BoardKeys(engine, this);
    }

    public GridMatch Match { get; }
    public GridInput Input { get; }
    /// <summary>The board played by keys: its focus ring and the chains the keys draw.</summary>
    public BoardKeys Keys { get; }
    public GridSpawner Spawner { get; }
    public Node DotsGroup { get; }


    /// <summary>The run the board is played in; without one the board takes no touches.</summary>
    public IBoardHost? Host { get; set; }

    /// <summary>Where settled boards are kept; without one nothing is saved.</summary>
    public IBoardHistory? History { get; set; }

    /// <summary>The rules the next board is built with; its size comes with the board.</summary>
    public BoardConfig Rules { get; set; } = new(5, 5);

    /// <summary>The rules of the board on screen, cells and all; none before the first board.</summary>
    public BoardModel? Model => model;

    /// <summary>Gap between neighbouring cells; the pitch is the gap plus one unit.</summary>
    public Vec2 ItemsPadding { get; set; } = new(2, 2);
    public bool MoveToCenterOnStart { get; set; }
    public Vec2 GridPadding { get; private set; }
    public IntVector2 SizeGrid => sizeGrid;
    public bool GameOverDebug { get; set; }

    /// <summary>When not 0 every created dot carries a star.</summary>
    public int SpawnRateStars
    {
        get => spawnRateStars;
        set { spawnRateStars = value; if (model != null) model.StarOnEveryDot = value != 0; }
    }

    /// <summary>The source of the letter's draw, apart from the board's numbers; the board's own when not given.</summary>
    public IRandomSource? LetterRandom { get; set; }

    /// <summary>When not 0, one refilled dot in this many may carry the word's letter (the developer's 1: every one).</summary>
    public int SpawnRateLetters
    {
        get => spawnRateLetters;
        set { spawnRateLetters = value; if (model != null) model.LetterOddsOverride = value; }
    }

    /// <summary>Set on the guided game's board: it saves no snapshots and does not refill.</summary>
    public IBoardTutorial? Tutorial { get; set; }

    /// <summary>Supplied once the power-ups exist; none armed otherwise.</summary>
    public IArmedPowerUps? PowerUps { get; set; }

    /// <summary>The idle hint's inputs, supplied by the power-ups, the stars and the undo allowance.</summary>
    public Func<int>? X2CostForHint { get; set; }
    public Func<int>? StarsForHint { get; set; }
    public Func<int>? UndoCountForHint { get; set; }

    /// <summary>The letter of the daily word to put on new dots, given the letters the move has just collected.</summary>
    public Func<int, char?>? CurrentQuestLetter { get; set; }

    public GridItem?[,]? GridItems => gridItems;
    public Vec2[,] GetGridItemPositions() => gridItemPositions;
    public Vec2 CellPosition(int x, int y) => gridItemPositions[x, y];

    public event OnRemoveItemEvent? RemoveItemEvent;
    public event OnFadeItemEvent? FadeItemEvent;
    public event OnFadeItemFromSpawnEvent? FadeItemFromSpawnEvent;
    public event OnConvertItemEvent? ConvertItemEvent;
    public event Action? OnChangeGridState;
    public event Action<int>? OnNeedAnimPowerUpHint;
    public event Action<long>? OnItemMatched;
    /// <summary>The store whose flushes a move holds until it is whole; none in the guided game's board.</summary>
    public IFlushHold? Saves { get; set; }
    /// <summary>No two equal dots touch any more.</summary>
    public event Action? OnJammed;
    /// <summary>A star dot left the board or changed its number.</summary>
    public event Action<GridItem>? OnStarCollected;
    /// <summary>A dot was laid on the board with this number.</summary>
    public event Action<long>? OnDotCreated;
    /// <summary>A dot took a new number by a merge or a power-up.</summary>
    public event Action<long>? OnDotConverted;
    /// <summary>A letter of the daily word was collected from a chained dot.</summary>
    public event Action? OnLetterOpened;
    /// <summary>Asked to run the end-of-run pulse over the dots.</summary>
    public event Action<GridItem?[,]>? OnGameOverAnimation;

    private void OnRemoveItem(GridItem item, GridItem? to) => RemoveItemEvent?.Invoke(item, to);
    private void OnFadeItem(GridItem item, int endY, bool reset) => FadeItemEvent?.Invoke(item, endY, reset);
    private void OnConvertItem(GridItem item) => ConvertItemEvent?.Invoke(item);

    private void OnFadeItemFromSpawn(Vec2 spawn, GridItem item, int deltaY, int beforeY)
    {
        if (FadeItemFromSpawnEvent == null) { Log.Info("Handler is null"); return; }
        FadeItemFromSpawnEvent(spawn, item, deltaY, beforeY);
    }

    public void SetLook(IDotLook newLook)
    {
        look = newLook;
        if (gridItems == null) return;
        foreach (var item in gridItems) item?.SetLook(newLook);
    }

    public IDotLook Look => look;

    private void GenerateGridItemsPositions()
    {
        int columns = sizeGrid.x, rows = sizeGrid.y;
        gridItemPositions = new Vec2[columns, rows + 1];
        for (int i = 0; i < columns; i++)
        {
            for (int j = 0; j <= rows; j++)
            {
                var p = new Vec2(ItemsPadding.x * i + i, ItemsPadding.y * j + j);
                if (MoveToCenterOnStart) p -= new Vec2(ItemsPadding.x * columns * 0.5f, ItemsPadding.y * rows * 0.5f);
                gridItemPositions[i, j] = p + Position + GridPadding;
            }
        }
    }

    private void Prepare(IntVector2 size, Vec2 padding)
    {
        sizeGrid = size;
        GridPadding = padding;
        gridItems = new GridItem?[size.x, size.y];
        NewModel();
        GenerateGridItemsPositions();
    }

    private void NewModel()
    {
        var config = Rules with { Columns = sizeGrid.x, Rows = sizeGrid.y };
        if (Tutorial != null) config = config with { Refill = false, SaveSnapshots = false };
        model = new BoardModel(config, random)
        {
            QuestLetter = CurrentQuestLetter,
            StarOnEveryDot = spawnRateStars != 0,
            LetterOddsOverride = spawnRateLetters,
            LetterRandom = LetterRandom,
        };
    }

    public void GenerateStartField(IntVector2 size, Vec2 padding)
    {
        ClearField();
        Prepare(size, padding);
        var target = gridItems;
        engine.Scheduler.Delay(StartFieldDelay, () => GenerateStartFieldCallback(target), owner: this);
    }

    private void GenerateStartFieldCallback(GridItem?[,]? target)
    {
        // A board built again within the delay replaces this one.
        if (target == null || target != gridItems || model == null) return;
        Apply(model.FillRandom());
        GridStateSave();
    }

    public void GenerateStartField(List<long> numbersList)
    {
        if (gridItems == null || gridItems.GetLength(0) != sizeGrid.x) gridItems = new GridItem?[sizeGrid.x, sizeGrid.y];
        if (model == null || model.Columns != sizeGrid.x || model.Rows != sizeGrid.y) NewModel();
        GenerateGridItemsPositions();
        Apply(model!.FillFrom(numbersList));
    }

    /// <summary>Sets the size for the tutorial board before its fixed numbers are laid.</summary>
    public void PrepareTutorialBoard(IntVector2 size, Vec2 padding)
    {
        ClearField();
        Prepare(size, padding);
    }

    public void Load(IntVector2 size, Vec2 padding)
    {
        RebuildFromHistory(size, padding);
        OnChangeGridState?.Invoke();
    }

    public void RefreshField(IntVector2 size, Vec2 padding) => RebuildFromHistory(size, padding);

    private void RebuildFromHistory(IntVector2 size, Vec2 padding)
    {
        ClearField();
        Prepare(size, padding);
        var snapshot = History is { CountGridStates: > 0 } h ? h.GetCurrentGridState() : new Dictionary<string, string>();
        CreateFieldFromDictionary(snapshot);
    }

    public void ClearField()
    {
        Input.CancelChain();
        engine.Scheduler.StopAll(this);
        if (gridItems != null)
        {
            for (int x = 0; x < gridItems.GetLength(0); x++)
                for (int y = 0; y < gridItems.GetLength(1); y++)
                {
                    var item = gridItems[x, y];
                    if (item == null) continue;
                    pool.Return(item);
                    gridItems[x, y] = null;
                }
        }
        model?.Clear();
        Match.CurrMaxElement = 0;
    }

    public void GameOverAnimation()
    {
        if (gridItems != null) OnGameOverAnimation?.Invoke(gridItems);
    }

    private void ReturnToPool(GridItem item)
    {
        item.KillFadeTweens();
        item.TakeItemSequence?.Kill();
        engine.Tweens.KillAll(item);
        item.ResetItem();
        item.IsShuffle = false;
        item.Active = false;
        item.RemoveFromParent();
    }

    /// <summary>Replays what the model did on the dots, in the order it happened.</summary>
    internal void Apply(IReadOnlyList<BoardFact> facts)
    {
        var items = gridItems!;
        for (int i = 0; i < facts.Count; i++)
        {
            var f = facts[i];
            var c = f.Cell;
            switch (f.Kind)
            {
                case BoardFactKind.LetterOpened:
                    if (items[c.x, c.y] is { } lettered) lettered.Letter = '-';
                    OnLetterOpened?.Invoke();
                    break;
                case BoardFactKind.Removed:
                    if (items[c.x, c.y] is not { } removed) break;
                    RemoveItemCore(removed, f.To == BoardModel.NoCell ? null : items[f.To.x, f.To.y], f.Value.Star);
                    break;
                case BoardFactKind.Converted:
                    if (items[c.x, c.y] is not { } converted) break;
                    converted.Number = f.Value.Number;
                    ConvertItem(converted, f.Value.Star);
                    if (converted.Letter != '-') converted.Letter = '-';
                    break;
                case BoardFactKind.Fallen:
                    if (items[c.x, c.y] is not { } fallen) break;
                    OnFadeItem(fallen, f.To.y, false);
                    items[f.To.x, f.To.y] = fallen;
                    fallen.GridPositionIntVector2 = f.To;
                    items[c.x, c.y] = null;
                    break;
                case BoardFactKind.Spawned:
                    CreateItem(c.x, c.y, f.Value, f.DeltaY, f.Before);
                    break;
            }
        }
    }

    private GridItem CreateItem(int x, int y, BoardCell cell, int deltaY, int beforeItems)
    {
        var item = pool.Take();
        DotsGroup.Add(item);
        engine.Tweens.KillAll(item);
        item.KillFadeTweens();
        item.Active = true;
        item.Scale = Vec2.One;

        gridItems![x, y] = item;
        item.Grid = this;
        item.GridInputEvents = Input;
        item.GridPositionIntVector2 = new IntVector2(x, y);
        item.IsShuffle = false;
        item.SetAvailableToX2PowerUp(true);
        item.SetLook(look);

        item.ResetItem();
        item.Number = cell.Number;
        item.Star = cell.Star;
        item.IsAvailableToMatch = Host?.IsGuided ?? false;
        item.Letter = cell.Letter;

        OnFadeItemFromSpawn(gridItemPositions[x, sizeGrid.y], item, deltaY, beforeItems);
        OnDotCreated?.Invoke(cell.Number);
        if (cell.Number > Match.CurrMaxElement) Match.CurrMaxElement = cell.Number;
        return item;
    }

    // Whether a star is paid is the model's fact about the cell, not the dot's look.
    private void RemoveItemCore(GridItem item, GridItem? to, bool star)
    {
        if (star) OnStarCollected?.Invoke(item);
        OnRemoveItem(item, to);
        pool.Return(item, HandBackDelay);
        var c = item.GridPositionIntVector2;
        if (gridItems != null && gridItems[c.x, c.y] == item) gridItems[c.x, c.y] = null;
    }

    private void ConvertItem(GridItem item, bool star)
    {
        Tutorial?.CheckTutorialIsComplete(item.GridPositionIntVector2);
        if (star) OnStarCollected?.Invoke(item);
        OnConvertItem(item);
        item.Star = false;
        OnDotConverted?.Invoke(item.Number);
    }

    public char GetLetterOnGrid() => model?.LetterOnBoard() ?? '-';

    /// <summary>A move settled: the jam test, the snapshot, and the move's report.</summary>
    public void ItemMatchComplete(long nextNumber)
    {
        if (CheckGameOver()) OnJammed?.Invoke();
        GridStateSave();
        hintTime = engine.Clock.Time;
        OnItemMatched?.Invoke(nextNumber);
    }

    public override void Update(float deltaTime)
    {
        IdleHint();
        Keys.Update(deltaTime);
    }

    private void IdleHint()
    {
        if (engine.Clock.Time - hintTime < IdleHintSeconds) return;
        if (!(Host?.IsRunOver ?? true) && GetCountPaths() <= 6)
        {
            if (X2CostForHint != null && StarsForHint != null && StarsForHint() - X2CostForHint() >= 0)
                OnNeedAnimPowerUpHint?.Invoke(random.Range(0, 3));
            else if (UndoCountForHint != null && UndoCountForHint() >= 1)
                OnNeedAnimPowerUpHint?.Invoke(4);
        }
        hintTime = engine.Clock.Time;
    }

}

/// <summary>The guided game's hook on its own board.</summary>
public interface IBoardTutorial
{
    void CheckTutorialIsComplete(IntVector2 cell);
}
