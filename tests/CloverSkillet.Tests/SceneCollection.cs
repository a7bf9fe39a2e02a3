using Xunit;

namespace CloverSkillet.Tests;

/// <summary>Tests that build a scene share the engine's static facades, so they run one at a time.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }
