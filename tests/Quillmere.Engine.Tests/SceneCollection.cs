namespace Quillmere.Engine.Tests;

// Scenes are reached through a static current scene, so tests that build one run one at a time.
[CollectionDefinition("Scene", DisableParallelization = true)]
public class SceneCollection
{
}
