using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// Scenes live side by side (each test's scene has its own session), but the backend client's
/// settings, log-in and the process's work queue are one per process: tests that talk to a service
/// or drive the client by hand run one at a time, after the others.
/// </summary>
[CollectionDefinition("Backend client", DisableParallelization = true)]
public sealed class BackendClientCollection { }
