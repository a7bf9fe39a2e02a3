namespace Quillmere.Engine.Testing;

/// <summary>The test set of platform services, reached as <c>Platform.UseTestDoubles()</c>.</summary>
public static class TestPlatform
{
    extension(Platform)
    {
        /// <summary>Where the test doubles' clock starts: a fixed moment, the same on every machine.</summary>
        public static DateTime TestStartUtc => new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

        /// <summary>In-memory services with a seeded random and a manual clock at <see cref="TestStartUtc"/>.</summary>
        public static void UseTestDoubles(int seed = 0)
        {
            var clock = new ManualClock(Platform.TestStartUtc);
            Platform.Install(new MemoryPreferences(), new SeededRandom(seed), clock, new FakeDeviceInfo(),
                new RecordingUrlOpener(), new MemoryNotifications(clock), new RecordingAnalytics());
        }

        /// <summary>Saves pending preferences and puts the test doubles back.</summary>
        public static void Reset() => Platform.UseTestDoubles(0);
    }
}
