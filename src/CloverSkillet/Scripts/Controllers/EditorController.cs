using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The dress-up editor's figure: a display copy of the selected animal, seen by the editor's own camera.</summary>
public class EditorController : Component
{
    /// <summary>The scene's one EditorController; a new scene starts with none.</summary>
    public static EditorController? Instance { get => SceneSession.current.Get<Single>().instance; set => SceneSession.current.Get<Single>().instance = value; }

    private sealed class Single
    {
        public EditorController? instance;
    }

    public Transform? animalParent;
    public TextureCamera? editorCamera;
    public AnimalController? animalController;

    /// <summary>The layer the figure is drawn on: only the editor camera sees it.</summary>
    public int figureLayer;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => Close();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowAnimal(Animal? animal)
    {
        if (animal == null) return;
        if (animalController != null && animalController)
        {
            // Gone from this frame's picture, destroyed at the end of the frame.
            animalController.gameObject.SetActive(false);
            Destroy(animalController.gameObject);
        }
        animalController = null;
        Open();
        var template = animal.prefab;
        if (template == null || animalParent == null) return;
        var figure = template.Instantiate(animalParent);
        SetLayer(figure.transform, figureLayer);
        animalController = figure.GetComponent<AnimalController>();
        animalController?.SetAnimal(animal);
    }

    public void UpdateItemsUI()
    {
        if (animalController != null && animalController) animalController.UpdateItemsUI();
    }

    /// <summary>Turns the figure's camera on again (the editor opened once more).</summary>
    public void Open()
    {
        if (editorCamera != null) editorCamera.enabled = true;
    }

    public void Close()
    {
        if (editorCamera != null) editorCamera.enabled = false;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (var i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
