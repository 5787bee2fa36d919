using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Snakes;

namespace Coil.Game.Level;

/// <summary>
/// The level of a game scene: the parent nodes of its objects, the barrier ring, a new grid of props
/// at every start of a game, and food spawned on the playable disc while a game runs. Starts right
/// after the game manager and before the snakes and effects, which file themselves under its nodes.
/// </summary>
[StartOrder(-800)]
public class LevelManager : Behaviour, IDataCheck
{
    /// <summary>One prop template of the map with its weight in the draw.</summary>
    public class PropPrefab : IDataCheck
    {
        public Template? objectPrefab;
        /// <summary>Weights are summed over every prop of every cell: far below where the sum could overflow.</summary>
        public const int MaxSpawnChance = 1_000_000;

        public int spawnChance = 10;
        public bool randomRotation;
        public bool hasCollision;

        string? IDataCheck.CheckData() =>
            objectPrefab == null ? "a prop needs its \"objectPrefab\" template"
            : spawnChance < 0 ? $"spawnChance must be 0 or more, not {spawnChance}"
            : spawnChance > MaxSpawnChance ? $"spawnChance must be at most {MaxSpawnChance}, not {spawnChance}"
            : null;
    }

    private static LevelManager? _instance;

    public PropPrefab[] propsPrefabs = [];
    public float offsetSize = 1;
    [DataRange(0, GameSettings.MaxLevelSize)] public int saveZoneRadius = 4;
    [DataRange(0, GameSettings.MaxLevelSize)] public int unavailableZoneSize = 10;
    /// <summary>
    /// Half-width in world units of the band along the barrier ring where, as in the safe square, only
    /// props without collision are drawn, so no blocking prop stands on the wall or reaches across it (0: none).
    /// </summary>
    [DataRange(0, GameSettings.MaxLevelSize)] public float barrierClearance;
    public Template[] foodPrefabs = [];
    public Template? barrierPrefab;

    public float foodSpawnPeriod;
    public int foodDensity;
    public int availableLevelSize;

    [NotSerialized] public int[,] map = NoMap;
    [NotSerialized] public SceneObject?[,] propsMap = NoProps;
    private static readonly int[,] NoMap = new int[0, 0];
    private static readonly SceneObject?[,] NoProps = new SceneObject?[0, 0];
    private int[,] _mapStore = NoMap;
    private bool _settled;
    private SceneObject?[,] _propsStore = NoProps;
    [NotSerialized] public List<(int x, int y)> foodArray = new();
    public float foodSpawnTimer;

    /// <summary>
    /// Food laid at once when a game starts, within <see cref="startFoodRadius"/> cells of the centre, so
    /// a new game has food in sight; the spawner's own pace fills the rest of the disc. No more than the
    /// level's limit, and never on a blocking or used cell, as for the spawner.
    /// </summary>
    [DataRange(0, 10_000)] public int startFoodCount;

    /// <summary>Cells from the centre that the start's food lies within; 0 or less is the whole playable disc.</summary>
    public float startFoodRadius;

    // Food is counted every attempt; the list is kept so a count allocates nothing.
    private readonly List<FoodEntity> _foodScratch = new();
    private readonly List<Coil.Engine.Physics.Collider> _keptColliders = new();

    private GameRandom? _mapChance;
    private GameRandom? _foodChance;

    /// <summary>
    /// The seed every game's field is drawn from, in a daily challenge: each game draws its map and its
    /// food afresh from it, each on a source of its own, so every attempt meets the same field while
    /// the sounds and the rest of the game's chance go on as before. None: every game draws a new field.
    /// </summary>
    public int? FieldSeed { get; set; }

    private GameRandom MapChance => _mapChance ?? Random;
    private GameRandom FoodChance => _foodChance ?? Random;

    /// <summary>The registered manager, or none once its scene has been unloaded.</summary>
    public static LevelManager? Instance => _instance.IfAlive();

