using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The gold wallet: earned by rounds and rewards, shown by the menus, saved with every full save.</summary>
public partial class GoldManager : SingletonScriptableObject<GoldManager>
{
    public delegate void OnGoldEvent();

    private int _gold;

    /// <summary>The amount changed (up or down).</summary>
    public event OnGoldEvent? onGoldChanged;

    /// <summary>Gold was earned.</summary>
    public event OnGoldEvent? onGoldAdded;

    /// <summary>Gold held; written only by <see cref="AddGold"/>, the reset and loading.</summary>
    public int gold
    {
        get => _gold;
        private set => _gold = value;
    }

    public override void Awake() => gold = 0;

    public override void Start()
    {
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
    }

    public void AddGold(int amount)
    {
        if (amount <= 0) return;
        // A wallet that wraps to a negative amount would lose the player's gold; stop at the top instead.
        gold = (int)Math.Min((long)gold + amount, int.MaxValue);
        onGoldChanged?.Invoke();
        onGoldAdded?.Invoke();
        DataManager.RequestSave();
    }

    public void ResetData() => gold = 0;

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        var before = gold;
        gold = record.goldAmount;
        // Screens built before loading show the stored amount at once.
        if (gold != before) onGoldChanged?.Invoke();
    });

    public void SaveData() => DataManager.SaveUserData(new UserData { goldAmount = gold });
}
