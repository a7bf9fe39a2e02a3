using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The wall themes, which one is in use, and the scene picture ("Interior") that shows it.</summary>
public partial class BackgroundsManager : SingletonScriptableObject<BackgroundsManager>
{
    /// <summary>Name of the scene object whose picture shows the selected background.</summary>
    public const string InteriorName = "Interior";

    public delegate void OnBackgroundAction();

    public Background[] backgrounds = Array.Empty<Background>();

    /// <summary>The picture of the "Interior" scene object; none until the start hook finds it.</summary>
    public SpriteRenderer? backgroundSelected;

    /// <summary>A background was selected and shown.</summary>
    public readonly EventSource<OnBackgroundAction> onBackgroundSelected = new();

    public override void Awake() => ResetData();

    public override void Start()
    {
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
        var interior = GameObject.Find(InteriorName);
        backgroundSelected = interior is { destroyed: false } found ? found.GetComponent<SpriteRenderer>() : null;
    }

    public Background? GetBackground(Background.BackgroundType t) => backgrounds.FirstOrDefault(b => b.type == t);

    public Background? GetBackgroundSelected() => backgrounds.FirstOrDefault(b => b.selected);

    public void SelectBackground(Background b)
    {
        ArgumentNullException.ThrowIfNull(b);
        foreach (var background in backgrounds) background.selected = background.type == b.type;
        DataManager.RequestSave();
        if (backgroundSelected is { destroyed: false } wall)
        {
            wall.sprite = b.image;
            onBackgroundSelected.handlers?.Invoke();
        }
        else
        {
            Debug.LogError("backgroundSelected es nulo");
        }
    }

    public void UnlockAllBackgrounds()
    {
        foreach (var b in backgrounds) b.unlocked = true;
    }

    public void ResetData()
    {
        foreach (var b in backgrounds)
        {
            b.unlocked = b.alwaysUnlocked;
            b.selected = b.type == Background.BackgroundType.Standard;
        }
        UnlockAllBackgrounds();
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        foreach (var data in record.bData ?? Array.Empty<UserData.BackgroundData>())
        {
            if (data is null) continue;
            var type = (Background.BackgroundType)data.type;
            Debug.Log(type + " es " + (data.unlocked ? "True" : "False"));
            var background = GetBackground(type);
            if (background is null) continue;
            background.unlocked = data.unlocked || background.alwaysUnlocked;
            background.selected = data.selected;
            if (background.selected) SelectBackground(background);
        }
        UnlockAllBackgrounds();
        // A damaged record that selects nothing would leave the diner without a wall and the music without a song.
        if (GetBackgroundSelected() is null && GetBackground(Background.BackgroundType.Standard) is { } standard) standard.selected = true;
        isLoaded = true;
    });

    public void SaveData() => DataManager.SaveUserData(new UserData
    {
        bData = backgrounds.Select(b => new UserData.BackgroundData { type = (int)b.type, unlocked = b.unlocked, selected = b.selected }).ToArray(),
    });
}
