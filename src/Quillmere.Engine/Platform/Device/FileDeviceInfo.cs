using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Device services of the desktop. The device id is made on first use and kept in "device-id" in
/// the player's data folder, with a second copy in "device-id.backup", so the same player logs in
/// as the same account on every start.
/// </summary>
public sealed class FileDeviceInfo : IDeviceInfo
{
    public const string DefaultPackageId = "com.quillmere.cloverskilletdiner";
    public const string DeviceIdFileName = "device-id";
    /// <summary>The second copy of the id sits beside the first under this suffix.</summary>
    public const string BackupSuffix = ".backup";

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

    private string BackupPath => _idPath + BackupSuffix;

    private string ReadOrMakeId()
    {
        // Two copies: one damaged file (a torn disk block, a stray edit) never makes a new account.
        var id = ReadId(_idPath);
        var backup = ReadId(BackupPath);
        if (id != null)
        {
            if (backup != id) WriteId(BackupPath, id);
            return id;
        }
        if (backup != null)
        {
            Debug.LogWarning($"Device id restored from its second copy {BackupPath}");
            WriteId(_idPath, backup);
            return backup;
        }

        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        WriteId(_idPath, id);
        WriteId(BackupPath, id);
        return id;
    }

    /// <summary>The id in a file, or null when it is missing or damaged (a damaged file is kept aside).</summary>
    private static string? ReadId(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var stored = File.ReadAllText(path, Encoding.UTF8).Trim();
            if (IsValidId(stored)) return stored;
            var copy = AtomicFile.KeepAside(path);
            Debug.LogError($"Device id file {path} is damaged (kept as {copy})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Device id file {path} could not be read: {e.Message}");
        }
        return null;
    }

    private static void WriteId(string path, string id)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Device id file {path} could not be written, the id lasts for this run only: {e.Message}");
        }
    }

    private static bool IsValidId(string id) =>
        id.Length is >= 8 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
