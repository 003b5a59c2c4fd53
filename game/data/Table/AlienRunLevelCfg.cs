/*
 * Turns the rows of one table file into typed objects and finds them by id. The static schema
 * pairs each member name in the file with a setter and a getter, and LoadBytes hands it to
 * TableFiles.Load. The first use of AllAlienRunLevelCfg.Instance calls Read and keeps the
 * resulting list in Rows, which the id lookup then searches. Members are matched by name, so a
 * schema name that a row lacks ends the load with a TableLoadException.
 */
using Squirm.Game.Data;

namespace Table;

/// <summary>A run-mode level; looked up by its 1-based config id.</summary>
public sealed class AlienRunLevelCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<AlienRunLevelCfg> Schema = new RowSchema<AlienRunLevelCfg>("AlienRunLevelCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Int("isauto", static (r, v) => r.isauto = v, static r => r.isauto)
        .Int("environment", static (r, v) => r.environment = v, static r => r.environment)
        .String("floor", static (r, v) => r.floor = v, static r => r.floor)
        .String("level", static (r, v) => r.level = v, static r => r.level)
        .String("decoration", static (r, v) => r.decoration = v, static r => r.decoration)
        .FloatArray("_scenepos", static (r, v) => r._scenepos = v, static r => r._scenepos)
        .String("rewardScene", static (r, v) => r.rewardScene = v, static r => r.rewardScene)
        .Int("type", static (r, v) => r.type = v, static r => r.type)
        .Float("HP", static (r, v) => r.HP = v, static r => r.HP)
        .Float("damage", static (r, v) => r.damage = v, static r => r.damage)
        .Int("unlockRoleID", static (r, v) => r.unlockRoleID = v, static r => r.unlockRoleID)
        .Float("attackSpeed", static (r, v) => r.attackSpeed = v, static r => r.attackSpeed)
        .Float("range", static (r, v) => r.range = v, static r => r.range)
        .Float("goldDrop", static (r, v) => r.goldDrop = v, static r => r.goldDrop)
        .Int("MRateID", static (r, v) => r.MRateID = v, static r => r.MRateID)
        .Int("RRateID", static (r, v) => r.RRateID = v, static r => r.RRateID)
        .Float("designNum", static (r, v) => r.designNum = v, static r => r.designNum)
        .Float("growthRate", static (r, v) => r.growthRate = v, static r => r.growthRate)
        .Float("attenuationRatio", static (r, v) => r.attenuationRatio = v, static r => r.attenuationRatio)
        .Int("sumRewardNum", static (r, v) => r.sumRewardNum = v, static r => r.sumRewardNum);

    /// <summary>
    /// A field is filled only through its schema entry; one added here alone would keep its default
    /// value after a load.
    /// </summary>
    public int id;
    public int isauto;
    public int environment;
    /// <summary>
    /// A null stored in the file is accepted for string columns and arrives here as null.
    /// </summary>
    public string? floor;
    public string? level;
    public string? decoration;
    /// <summary>
    /// Null when the file holds no wrapper or a wrapper without a list.
    /// </summary>
    public floatArray? _scenepos;
    public string? rewardScene;
    public int type;
    /// <summary>
    /// Float columns also take whole numbers, so a stored integer 5 becomes 5f.
    /// </summary>
    public float HP;
    public float damage;
    public int unlockRoleID;
    public float attackSpeed;
    public float range;
    public float goldDrop;
    public int MRateID;
    public int RRateID;
    public float designNum;
    public float growthRate;
    public float attenuationRatio;
    public int sumRewardNum;

    /// <summary>
    /// Hands out the wrapper's own list, not a copy, so changes to it alter the row.
    /// </summary>
    public List<float>? scenepos => _scenepos?.item;

    /// <summary>Reads "AlienRunLevelCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<AlienRunLevelCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared AlienRunLevelCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllAlienRunLevelCfg : SharedTable<AllAlienRunLevelCfg, AlienRunLevelCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<AlienRunLevelCfg> AlienRunLevelCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    /// <summary>
    /// Belongs to this holder instance, so a table read again after ins is cleared starts with an
    /// empty cache.
    /// </summary>
    public Dictionary<int, AlienRunLevelCfg> idDict = new();

    /// <summary>The first row whose id equals id, or null; hits are cached, misses are not.</summary>
    public AlienRunLevelCfg? GetAlienRunLevelCfgById(int id) => KeyLookup.Find(AlienRunLevelCfgs, idDict, id, static r => r.id);

    /// <summary>
    /// Runs before ins is assigned, so if it throws, the next use of Instance tries the file again.
    /// </summary>
    protected override List<AlienRunLevelCfg> Read() => AlienRunLevelCfg.LoadBytes();
}
