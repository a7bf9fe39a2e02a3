namespace Quillmere.Engine.Tests;

// Scenes live side by side now; the process's own work queue (MainThread without a scene) and the
// text measurer every scene reads are one per process, so tests that change them run one at a time.
[CollectionDefinition("Process-wide", DisableParallelization = true)]
public class ProcessWideCollection
{
}
