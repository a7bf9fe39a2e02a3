/*
 * Supplies distinct record types to the batch test in DataStoreTests, which saves the first 0, 10
 * or 25 of them and counts what reaches the backend. A record is stored under its owner and nested
 * type, as in GoldManager+UserData, so each UserData needs an outer class of its own; two records
 * of one type would share a key. The test recognises stored keys by the prefix Batch, so the
 * owners' names must keep it.
 */
namespace CloverSkillet.Tests;

// Twenty-five record owners, so one full save holds twenty-five keys.
public sealed class Batch01 { public sealed class UserData { public int n = 1; } }
/// <summary>
/// The value repeats the owner's number, so Batch02 stores n = 2 and no two records hold the same
/// content.
/// </summary>
public sealed class Batch02 { public sealed class UserData { public int n = 2; } }
public sealed class Batch03 { public sealed class UserData { public int n = 3; } }
public sealed class Batch04 { public sealed class UserData { public int n = 4; } }
public sealed class Batch05 { public sealed class UserData { public int n = 5; } }
public sealed class Batch06 { public sealed class UserData { public int n = 6; } }
public sealed class Batch07 { public sealed class UserData { public int n = 7; } }
public sealed class Batch08 { public sealed class UserData { public int n = 8; } }
public sealed class Batch09 { public sealed class UserData { public int n = 9; } }
public sealed class Batch10 { public sealed class UserData { public int n = 10; } }
public sealed class Batch11 { public sealed class UserData { public int n = 11; } }
public sealed class Batch12 { public sealed class UserData { public int n = 12; } }
public sealed class Batch13 { public sealed class UserData { public int n = 13; } }
public sealed class Batch14 { public sealed class UserData { public int n = 14; } }
public sealed class Batch15 { public sealed class UserData { public int n = 15; } }
public sealed class Batch16 { public sealed class UserData { public int n = 16; } }
public sealed class Batch17 { public sealed class UserData { public int n = 17; } }
public sealed class Batch18 { public sealed class UserData { public int n = 18; } }
public sealed class Batch19 { public sealed class UserData { public int n = 19; } }
public sealed class Batch20 { public sealed class UserData { public int n = 20; } }
public sealed class Batch21 { public sealed class UserData { public int n = 21; } }
public sealed class Batch22 { public sealed class UserData { public int n = 22; } }
public sealed class Batch23 { public sealed class UserData { public int n = 23; } }
public sealed class Batch24 { public sealed class UserData { public int n = 24; } }
/// <summary>
/// A further owner takes part only once it is listed in BatchSet in DataStoreTests.
/// </summary>
public sealed class Batch25 { public sealed class UserData { public int n = 25; } }
