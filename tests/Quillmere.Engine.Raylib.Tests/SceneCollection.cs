namespace Quillmere.Engine.Raylib.Tests;

/// <summary>The content folder the pictures are read from and the sound device are one per process: tests that set them run one at a time.</summary>
[CollectionDefinition("Process-wide", DisableParallelization = true)]
public class ProcessWideCollection { }
