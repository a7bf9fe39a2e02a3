using Quillmere.Engine;

namespace CloverSkillet.Tests.Server;

/// <summary>A bare component to run timed sequences on.</summary>
public sealed class Runner : Component { }
