using System.Collections;
using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The game panel (<see cref="SceneNames.GamePanel"/>): score, extra lives and the time bar during a round, the in-round
/// tutorial, pause with a 3-2-1 countdown, and the game-over panel with gold, continue and doubler.
/// </summary>
public partial class GameUI : Component, IBackKeyScreen
{
    public const string PanelName = SceneNames.GamePanel;
    public const string MainMenuPanel = SceneNames.MainMenuPanel;
    public const string TimerEnterTrigger = "Enter";
    public const string TutorialResetTrigger = "Reset";
    public const string ShareTag = "Points";
    public const string PointsPlaceholder = "*points*";
    public const string GoldTag = "<sprite=0> ";

    public static readonly Color RecordColor = Palette.recordScore;
    public static readonly Color NormalScoreColor = Palette.scoreText;

    public GameObject? pausePanel;
    public GameObject? gameoverPanel;
    public GameObject? timerPanel;
    public GameObject? tutorialPanel;

    /// <summary>The pause card's resume button: a pause from the keyboard puts the focus on it.</summary>
    public Button? resumeButton;

    /// <summary>Countdown text; its object has an animator with the trigger "Enter".</summary>
    public Text? timer;

    /// <summary>The time bar: an image whose fill amount empties until the next item.</summary>
    public Image? timeToSpawnFoodSlider;
    public bool canCountDown;
    public float timeToSpawn;
    public float maxTimeToSpawn;

    public Text? currentScore;
    public Text? gameoverScore;
    public Text? highScore;
    public Text? goldEarnedText;
    public Text? goldText;

    public Template? healthPrefab;
    public Transform? healthContainer;

    public GameObject? ratePanel;
    public GameObject? rateBonus;

    public GameObject? lifeUpButton;
    public GameObject? heartLifeUp;
    public GameObject? doubleGoldButton;
    public GameObject? iconDoubleGold;

    /// <summary>The continue is still available in this round.</summary>
    public bool canLifeUp = true;

    public Text? tutorialMessage;
    public Animator? tutorialAnim;
    /// <summary>The tutorial panel's button, shown only for steps that ask for no swipe.</summary>
    public GameObject? tutorialButton;

    /// <summary>Gold earned by the round just ended, until the player leaves the card.</summary>
    public int currentGold;

    // The part of currentGold already in the wallet: the round's gold is kept when the round ends
    // (a game killed on the card keeps it), the doubler and a continued round add only the rest.
    private int _paid;

    private GameManager? _game;
    private ServerManager? _servers;
    private Coroutine? _countdown;

    protected override void OnEnable()
    {
        SetActive(pausePanel, false);
        SetActive(gameoverPanel, false);
        SetActive(tutorialPanel, false);
        SetActive(timerPanel, false);
        if (currentScore != null) currentScore.text = "0";
    }

    protected override void Start()
    {
        _game = GameManager.Instance;
        if (_game == null)
        {
            Debug.LogError("GameUI needs the round driver in the scene.");
            return;
        }
        if (_game.tutorialsInfo != null && _game.tutorialsInfo.Any(t => t != null && !t.tutoCompleted))
        {
            Listen(FoodController.onFoodSet, CheckTutorial);
            Listen(SwipeController.onSwipeDone, FinishCurrentTutorial);
        }
        Listen(_game.onFoodSpawned, SetTimeToSpawnSlider);
        Listen(_game.onScoreAdded, UpdateScore);
        Listen(_game.onGameOver, GameOver);
        Listen(_game.onGameStarted, ResetCanLifeUp);
        Listen(_game.onGameStarted, ClearHealth);
        Listen(_game.onHealthGained, SetHealthUI);
        _servers = ServerManager.Instance;
        if (_servers != null) Listen(_servers.onAppRated, ShowRated);
    }

    protected override void OnDestroy()
    {
        _servers = null;
        if (_game == null) return;
        _game = null;
    }

    protected override void Update()
    {
        // A watched replay plays straight through.
        if (_game is not { watching: true } && (Input.GetKeyPressed(Key.P) || Input.GetKeyPressed(Key.Space) || Input.GetKeyPressed(Key.Pause))) PauseFromKeys();
        // While a round runs the arrows serve and Space pauses; the keys move no focus then.
        // Nor while a watched replay plays (its doors too): keys then do nothing but the back key's way out.
        if (EventSystem.current is { } events) events.keyNavigation = !IsRoundRunning() && _game is not { watching: true, isRoundOver: false };
        if (!canCountDown || timeToSpawnFoodSlider == null) return;
        timeToSpawn -= Time.deltaTime;
        timeToSpawnFoodSlider.fillAmount = maxTimeToSpawn > 0f ? timeToSpawn / maxTimeToSpawn : 0f;
    }

    // ---------- round display ----------

