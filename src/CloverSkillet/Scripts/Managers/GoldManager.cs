using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The gold wallet: earned by rounds and rewards, shown by the menus, saved with every full save.</summary>
public partial class GoldManager : SingletonScriptableObject<GoldManager>
{
    public delegate void OnGoldEvent();

    private int _gold;

    // Gold in the wallet (and in its next save) that the counters and the coins have not shown yet.
    private int _unshown;

    /// <summary>The amount changed (up or down).</summary>
    public readonly EventSource<OnGoldEvent> onGoldChanged = new();

    /// <summary>Gold was earned.</summary>
    public readonly EventSource<OnGoldEvent> onGoldAdded = new();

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
        onGoldChanged.handlers?.Invoke();
        onGoldAdded.handlers?.Invoke();
        DataManager.RequestSave();
    }

    /// <summary>
    /// Puts gold into the wallet at once, so the next save keeps it, without showing it yet: a
    /// round's gold belongs to the player the moment the round ends, while the coins fly only when
    /// the player leaves the game-over card (<see cref="ShowKept"/>).
    /// </summary>
    public void Keep(int amount)
    {
        if (amount <= 0) return;
        var before = gold;
        gold = (int)Math.Min((long)gold + amount, int.MaxValue);
        _unshown += gold - before;
        DataManager.RequestSave();
    }

    /// <summary>Shows the gold kept since the last time (counters and coins), as <see cref="AddGold"/> does.</summary>
    public void ShowKept()
    {
        if (_unshown <= 0) return;
        _unshown = 0;
        onGoldChanged.handlers?.Invoke();
        onGoldAdded.handlers?.Invoke();
    }

    public void ResetData()
    {
        gold = 0;
        _unshown = 0;
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        var before = gold;
        gold = record.goldAmount;
        _unshown = 0;
        // Screens built before loading show the stored amount at once.
        if (gold != before) onGoldChanged.handlers?.Invoke();
    });

    public void SaveData() => DataManager.SaveUserData(new UserData { goldAmount = gold });
}
