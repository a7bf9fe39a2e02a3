using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// The scene shown until the game's own scene lands: the diner counter with a dish dropping onto it
/// (an animator clip whose landing event updates a text), and an interface with rich text, a button
/// and a slider. Replace the call to <see cref="Build"/> with the game's scene builder.
/// </summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        scene.camera.backgroundColor = DemoArt.Cream;
        using (scene.BeginBuild())
        {
            DemoWorld.Build(scene);
            DemoInterface.Build(scene);
        }
    }
}
