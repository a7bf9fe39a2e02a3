namespace Quillmere.Engine;

public interface IDeviceInfo
{
    /// <summary>A random id made once per device and kept; the silent log-in uses it.</summary>
    string DeviceId { get; }

    /// <summary>The device language's name as the language files are named ("English", "ChineseTraditional").</summary>
    string SystemLanguage { get; }

    /// <summary>The running version, "1.0.0".</summary>
    string ApplicationVersion { get; }

    /// <summary>The store's package identifier, "com.quillmere.cloverskilletdiner".</summary>
    string PackageId { get; }
}
