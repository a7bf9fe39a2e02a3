namespace CloverSkillet.Desktop.Tests;

/// <summary>Tests that build a scene run one at a time: the running scene is static.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public class SceneCollection { }
