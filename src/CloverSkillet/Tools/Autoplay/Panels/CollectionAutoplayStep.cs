using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Main menu, between rounds: now and then the built-in player visits the collection (and picks a
/// wall) or the editor (and dresses an animal) before playing.
/// </summary>
public sealed class CollectionAutoplayStep : IAutoplayStep
{
    public const float VisitChance = 0.5f;

    public static readonly (string name, Func<Autoplayer, MainMenuUI, IEnumerable<bool>> visit)[] visits =
    {
        ("walls", CollectionVisits.Walls),
        ("dressup", CollectionVisits.DressUp),
    };

    private int _decidedAfterDeaths;
    private bool? _opened;
    private IEnumerator<bool>? _visit;

    /// <summary>Names of the visits made so far, in order.</summary>
    public List<string> made { get; } = new();

    public int priority => 850; // before the menu's own step presses Play

    public bool TryAct(Autoplayer player)
    {
        // A screen opened to be looked at stays open: asked once, the scene is not searched every frame.
        _opened ??= player.scene.FindObjectOfType<ScreenOpener>() != null;
        var ui = MainMenuUI.Instance;
        var game = GameManager.Instance;
        if (ui == null || game == null || _opened == true || ResourceManager.Instance?.GetCurrentPanel() != ui.gameObject.name)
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
        // Once per finished round at most, and never before the first.
        if (game.deaths <= _decidedAfterDeaths || !PanelSteps.Settled(ui)) return false;
        _decidedAfterDeaths = game.deaths;
        if (player.random.Value >= VisitChance) return false;
        var (name, visit) = visits[player.random.Range(0, visits.Length)];
        made.Add(name);
        Debug.Log("Menu visit: " + name);
        _visit = visit(player, ui).GetEnumerator();
        return _visit.MoveNext();
    }
}
