using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Device services of the desktop. The device id is made on first use and kept in "device-id" in
/// the player's data folder, so the same player logs in as the same account on every start.
/// </summary>
public sealed class FileDeviceInfo : IDeviceInfo
{
    public const string DefaultPackageId = "com.quillmere.cloverskilletdiner";
    public const string DeviceIdFileName = "device-id";

    private readonly object _gate = new();
    private readonly string _idPath;
    private string? _deviceId;
    private string? _languageOverride;

    public FileDeviceInfo(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        _idPath = Path.Combine(Path.GetFullPath(dataDir), DeviceIdFileName);
    }

    public string DeviceId
    {
        get
        {
            lock (_gate) return _deviceId ??= ReadOrMakeId();
        }
    }

    /// <summary>A language to act as the device's (a name such as "Spanish" or a locale such as "es-ES"); null detects it.</summary>
    public string? LanguageOverride
    {
        get => _languageOverride;
        init => _languageOverride = value == null ? null : SystemLanguages.Parse(value).ToString();
    }

    public string SystemLanguage => _languageOverride ?? SystemLanguages.Detect().ToString();

    public string ApplicationVersion { get; init; } = ApplicationVersions.OfEntryAssembly();

    public string PackageId { get; init; } = DefaultPackageId;

    private string ReadOrMakeId()
    {
        try
        {
            if (File.Exists(_idPath))
            {
                var stored = File.ReadAllText(_idPath, Encoding.UTF8).Trim();
                if (IsValidId(stored)) return stored;
                var copy = AtomicFile.KeepAside(_idPath);
                Debug.LogError($"Device id file {_idPath} is damaged (kept as {copy}); a new device id was made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Device id file {_idPath} could not be read: {e.Message}");
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.WriteAllBytes(_idPath, Encoding.UTF8.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Device id file {_idPath} could not be written, the id lasts for this run only: {e.Message}");
        }
        return id;
    }

    private static bool IsValidId(string id) =>
        id.Length is >= 8 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
