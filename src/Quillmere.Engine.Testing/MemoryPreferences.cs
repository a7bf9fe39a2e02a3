namespace Quillmere.Engine.Testing;

/// <summary>Preferences for tests: kept in memory, a save only clears the changed mark.</summary>
public sealed class MemoryPreferences : PreferenceStore;
