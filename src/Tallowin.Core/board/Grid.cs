using System.Globalization;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;

namespace Tallowin.Board;

/// <summary>Which power-ups are armed, as the dots need to know on a touch.</summary>
public interface IArmedPowerUps
{
    bool IsX2Armed { get; }
    bool IsHammerArmed { get; }
}

/// <summary>
/// The board: a grid of cells holding at most one dot each, in board units (cell pitch 3, row 0 at
/// the bottom, an extra spawn row on top). It builds, rebuilds and empties boards and announces every
/// visible change of a dot through events the animations and the stars collector follow.
/// </summary>
public sealed partial class Grid : Node, IGridEvents
{
    public delegate void OnRemoveItemEvent(GridItem gridItem, GridItem? removeToGridItem);
    public delegate void OnFadeItemEvent(GridItem gridItem, int endY, bool resetItem);
    public delegate void OnFadeItemFromSpawnEvent(Vec2 spawnPosition, GridItem gridItem, int deltaY, int beforeY);
    public delegate void OnConvertItemEvent(GridItem convertedGridItem);

    private const float StartFieldDelay = 0.3f;
    private const float HandBackDelay = 0.3f;
    private const float IdleHintSeconds = 12f;

    private readonly Engine engine;
    private readonly ResourceManager rm;
    private readonly IRandomSource random;
    private readonly Pool<GridItem> pool;
    private IDotLook look;

    private IntVector2 sizeGrid;
    private Vec2[,] gridItemPositions = new Vec2[0, 0];
    private GridItem?[,]? gridItems;
    private double hintTime;

    public Grid(Engine engine, ResourceManager rm, GameManager gameManager, IRandomSource random, IDotLook look) : base("Grid")
    {
        this.engine = engine;
        this.rm = rm;
        this.random = random;
        this.look = look;
        GameManager = gameManager;
        DotsGroup = Add(new Node("Dots"));
        Spawner = new GridSpawner(random);
        pool = new Pool<GridItem>(() => new GridItem(gameManager, this.look), onReturn: ReturnToPool, scheduler: engine.Scheduler);
        Match = new GridMatch(this, rm);
        Input = new GridInput(engine, this);
        Add(Input.LinesGroup);
        Input.LinesGroup.SetSiblingIndex(0);
    }

    public GameManager GameManager { get; }
    public GridMatch Match { get; }
    public GridInput Input { get; }
    public GridSpawner Spawner { get; }
    public Node DotsGroup { get; }

    public GridMatch GridMatchController => Match;
    public GridInput GridInputController => Input;

    /// <summary>Gap between neighbouring cells; the pitch is the gap plus one unit.</summary>
    public Vec2 ItemsPadding { get; set; } = new(2, 2);
    public bool MoveToCenterOnStart { get; set; }
    public Vec2 GridPadding { get; private set; }
    public IntVector2 SizeGrid => sizeGrid;
    public bool GameOverDebug { get; set; }
    /// <summary>When not 0 every created dot carries a star.</summary>
    public int SpawnRateStars { get; set; }
    public int SpawnRateLetters { get; set; } = 80;

    /// <summary>Set on the guided game's board: it saves no snapshots and does not refill.</summary>
    public IBoardTutorial? Tutorial { get; set; }

    /// <summary>Supplied once the power-ups exist; none armed otherwise.</summary>
    public IArmedPowerUps? PowerUps { get; set; }

    /// <summary>The idle hint's inputs, supplied by the power-ups and the undo allowance.</summary>
    public Func<int>? X2CostForHint { get; set; }
    public Func<int>? UndoCountForHint { get; set; }

    /// <summary>The letter of the daily word to put on new dots, when the word quest is running.</summary>
    public Func<char?>? CurrentQuestLetter { get; set; }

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
    /// <summary>Asked to run the end-of-run pulse over the dots.</summary>
    public event Action<GridItem?[,]>? OnGameOverAnimation;

