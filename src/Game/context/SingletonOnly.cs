using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.data;
using Roarshambo.Game.opponent;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.context;

/// <summary>
/// The game context: the one object that lives for the whole run and owns every catalogue, the saved
/// values, the stage progress and the coin reward. Everything reaches it through <see cref="SingletonOnlyScript"/>.
/// </summary>
public sealed class SingletonOnly : Component
{
    /// <summary>The live context of this thread's world; null until the first one has been created.</summary>
    [ThreadStatic]
    public static SingletonOnly? SingletonOnlyScript;

    public List<StatusBasicData> StatusBasicDataScript = [];
    public List<SkillBasicData> SkillBasicDataScript = [];
    public RewardBasicData RewardBasicDataScript = new();
    public StageProgress StageProgressScript = new();
    public List<DataSavedBasic> DataSavedBasicScript = [];

    /// <summary>The player's coins.</summary>
    public DataSavedBasic SavedCoins => DataSavedBasicScript[SavedValueIndex.Coins];

    /// <summary>The best single-player run: stages reached.</summary>
    public DataSavedBasic SavedHighScore => DataSavedBasicScript[SavedValueIndex.HighScore];
    public List<DinoBasicStatus> DinoBasicStatusScript = [];

    public ButtonClickSound ButtonClickSoundScript = null!;
    public BGMSOUND BGMSOUNDScript = null!;

    public ads.AdsManager AdsManagerScript = null!;

    /// <summary>The content the context was filled from: tuning for the battle, menu and ads scenes.</summary>
    public GameContent Content { get; internal set; } = null!;

    private bool _isCopy;

    /// <summary>The live context; throws when there is none yet.</summary>
    public static SingletonOnly Live =>
        SingletonOnlyScript ?? throw new InvalidOperationException("The game context has not been created yet.");

    internal static SettingsStore LiveStore => Live.World.Store;

    /// <summary>Forgets the context of an earlier world on this thread; a new world starts without one.</summary>
    public static void ResetForNewWorld() => SingletonOnlyScript = null;

    /// <summary>True when <paramref name="world"/> already has a live context.</summary>
    public static bool IsLiveIn(World world) =>
        SingletonOnlyScript is { IsDestroyed: false } live && ReferenceEquals(live.World, world);

    protected override void OnCreate()
    {
        if (IsLiveIn(World) && !ReferenceEquals(SingletonOnlyScript, this))
        {
            _isCopy = true;
            GameObject.SetActive(false);
            World.Destroy(GameObject);
            return;
        }
        SingletonOnlyScript = this;
        World.KeepAcrossLoads(GameObject);
    }

    protected override void OnStart()
    {
        if (_isCopy)
        {
            return;
        }
        foreach (var saved in DataSavedBasicScript)
        {
            saved.CheckData();
        }
        var corrected = new List<string>();
        foreach (var dino in DinoBasicStatusScript)
        {
            dino.CheckData(corrected);
        }
        foreach (var skill in SkillBasicDataScript)
        {
            skill.CheckSkillData(corrected);
        }
        if (corrected.Count > 0)
        {
            // Written back already, so this is said once, not at every start.
            World.Log.Warning($"Saved levels out of range were corrected: {string.Join(", ", corrected)}.");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(SingletonOnlyScript, this))
        {
            SingletonOnlyScript = null;
        }
    }
}
