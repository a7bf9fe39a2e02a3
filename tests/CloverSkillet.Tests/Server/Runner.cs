using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>A bare component to run timed sequences on.</summary>
public sealed class Runner : Component { }