    public void UpdateScore(int total)
    {
        if (currentScore != null) currentScore.text = total.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTimeToSpawnSlider(float period)
    {
        timeToSpawn = period;
        maxTimeToSpawn = period;
        if (timeToSpawnFoodSlider != null) timeToSpawnFoodSlider.fillAmount = 1f;
        canCountDown = true;
    }

    /// <summary>One icon changes per event: the last one goes when health dropped, one comes when it rose.</summary>
    public void SetHealthUI()
    {
        if (_game == null || healthContainer == null) return;
        var icons = HealthIcons();
        if (_game.health < icons.Count)
        {
            if (icons.Count > 0) RemoveIcon(icons[^1]);
        }
        else if (_game.health > icons.Count && healthPrefab != null)
        {
            var icon = Instantiate(healthPrefab, healthContainer);
            UITween.ScaleIn(icon, 0.3f);
        }
    }

    public void ClearHealth()
    {
        if (healthContainer == null) return;
        foreach (var icon in HealthIcons()) RemoveIcon(icon);
    }

    public void ResetCanLifeUp() => canLifeUp = true;

    // Icons leave at the end of the frame; hiding them at once keeps the count right for the next event.
    private List<GameObject> HealthIcons() =>
        healthContainer!.children.Select(c => c.gameObject).Where(g => g && g.activeSelf).ToList();

    private static void RemoveIcon(GameObject icon)
    {
        icon.SetActive(false);
        Destroy(icon);
    }

    // ---------- tutorial ----------

    /// <summary>An item landed in the centre: show the matching tutorial step if it is not done yet.</summary>
    public void CheckTutorial(FoodInfo info)
    {
        if (_game == null || info == null || _game.watching) return;
        var type = TutorialTypeFor(info, AnimalsManager.Instance?.AnyAnimalWantThisFood(info) ?? false);
        if (type == null) return;
        var step = _game.tutorialsInfo?.FirstOrDefault(t => t != null && t.tutoType == type.Value);
        if (step != null && !step.tutoCompleted) SetTutorial(step);
    }

    /// <summary>Which step a landing item asks for, or none (a power-up of no known kind).</summary>
    public static TutorialStepInfo.TutorialType? TutorialTypeFor(FoodInfo info, bool someAnimalWantsIt)
    {
        if (someAnimalWantsIt) return TutorialStepInfo.TutorialType.Serve;
        if (info.isPowerUp)
        {
            return info.powerUpType switch
            {
                PowerUp.PowerUpType.InstaExplode => TutorialStepInfo.TutorialType.PUInmunity,
                PowerUp.PowerUpType.Points10 => TutorialStepInfo.TutorialType.PUPoints,
                PowerUp.PowerUpType.Life => TutorialStepInfo.TutorialType.PULifeUp,
                _ => null,
            };
        }
        return TutorialStepInfo.TutorialType.Discard;
    }

    /// <summary>Freezes the round and shows the step until the player does what it asks.</summary>
    public void SetTutorial(TutorialStepInfo step)
    {
        if (_game == null || step == null) return;
        _game.currentTutorial = step;
        Time.timeScale = 0f;
        SetActive(tutorialPanel, true);
        SetActive(tutorialButton, step.requiredAction == SwipeController.DraggedDirection.None);
        if (tutorialMessage != null) tutorialMessage.text = GetText(step.tutoText);
        if (tutorialAnim != null && !string.IsNullOrEmpty(step.triggerText)) tutorialAnim.SetTrigger(step.triggerText);
    }

    /// <summary>A swipe: completes the step on screen when it is the asked one.</summary>
    public void FinishCurrentTutorial(SwipeController.DraggedDirection direction)
    {
        var step = _game?.currentTutorial;
        if (step == null || step.tutoCompleted) return;
        if (step.Accepts(direction)) CompleteTutorial(step);
        else ReplayHint(step);
    }

    // Another gesture does nothing but show the asked one again from its start.
    private void ReplayHint(TutorialStepInfo step)
    {
        if (tutorialAnim == null || !tutorialAnim.HasState(step.triggerText)) return;
        tutorialAnim.Play(step.triggerText, 0f);
    }

    /// <summary>The tutorial panel's button: completes only steps that ask for no swipe.</summary>
    public void FinishCurrentTutorial()
    {
        var step = _game?.currentTutorial;
        if (step == null || step.tutoCompleted) return;
        if (step.requiredAction == SwipeController.DraggedDirection.None) CompleteTutorial(step);
    }

    /// <summary>Whether a swipe completes a step asking for <paramref name="required"/>.</summary>
    public static bool Completes(SwipeController.DraggedDirection required, SwipeController.DraggedDirection swiped) =>
        swiped == required ||
        (required == SwipeController.DraggedDirection.RightOrLeft &&
         swiped is SwipeController.DraggedDirection.Right or SwipeController.DraggedDirection.Left);

    private void CompleteTutorial(TutorialStepInfo step)
    {
        step.tutoCompleted = true;
        DataManager.RequestSave();
        tutorialAnim?.SetTrigger(TutorialResetTrigger);
        SetActive(tutorialPanel, false);
        Time.timeScale = 1f;
    }

    // ---------- pause ----------

    // A tutorial step that waits for a swipe freezes time but still takes the arrows; only its button step is a menu.
    private bool IsRoundRunning() =>
        _game != null && _game.isRoundRunning && !IsShown(pausePanel) && !IsShown(gameoverPanel) && !IsShown(tutorialButton);

    public void PauseGame()
    {
        if (_game == null || !_game.CanPause()) return;
        // The round is already frozen by a tutorial step, a countdown or its end: resuming from a
        // pause would set it running under those panels.
        if (IsShown(tutorialPanel) || IsShown(gameoverPanel) || IsShown(timerPanel) || IsShown(pausePanel)) return;
        Time.timeScale = 0f;
        SetActive(pausePanel, true);
    }

    // Paused from the keyboard, the keys go on at once: Enter resumes.
    private void PauseFromKeys()
    {
        PauseGame();
        if (!IsShown(pausePanel) || EventSystem.current is not { } events) return;
        events.keyNavigation = true;
        if (resumeButton != null) events.Focus(resumeButton);
    }

    /// <summary>
    /// The back key on the game panel never closes it: in a round it pauses, on the pause card it
    /// resumes (with the countdown), on the game-over card it goes home. A frozen moment that has its
    /// own way on (a tutorial step, the countdown, the doors still opening) stays as it is.
    /// </summary>
    public bool TakeBackKey()
    {
        if (_game == null) return false;
        if (scene.FindObjectOfType<ReplayWatch>() is { isOnScreen: true } watch) watch.Leave();
        else if (IsShown(gameoverPanel)) GoHome();
        else if (IsShown(pausePanel)) ResumeGame();
        else if (IsShown(timerPanel) || IsShown(tutorialPanel)) { }
        else if (_game.isRoundRunning || _game.isOpening) PauseFromKeys();
        else GoHome(); // no round and no card: the menu is the way on
        return true;
    }

    /// <summary>A desktop player who switches away finds the round paused, not lost.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && !StandInPlayer.playing && _game is not { watching: true }) PauseGame();
    }

    public void ResumeGame()
    {
        if (_countdown != null && !_countdown.isDone) return;
        _countdown = StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        SetActive(pausePanel, false);
        SetActive(timerPanel, true);
        var timerAnim = timer?.GetComponent<Animator>();
        for (var n = 3; n >= 1; n--)
        {
            if (timer != null) timer.text = n.ToString(CultureInfo.InvariantCulture);
            timerAnim?.SetTrigger(TimerEnterTrigger);
            yield return new WaitForSecondsRealtime(1f);
        }
        SetActive(timerPanel, false);
        Time.timeScale = 1f;
    }

    // ---------- game over ----------

    public void GameOver()
    {
        canCountDown = false;
        if (timeToSpawnFoodSlider != null) timeToSpawnFoodSlider.fillAmount = 1f;
        // A watched round's end has its own card, and earns nothing.
        if (_game == null || _game.watching) return;
        if (_game.casual)
        {
            GoHome();
            return;
        }

        var score = _game.currentScore;
        var newBest = score > _game.lastScore;
        if (gameoverScore != null)
        {
            gameoverScore.text = score.ToString(CultureInfo.InvariantCulture) + "<size=40%>pts";
            gameoverScore.color = newBest ? RecordColor : NormalScoreColor;
        }
        if (highScore != null)
        {
            highScore.text = newBest
                ? GetText("Record")
                : GetText("High Score") + ": " + _game.maxScore.ToString(CultureInfo.InvariantCulture) + "<size=60%>pts";
            highScore.color = newBest ? RecordColor : NormalScoreColor;
        }

        currentGold = GoldFor(score, _game.goldScore, _game.rewards);
        ShowEarnedGold();
        var walletBefore = (GoldManager.Instance?.gold ?? 0) - _paid;
        if (goldText != null) goldText.text = GoldTag + walletBefore.ToString(CultureInfo.InvariantCulture);
        KeepRoundGold();
        Debug.Log($"Game over: {score} points, gold +{currentGold} on top of {walletBefore}");

        if (!ServerManager.isRated && RateDue(_game.deaths, _game.deathsUntilRate))
        {
            ShowRateInvitation();
            SetActive(rateBonus, true);
        }
        else SetActive(rateBonus, false);

        SetActive(gameoverPanel, true);
        SetActive(lifeUpButton, canLifeUp);
        SetActive(heartLifeUp, canLifeUp);
        SetActive(doubleGoldButton, !canLifeUp);
        SetActive(iconDoubleGold, !canLifeUp);
    }

