using Quillmere.Server.Service;

namespace CloverSkillet.Tests;

/// <summary>The loopback service with no title data seeded, so every manager starts from its record's defaults.</summary>
public sealed class FrameService : LoopbackService
{
    protected override void Configure(ServiceHostOptions options) => options.TitleDataSeedPath = "";
}
