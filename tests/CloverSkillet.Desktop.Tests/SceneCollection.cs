namespace CloverSkillet.Desktop.Tests;

/// <summary>Tests that build a scene run one at a time: the running scene is static.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public class SceneCollection { }

/// <summary>
/// Window runs that start many frames of the game at once: one at a time, so one's load does not move
/// the moment another's screenshot catches.
/// </summary>
[CollectionDefinition("Busy windows")]
public class BusyWindowsCollection { }
