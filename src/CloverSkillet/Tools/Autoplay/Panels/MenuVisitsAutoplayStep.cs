using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Main menu, between rounds: now and then visits one of the menu's screens before playing (opens
/// the ranking, moves a volume slider, switches the language and back, reads the power-ups or the
/// information ...). A visit is a short routine over the real controls, listed with its screen in <see cref="MenuScreens"/>.
/// </summary>
public sealed class MenuVisitsAutoplayStep : IAutoplayStep
{
    /// <summary>Chance of a visit each time the menu is reached.</summary>
    public const float VisitChance = 0.5f;

    /// <summary>Every visit the player may make, by name; each yields once per action (or per frame it waits).</summary>
    public static readonly (string name, MenuScreen.Visit visit)[] visits = MenuScreens.visits.ToArray();

    private int _decidedFor = -1;
    private IEnumerator<bool>? _visit;

    /// <summary>Chance of a visit on each return to the menu.</summary>
    public float chance = VisitChance;

    /// <summary>A visit is under way.</summary>
    public bool visiting => _visit != null;

    /// <summary>Names of the visits made so far, in order.</summary>
    public List<string> made { get; } = new();

    public bool TryAct(Autoplayer player)
    {
        var ui = PanelSteps.Current<MainMenuUI>(MainMenuUI.PanelName);
        if (ui == null)
        {
            _visit = null;
            return false;
        }
        if (_visit != null)
        {
            if (_visit.MoveNext()) return true;
            _visit = null;
            return false;
        }
        // Between rounds, once per finished round: the first arrival goes straight to the first round
        // (the calendar opened over the menu on the way does not count as a return).
        var rounds = GameManager.Instance?.deaths ?? 0;
        if (rounds == 0 || _decidedFor == rounds || !PanelSteps.Settled(ui)) return false;
        _decidedFor = rounds;
        if (player.random.Value >= chance) return false;
        return Begin(visits[player.random.Range(0, visits.Length)].name, player, ui);
    }

    /// <summary>Starts the named visit now; true when it acted.</summary>
    public bool Begin(string name, Autoplayer player, MainMenuUI ui)
    {
        var visit = visits.First(v => v.name == name).visit;
        made.Add(name);
        Debug.Log("Menu visit: " + name);
        _visit = visit(player, ui).GetEnumerator();
        if (_visit.MoveNext()) return true;
        _visit = null;
        return false;
    }

    private static IEnumerable<bool> Settle(MainMenuUI ui)
    {
        while (!PanelSteps.Settled(ui)) yield return true;
    }

    /// <summary>Opens a side panel, looks at it a moment, and closes it with its button or the back key.</summary>
    public static IEnumerable<bool> LookAt(Autoplayer player, MainMenuUI ui, Button? opener, GameObject? panel)
    {
        if (opener == null || panel == null) yield break;
        foreach (var wait in Settle(ui)) yield return wait;
        if (!PanelSteps.Tap(player, opener)) yield break;
        yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
        for (var i = 0; i < 4; i++) yield return true; // reading
        foreach (var step in Close(player, ui, panel)) yield return step;
    }

    private static IEnumerable<bool> Close(Autoplayer player, MainMenuUI ui, GameObject panel)
    {
        if (!PanelOpenUI.IsShown(panel)) yield break;
        if (player.random.Value < 0.5f) player.Back();
        else if (!PanelSteps.Tap(player, panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == SceneNames.CloseButton)))
            player.Back();
        yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
    }

    public static IEnumerable<bool> Ranking(Autoplayer player, MainMenuUI ui)
    {
        if (ui.rankingPanel == null) yield break;
        foreach (var wait in Settle(ui)) yield return wait;
        if (!PanelSteps.Tap(player, ui.rankingButton)) yield break;
        yield return true;
        // The lists come from the service: look for a fixed while, whenever they arrive, so a run replays the same.
        for (var i = 0; i < 12; i++) yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
        foreach (var step in Close(player, ui, ui.rankingPanel)) yield return step;
    }

    /// <summary>Moves one volume slider somewhere along its track.</summary>
    public static IEnumerable<bool> Options(Autoplayer player, MainMenuUI ui)
    {
        if (ui.optionsPanel == null) yield break;
        foreach (var wait in Settle(ui)) yield return wait;
        if (!PanelSteps.Tap(player, ui.optionsButton)) yield break;
        yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
        var slider = player.random.Value < 0.5f ? ui.musicSlider : ui.fxSlider;
        if (slider != null)
        {
            var rect = slider.GetComponent<RectTransform>()!;
            var track = rect.rect;
            // Never quite to 0: a silent effects slider would stay silent for the rest of the run.
            var to = 0.2f + 0.8f * player.random.Value;
            var from = rect.LocalToScreen(new System.Numerics.Vector2(track.xMin + track.width * slider.normalizedValue, track.center.Y));
            var end = rect.LocalToScreen(new System.Numerics.Vector2(track.xMin + track.width * to, track.center.Y));
            player.Swipe(from, end, 6);
            yield return true;
        }
        foreach (var step in Close(player, ui, ui.optionsPanel)) yield return step;
    }

    /// <summary>Switches to another language through the list, then back to the one in use.</summary>
    public static IEnumerable<bool> Language(Autoplayer player, MainMenuUI ui)
    {
        var list = ui.languageDropdown;
        if (ui.optionsPanel == null || list == null || list.options.Count < 2) yield break;
        foreach (var wait in Settle(ui)) yield return wait;
        if (!PanelSteps.Tap(player, ui.optionsButton)) yield break;
        yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
        var home = list.value;
        var other = (home + 1 + player.random.Range(0, list.options.Count - 1)) % list.options.Count;
        foreach (var step in Choose(player, list, other)) yield return step;
        for (var i = 0; i < 3; i++) yield return true; // every text turns
        foreach (var step in Choose(player, list, home)) yield return step;
        foreach (var step in Close(player, ui, ui.optionsPanel)) yield return step;
    }

    private static IEnumerable<bool> Choose(Autoplayer player, Dropdown list, int index)
    {
        if (!PanelSteps.Tap(player, list)) yield break;
        yield return true;
        for (var i = 0; i < 10 && !list.isExpanded; i++) yield return true;
        var item = list.listObject?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name.StartsWith($"Item {index}:", StringComparison.Ordinal));
        if (item == null || !PanelSteps.Tap(player, item))
        {
            list.Hide();
            yield break;
        }
        yield return true;
    }
}