    /// <summary>Gold of a round: score ÷ points per coin, times the first table entry reached, halves to even.</summary>
    public static int GoldFor(int score, int goldScore, GameManager.TitleData.Reward[]? rewards)
    {
        // No tuning yet (or a broken one) gives no gold rather than an endless amount.
        if (goldScore <= 0) return 0;
        var g = (float)score / goldScore;
        if (rewards != null)
        {
            foreach (var reward in rewards)
            {
                if (reward == null || reward.maxScore > score) continue;
                g *= reward.multiplier;
                break;
            }
        }
        var rounded = MathF.Round(g, MidpointRounding.ToEven);
        if (float.IsNaN(rounded) || rounded <= 0f) return 0;
        return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
    }

    /// <summary>The rating invitation is due every <paramref name="deathsUntilRate"/> rounds; never when that is not positive.</summary>
    public static bool RateDue(int deaths, int deathsUntilRate) => deathsUntilRate > 0 && deaths % deathsUntilRate == 0;

    public void LifeUp()
    {
        canLifeUp = false;
        SetActive(gameoverPanel, false);
        _game?.LifeUp();
    }

    public void DoubleGold()
    {
        SetActive(doubleGoldButton, false);
        currentGold = currentGold > int.MaxValue / 2 ? int.MaxValue : currentGold * 2;
        KeepRoundGold();
        ShowEarnedGold();
        if (goldEarnedText != null) UITween.ScaleTo(goldEarnedText.gameObject, System.Numerics.Vector2.One, 0.35f, k => Mathf.EaseOutBack(k), new System.Numerics.Vector2(1.3f, 1.3f));
    }

    /// <summary>Pays what is left of the round's gold and shows the round's gold in the wallet, once.</summary>
    public void AddGold()
    {
        KeepRoundGold();
        GoldManager.Instance?.ShowKept();
        currentGold = 0;
        _paid = 0;
    }

    // Into the wallet (saved within the second) the moment it is earned; shown when the card is left.
    private void KeepRoundGold()
    {
        var owed = currentGold - _paid;
        if (owed <= 0) return;
        GoldManager.Instance?.Keep(owed);
        _paid = currentGold;
    }

    public void RestartGame()
    {
        AddGold();
        SetActive(gameoverPanel, false);
        _game?.RestartGame();
    }

    public void GoHome()
    {
        AddGold();
        _game?.HideGame();
        SetActive(pausePanel, false);
        // An invitation still open over the card closes first, then this panel gives way to the menu.
        ResourceManager.Instance?.ManagePanel(MainMenuPanel);
    }

    public void ShareOnTwitter()
    {
        var score = (_game?.currentScore ?? 0).ToString(CultureInfo.InvariantCulture);
        ServerManager.Instance?.ShareOnTwitter(GetText("Twitter").Replace(PointsPlaceholder, score), ShareTag);
    }

    // The rating's reward went into the wallet while the card shows: the card's wallet says so and the
    // badge that promised it goes.
    private void ShowRated()
    {
        SetActive(rateBonus, false);
        if (goldText != null && IsShown(gameoverPanel))
            goldText.text = GoldTag + ((GoldManager.Instance?.gold ?? 0) - _paid).ToString(CultureInfo.InvariantCulture);
    }

    // ---------- helpers ----------

    private void ShowEarnedGold()
    {
        if (goldEarnedText != null) goldEarnedText.text = GoldTag + "+" + currentGold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Opens the rating invitation (also from the bonus badge). It is the panels' own and opens over
    /// this one without closing it, so the game-over panel stays underneath and this panel is current
    /// again once the invitation closes.
    /// </summary>
    public void ShowRateInvitation()
    {
        if (ServerManager.isRated)
        {
            SetActive(rateBonus, false);
            return;
        }
        var panels = ResourceManager.Instance;
        if (panels == null)
        {
            SetActive(ratePanel, true);
            return;
        }
        if (panels.GetCurrentPanel() != RatePanelUI.PanelName) panels.OpenPanelOver(RatePanelUI.PanelName);
        if (panels.panelsInfo.TryGetValue(RatePanelUI.PanelName, out var kept) && kept.panelGO) ratePanel = kept.panelGO;
        else if (panels.GetCurrentPanel() == RatePanelUI.PanelName && panels.panel) ratePanel = panels.panel;
    }

    private static string GetText(string id) => LanguageManager.Instance?.GetText(id) ?? id;

    private static bool IsShown(GameObject? panel) => panel != null && panel && panel.activeSelf;

    private static void SetActive(GameObject? target, bool value)
    {
        if (target != null && target) target.SetActive(value);
    }
}