    private GameEnvironmentManager History => rm.GameEnvironment;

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
        GenerateGridItemsPositions();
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
        if (target == null || target != gridItems) return;
        int rows = sizeGrid.y;
        for (int i = 0; i < sizeGrid.x; i++)
            for (int y = 0; y < rows; y++)
                if (gridItems[i, y] == null)
                    CreateItem(i, y, Spawner.GenerateNextNumber(), false, rows - y, y, false, false, '-');
        GridStateSave();
    }

    public void GenerateStartField(List<long> numbersList)
    {
        if (gridItems == null || gridItems.GetLength(0) != sizeGrid.x) gridItems = new GridItem?[sizeGrid.x, sizeGrid.y];
        GenerateGridItemsPositions();
        int rows = sizeGrid.y;
        for (int i = 0; i < sizeGrid.x; i++)
            for (int y = 0; y < rows; y++)
                CreateItem(i, y, numbersList[i * rows + y], false, rows - y + 2, y, false, false, '-');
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
        var snapshot = History.CountGridStates > 0 ? History.GetCurrentGridState() : new Dictionary<string, string>();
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

    public GridItem CreateItem(int x, int y, long number, bool star, int deltaY, int beforeItems,
        bool generatedOnStart, bool isNeedGenerateLetter, char letter)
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
        item.GridSpawnerEvents = Spawner;
        item.GridPositionIntVector2 = new IntVector2(x, y);
        item.IsShuffle = false;
        item.SetAvailableToX2PowerUp(true);
        item.SetLook(look);

        item.ResetItem();
        item.Number = number;
        item.Star = SpawnRateStars != 0 || star;
        item.IsAvailableToMatch = GameManager.GetGameState().state == State.Tutorial;

        var mode = rm.CurrentGameMode;
        char give = letter;
        if (mode is not (GameMode.sec60 or GameMode.sec120 or GameMode.challenges) && isNeedGenerateLetter
            && CurrentQuestLetter?.Invoke() is char questLetter)
        {
            if (random.Range(0, SpawnRateLetters) == 0) give = questLetter;
        }
        item.Letter = give;

        OnFadeItemFromSpawn(gridItemPositions[x, sizeGrid.y], item, deltaY, beforeItems);
        ReportNumber?.Invoke(number, mode);
        if (number > Match.CurrMaxElement) Match.CurrMaxElement = number;
        return item;
    }

    /// <summary>Hears every number a dot is made with (the game services' achievements).</summary>
    public Action<long, GameMode>? ReportNumber { get; set; }

    public void RemoveItem(GridItem takenGridItem, GridItem removeGridItem) => RemoveItemCore(takenGridItem, removeGridItem);

    public void RemoveItem(GridItem removeGridItem) => RemoveItemCore(removeGridItem, null);

    private void RemoveItemCore(GridItem item, GridItem? to)
    {
        OnRemoveItem(item, to);
        pool.Return(item, HandBackDelay);
        var c = item.GridPositionIntVector2;
        if (gridItems != null && gridItems[c.x, c.y] == item) gridItems[c.x, c.y] = null;
    }

    public void ConvertItem(GridItem item)
    {
        Tutorial?.CheckTutorialIsComplite(item.GridPositionIntVector2);
        OnConvertItem(item);
        item.Star = false;
        ReportNumber?.Invoke(item.Number, rm.CurrentGameMode);
        rm.SetBestCellNum(item.Number, rm.CurrentGameMode);
    }

    public void CheckAllItemsInColumnsHaveGround(List<int> needToCheckColumns)
    {
        foreach (var x in needToCheckColumns)
        {
            CheckAllItemsInColumnHaveGround(x);
            if (Tutorial == null) CheckNeedToGenerateItemsSpaces(x);
        }
    }

    private void CheckAllItemsInColumnHaveGround(int x)
    {
        var items = gridItems!;
        int rows = sizeGrid.y;
        for (int y = 0; y < rows; y++)
        {
            var d = items[x, y];
            if (d == null) continue;
            int gap = 0;
            for (int below = y - 1; below >= 0 && items[x, below] == null; below--) gap++;
            if (gap == 0) continue;
            int endY = y - gap;
            OnFadeItem(d, endY, false);
            items[x, endY] = d;
            d.GridPositionIntVector2 = new IntVector2(x, endY);
            items[x, y] = null;
        }
    }

    private void CheckNeedToGenerateItemsSpaces(int x)
    {
        var items = gridItems!;
        int rows = sizeGrid.y;
        int n = 0;
        for (int y = 0; y < rows; y++) if (items[x, y] == null) n++;
        if (n == 0) return;
        bool starsAllowed = rm.CurrentGameMode is not (GameMode.moves30 or GameMode.moves60);
        for (int b = 0; b < n; b++)
        {
            char onBoard = GetLetterOnGrid();
            bool star = starsAllowed && random.Range(0, 100) < 6;
            long number = Spawner.GenerateNextNumber();
            CreateItem(x, rows - n + b, number, star, n + 1 - b, b, false, onBoard == '-', '-');
        }
    }

    public char GetLetterOnGrid()
    {
        if (gridItems == null) return '-';
        for (int x = 0; x < gridItems.GetLength(0); x++)
            for (int y = 0; y < gridItems.GetLength(1); y++)
                if (gridItems[x, y] is { } d && d.Letter != '-') return d.Letter;
        return '-';
    }

    public void ItemMatchComplete(long nextNumber, List<int> needToCheckColumns)
    {
        if (CheckGameOver()) GameManager.GameOver(Tallowin.Session.GameManager.GameOverType.NoMatchPath);
        GridStateSave();
        hintTime = engine.Clock.Time;
        OnItemMatched?.Invoke(nextNumber);
    }

    public override void Update(float deltaTime) => IdleHint();

    private void IdleHint()
    {
        if (engine.Clock.Time - hintTime < IdleHintSeconds) return;
        if (!GameManager.IsGameOver && GetCountPaths() <= 6)
        {
            if (X2CostForHint != null && rm.Stars - X2CostForHint() >= 0)
                OnNeedAnimPowerUpHint?.Invoke(random.Range(0, 3));
            else if (UndoCountForHint != null && UndoCountForHint() >= 1)
                OnNeedAnimPowerUpHint?.Invoke(4);
        }
        hintTime = engine.Clock.Time;
    }

    internal static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The guided game's hook on its own board.</summary>
public interface IBoardTutorial
{
    void CheckTutorialIsComplite(IntVector2 cell);
}
