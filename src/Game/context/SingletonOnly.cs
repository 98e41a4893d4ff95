using Roarshambo.Engine.Scenes;
using Roarshambo.Game.data;
using Roarshambo.Game.opponent;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.context;

/// <summary>
/// The game context: the one object that lives for the whole run and owns every catalogue, the saved
/// values, the stage progress and the coin reward. One live context per world, kept across scene loads;
/// everything reaches it through the world (<see cref="GameContextAccess"/>).
/// </summary>
public sealed class SingletonOnly : Component
{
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

    /// <summary>The ads, attached by the scene builders when the context is first made.</summary>
    public IGameAds AdsManagerScript = null!;

    /// <summary>The content the context was filled from: tuning for the battle, menu and ads scenes.</summary>
    public GameContent Content { get; internal set; } = null!;

    private bool _isCopy;

    protected override void OnCreate()
    {
        if (World.GameContextOrNull is { } live && !ReferenceEquals(live, this))
        {
            _isCopy = true;
            GameObject.SetActive(false);
            World.Destroy(GameObject);
            return;
        }
        World.Services.Add(this);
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
        if (ReferenceEquals(World.GameContextOrNull, this))
        {
            World.Services.Remove<SingletonOnly>();
        }
    }
}

/// <summary>The one way to the game context: through the world it lives in.</summary>
public static class GameContextAccess
{
    extension(World world)
    {
        /// <summary>The world's live game context; throws when its first scene has not made one yet.</summary>
        public SingletonOnly GameContext =>
            world.Services.Get<SingletonOnly>() ?? throw new InvalidOperationException("The game context has not been created yet.");

        /// <summary>The world's live game context, or null before its first scene has made one.</summary>
        public SingletonOnly? GameContextOrNull => world.Services.Get<SingletonOnly>();
    }
}
