namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// In-process runs that drive the backend client (its settings and log-in are one per process) or
/// count the process's requests run one at a time; scenes themselves live side by side.
/// </summary>
[CollectionDefinition("Backend client", DisableParallelization = true)]
public class BackendClientCollection { }

/// <summary>
/// Window runs that start many frames of the game at once: one at a time, so one's load does not move
/// the moment another's screenshot catches.
/// </summary>
[CollectionDefinition("Busy windows")]
public class BusyWindowsCollection { }