    /// <summary>The "Particles" node of the level of <paramref name="scene"/>, or none when that scene has no level (the one level alive may be another scene's).</summary>
    public static Node? ParticlesIn(Scene scene) => Instance is { } level && level.Scene == scene ? level.ParticlesParent : null;

    public Node? PropsParent { get; private set; }
    public Node? EntitiesParent { get; private set; }
    public Node? FoodParent { get; private set; }
    public Node? ParticlesParent { get; private set; }
    public Node? SoundsParent { get; private set; }
    public Node? EtcParent { get; private set; }

    /// <summary>The barrier ring made at creation.</summary>
    public BarrierEntity? Barrier { get; private set; }

    /// <summary>Side of the current map, 0 before the first one.</summary>
    public int LevelSize => map.GetLength(0);

    /// <summary>The world position of cell (0, 0) of the current map.</summary>
    public Vector3 CornesPos
    {
        get
        {
            var corner = -offsetSize * LevelSize * 0.5f;
            return new Vector3(corner, 0, corner);
        }
    }

    // The safe square draws only among props that do not block; without one it could not be made.
    string? IDataCheck.CheckData() =>
        propsPrefabs.Length > 0 && Array.TrueForAll(propsPrefabs, p => p.hasCollision)
            ? "propsPrefabs needs at least one prop without \"hasCollision\" for the safe square at the centre"
            : null;

    protected override void Start()
    {
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);

        var gameManager = GameManager.Instance
            ?? throw new InvalidOperationException($"{this} needs a game manager in the scene.");
        var settings = gameManager.CurrentGameSettings;
        availableLevelSize = settings.levelSize;
        foodSpawnPeriod = settings.foodSpawnPeriod;
        foodDensity = settings.foodDensity;

        PropsParent = Scene.CreateObject("Props").Node;
        EntitiesParent = Scene.CreateObject("Entities").Node;
        FoodParent = Scene.CreateObject("Food").Node;
        ParticlesParent = Scene.CreateObject("Particles").Node;
        SoundsParent = Scene.CreateObject("Sounds").Node;
        EtcParent = Scene.CreateObject("Etc").Node;
        FoodParent.SetParent(EntitiesParent);
        ParticlesParent.SetParent(EntitiesParent);
        SoundsParent.SetParent(EntitiesParent);
        EtcParent.SetParent(EntitiesParent);

        if (barrierPrefab != null)
        {
            var barrier = Instantiate(barrierPrefab, EtcParent);
            barrier.Node.Position = Node.Position;
            Barrier = barrier.GetComponent<BarrierEntity>();
            if (Barrier != null) Barrier.radius = availableLevelSize * 0.5f;
        }

        FieldSeed ??= gameManager.Daily?.Seed;

        // Every piece the field can hold at once, made now: laying food out in play then copies nothing.
        foreach (var food in foodPrefabs)
            if (food != null) Scene.PoolOf(food).Prewarm(FoodLimit, FoodParent);
        _foodScratch.EnsureCapacity(FoodLimit * Math.Max(1, foodPrefabs.Length));

