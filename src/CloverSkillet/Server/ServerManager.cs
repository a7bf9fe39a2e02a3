using Quillmere.Engine;
using Quillmere.Server.Client;

namespace CloverSkillet;

/// <summary>
/// The player's standing towards the game and its service: privacy consent, the birth date the
/// backend knows, the nickname, the rating invitation and sharing.
/// </summary>
public partial class ServerManager : SingletonScriptableObject<ServerManager>
{
    /// <summary>Preferences key of the privacy consent (1 once accepted).</summary>
    public const string PrivacyKey = "DA98U3289FJA0AEDF";

    /// <summary>Read-only record holding the birth date, written only by the backend function.</summary>
    public const string AgeKey = "Age";

    public const string AgeFunction = "age";

    public const int RateReward = 500;

    // The standing belongs to one run of the scene (its session); a new scene learns it again.
    private sealed class Standing
    {
        public string nickName = "";
        public bool isRated;
        public bool firstTime = true;
        public bool ageGotten;
    }

    private static Standing standing => SceneSession.current.Get<Standing>();

    public static string nickName { get => standing.nickName; set => standing.nickName = value; }
    public static bool isRated { get => standing.isRated; set => standing.isRated = value; }
    public static bool firstTime { get => standing.firstTime; set => standing.firstTime = value; }
    public static bool ageGotten { get => standing.ageGotten; set => standing.ageGotten = value; }

    public int privacyAccepted;
    public int numOfRateTimes;
    public bool firstTimeShop = true;

    /// <summary>Where the privacy page, store page and share go.</summary>
    public ServerLinks links = new();

    public readonly EventSource<OnServerManagerEvent> onAppRated = new();
    public readonly EventSource<OnServerManagerEvent> onFirstTimeShopOpened = new();
    public readonly EventSource<OnServerManagerEvent> onNameSaved = new();
    public readonly EventSource<OnShareEvent> onShare = new();

    public override void Awake() => ResetData();

    public override void Start()
    {
        SubscribeSaveUserData(SaveUserData);
        SubscribeLoadUserData(LoadData);
        SubscribeLoadUserReadOnlyData(LoadReadOnlyData);
        privacyAccepted = Platform.Preferences.GetInt(PrivacyKey, 0);
    }

    public void ResetData()
    {
        nickName = "";
        isRated = false;
        firstTime = true;
        numOfRateTimes = 0;
        firstTimeShop = true;
    }

    // ---------- privacy ----------

    public bool PrivacyAccepted() => privacyAccepted == 1;

    public void AcceptPrivacyPolicy()
    {
        privacyAccepted = 1;
        Platform.Preferences.SetInt(PrivacyKey, 1);
        Platform.Preferences.Save();
    }

    public void ShowPrivacyPolicy() => Platform.Urls.Open(links.privacyPolicyUrl);

    // ---------- age gate ----------

    /// <summary>Validates the birth date and sends it to the backend; true when the panel may close.</summary>
    public bool SetAge(int year, int month, int day)
    {
        DateTime birth;
        try
        {
            birth = new DateTime(year, month, day);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Debug.Log("Age not valid");
            Debug.LogError(e.Message);
            return false;
        }

        var now = Platform.Clock.Now;
        if (year == now.Year) return false;
        if (birth >= now) return false;

        QuillmereServer.Cloud.CloudScript(AgeFunction, new SaveData { year = year, month = month, day = day }, false,
            _ => ageGotten = true);
        return true;
    }

    // ---------- nickname ----------

    public void NameChanged(string name)
    {
        nickName = name ?? "";
        DataManager.RequestSave();
    }

    public void SaveNameToServer(Action result, Action error)
    {
        if (!QuillmereServer.Login.isLogged) return;
        QuillmereServer.User.Client.UpdateDisplayName(nickName, () =>
        {
            result?.Invoke();
            onNameSaved.handlers?.Invoke();
        }, () => error?.Invoke());
    }

    public void NameIntroduced()
    {
        firstTime = false;
        DataManager.RequestSave();
    }

    // ---------- rating and sharing ----------

    public void RateApp()
    {
        // The reward is paid once: a second accept (a double tap on the button) adds nothing.
        if (!isRated) GoldManager.Instance?.AddGold(RateReward);
        isRated = true;
        DataManager.RequestSave();
        Platform.Urls.Open(links.storePagePrefix + Platform.Device.PackageId);
        onAppRated.handlers?.Invoke();
    }

    public void NotRateApp()
    {
        numOfRateTimes++;
        DataManager.RequestSave();
    }

    public void ShareOnTwitter(string text, string tag)
    {
        var status = links.studioHandle + " " + text;
        Platform.Urls.Open(links.shareUrl + Uri.EscapeDataString(status));
        onShare.handlers?.Invoke(tag);
    }

    /// <summary>Raised by the shop's first opening.</summary>
    public void FirstTimeShopOpened()
    {
        firstTimeShop = false;
        DataManager.RequestSave();
        onFirstTimeShopOpened.handlers?.Invoke();
    }

    // ---------- stored state ----------

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        firstTime = record.t;
        isRated = record.r;
        numOfRateTimes = record.rt;
        firstTimeShop = record.fts;
        isLoaded = true;
    });

    public void LoadReadOnlyData() => DataManager.LoadUserReadOnlyData<AgeData>(AgeKey, record =>
        ageGotten = record != null && record.userYear > 0 && record.userMonth > 0 && record.userDay > 0);

    public void SaveUserData()
    {
        if (!isLoaded) return;
        DataManager.SaveUserData(new UserData { t = firstTime, r = isRated, rt = numOfRateTimes, fts = firstTimeShop });
    }
}
