/*
 * Stores each device value in a settable property that starts from a default, so a test assigns
 * only the values it cares about.
 */
namespace Quillmere.Engine.Testing;

/// <summary>Device services for tests; every value is settable.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string DeviceId { get; set; } = "test-device-0001";
    public string SystemLanguage { get; set; } = "English";
    public string ApplicationVersion { get; set; } = ApplicationVersions.Fallback;
    public string PackageId { get; set; } = FileDeviceInfo.DefaultPackageId;
}