        gameManager.OnStart += OnGameStart;
    }

    private void OnGameStart()
    {
        if (FieldSeed is { } seed)
        {
            (_mapChance ??= new GameRandom(0)).Reseed(DailyChallenge.SeedOf(seed, 1));
            (_foodChance ??= new GameRandom(0)).Reseed(DailyChallenge.SeedOf(seed, 2));
            // The spawner's clock restarts too, so the n-th try of every attempt comes as early.
            foodSpawnTimer = 0;
        }
        GenerateMap(availableLevelSize + 2 * unavailableZoneSize);
        if (map.Length == 0) return;
        // A cell takes food once a game: room for every cell, so laying food out grows no list in play.
        foodArray.EnsureCapacity(map.Length);
        var reach = startFoodRadius > 0 ? Math.Min(startFoodRadius, FoodDiscRadius) : FoodDiscRadius;
        for (var k = Math.Min(startFoodCount, FoodLimit); k > 0; k--) TryPlaceFood(reach);
        if (!_settled)
        {
            PrewarmSpareProps();
            Runtime.SettleMemory();
        }
        _settled = true;
    }

    /// <summary>
    /// With the first map, spare props of each kind beyond what it placed: the next map draws some kinds
    /// more often than this one did, and each prop it then lacks would be copied from its template in the
    /// frame the new game starts. Four times the square root of a kind's count covers the difference of
    /// two maps' counts nearly always.
    /// </summary>
    private void PrewarmSpareProps()
    {
        var counts = new Dictionary<Template, int>();
        foreach (var k in map)
            if (propsPrefabs[k].objectPrefab is { } template) counts[template] = counts.GetValueOrDefault(template) + 1;
        foreach (var (template, count) in counts)
            Scene.PoolOf(template).Prewarm((int)MathF.Ceiling(4 * MathF.Sqrt(count)) + 2, EtcParent);
    }

    private int FoodLimit => Math.Max(1, availableLevelSize / 10) * foodDensity;

    private float FoodDiscRadius => availableLevelSize * 0.5f - 1;

    protected override void Update()
    {
        if (map.Length == 0 || GameManager.Instance is not { IsStarted: true }) return;

        foodSpawnTimer += Time.DeltaTime;
        if (foodSpawnTimer <= foodSpawnPeriod) return;
        foodSpawnTimer = 0;

        Scene.FindObjectsOfType(_foodScratch);
        var full = _foodScratch.Count >= FoodLimit;
        // A seeded field spends the draws of a try even when the level is full: the n-th try of every
        // attempt then meets the same cell, however much the player (or a rival) has eaten by then.
        if (full && _foodChance == null) return;
        TryPlaceFood(FoodDiscRadius, place: !full);
    }

    /// <summary>One try at food on a random cell of the disc of <paramref name="radius"/> cells; a blocking or used cell is a miss.</summary>
    private void TryPlaceFood(float radius, bool place = true)
    {
        var chance = FoodChance;
        var r = chance.Range(0f, radius);
        var phi = chance.Range(0f, 6.2831855f);
        // In a seeded field every try takes the same draws, whether it places food or misses.
        var piece = _foodChance != null ? chance.Range(0, foodPrefabs.Length) : -1;
        if (!place) return;
        var n = LevelSize;
        // Halves go to the even neighbour: MathF.Round's own rule.
        var x = (int)MathF.Round(n * 0.5f + r * MathF.Cos(phi) - 0.5f);
        var y = (int)MathF.Round(n * 0.5f + r * MathF.Sin(phi) - 0.5f);
        if (x < 0 || y < 0 || x >= n || y >= n) return;   // only a disc wider than the map reaches past it
        if (propsPrefabs[map[x, y]].hasCollision) return;
        if (foodArray.Contains((x, y))) return;

        if (foodPrefabs.Length == 0) return;
        var f = piece >= 0 ? piece : chance.Range(0, foodPrefabs.Length);
        var corner = CornesPos.X;
        Reuse(foodPrefabs[f], new Vector3(corner + x, 0, corner + y), Quaternion.Identity, FoodParent);
        foodArray.Add((x, y));
    }

    /// <summary>The cumulative start of each entry's chance; <paramref name="maxSpawnChance"/> is their sum.</summary>
    public static int[] CalculateChancesForProps(PropPrefab[] propsPrefabs, out int maxSpawnChance)
    {
        var chances = new int[propsPrefabs.Length];
        maxSpawnChance = 0;
        for (var i = 0; i < propsPrefabs.Length; i++)
        {
            chances[i] = maxSpawnChance;
            maxSpawnChance += propsPrefabs[i].spawnChance;
        }
        return chances;
    }

    /// <summary>
    /// A weighted random index: the largest k whose start is at most a draw from [0, max]. The last
    /// entry also takes the draw equal to the sum; an entry of chance 0 is never drawn unless last.
    /// </summary>
    public int GetRandomPropIndex(PropPrefab[] propsPrefabs, int[] chances, int maxSpawnChance) =>
        PickIndex(MapChance.Range(0, maxSpawnChance + 1), propsPrefabs.Length, chances, maxSpawnChance);

    /// <summary>The binary search of a weighted draw, for a draw <paramref name="a"/> already made.</summary>
    public static int PickIndex(int a, int count, int[] chances, int maxSpawnChance)
    {
        int lo = 0, hi = count - 1;
        while (hi - lo >= 1)
        {
            var mid = (lo + hi) / 2;
            var next = mid + 1 < count ? chances[mid + 1] : maxSpawnChance;
            if (a >= next) lo = mid + 1;
            else if (a >= chances[mid]) return mid;
            else hi = mid;
        }
        return lo;
    }

    private void ClearFood()
    {
        Scene.FindObjectsOfType(_foodScratch, includeInactive: true);
        foreach (var food in _foodScratch) Release(food.SceneObject);
        _foodScratch.Clear();
        foodArray.Clear();
    }

    private void GenerateMap(int levelSize)
    {
        if (propsPrefabs.Length == 0) return;
        ClearFood();

        var free = Array.FindAll(propsPrefabs, p => !p.hasCollision);
        var freeIndex = new int[free.Length];
        for (int i = 0, k = 0; i < propsPrefabs.Length; i++)
            if (!propsPrefabs[i].hasCollision) freeIndex[k++] = i;
        var chances = CalculateChancesForProps(propsPrefabs, out var max);
        var chancesFree = CalculateChancesForProps(free, out var maxFree);

        var n = levelSize;
        // A new game of the same level is the same size: its map is laid over the last one, and a cell
        // that draws the kind it had keeps its prop (turned as the draw says), since handing a prop back
        // to its pool and taking one again is most of what a new map costs. Another size starts afresh.
        if (n <= 0 || _mapStore.GetLength(0) != n)
        {
            foreach (var prop in propsMap) Release(prop);
            _mapStore = n > 0 ? new int[n, n] : NoMap;
            _propsStore = n > 0 ? new SceneObject?[n, n] : NoProps;
        }
        map = _mapStore;
        propsMap = _propsStore;
        if (n <= 0) return;

        var h = n / 2;
        var corner = -offsetSize * n * 0.5f;
        var ring = barrierClearance > 0 ? Barrier : null;
        var ringCentre = ring == null ? Vector2.Zero : new Vector2(ring.Node.Position.X, ring.Node.Position.Z);
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                var position = new Vector3(corner + offsetSize * i, 0, corner + offsetSize * j);
                var k = GetRandomPropIndex(propsPrefabs, chances, max);
                var safe = Math.Abs(i - h) <= saveZoneRadius && Math.Abs(j - h) <= saveZoneRadius;
                var onWall = ring != null && MathF.Abs(Vector2.Distance(new Vector2(position.X, position.Z), ringCentre) - ring.radius) < barrierClearance;
                if ((safe || onWall) && propsPrefabs[k].hasCollision)
                    k = freeIndex[GetRandomPropIndex(free, chancesFree, maxFree)];

                var entry = propsPrefabs[k];
                var yaw = entry.randomRotation ? 90 * MapChance.Range(0, 4) : 0;
                var rotation = Euler.ToQuaternion(new Vector3(0, yaw, 0));
                if (propsMap[i, j] is { IsAlive: true, ActiveSelf: true } kept && map[i, j] == k)
                {
                    if (kept.Node.Rotation != rotation)
                    {
                        kept.Node.Rotation = rotation;
                        // A static collider is placed once: told to read its node again, or it keeps the old turn.
                        _keptColliders.Clear();
                        kept.GetComponentsInChildren(_keptColliders, includeInactive: true);
                        foreach (var c in _keptColliders) c.Refresh();
                    }
                    continue;
                }
                Release(propsMap[i, j]);
                map[i, j] = k;
                var prop = Reuse(entry.objectPrefab!, position, rotation, PropsParent);
                prop.IsStatic = true;
                prop.Tag = "Prop";
                propsMap[i, j] = prop;
            }
    }
}
