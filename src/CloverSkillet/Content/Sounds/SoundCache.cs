using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The synthesised clips kept on disk between runs, so a start after the first reads them instead
/// of rendering every song again. The file is named by a hash of what defines the clips (see
/// <see cref="KeyOf"/>), so a changed definition makes a new file; a file that does not read back
/// whole (torn, damaged, another format) is ignored with a warning and written again. Writes go to
/// a temporary file first and are renamed over, so a reader never sees half a file.
/// </summary>
public sealed class SoundCache
{
    private const string Magic = "CloverSkilletSounds";
    public const int FormatVersion = 1;
    private const int HashBytes = 32;

    /// <summary>Temporary files older than this are leftovers of a write that died half-way.</summary>
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    public SoundCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = Path.GetFullPath(folder);
    }

    public string folder { get; }

    /// <summary>The game's folder in the XDG cache folder (XDG_CACHE_HOME, else ~/.cache).</summary>
    public static string DefaultFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var xdg = environment("XDG_CACHE_HOME");
        // The XDG rules ignore a relative XDG_CACHE_HOME.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "CloverSkilletDiner");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".cache", "CloverSkilletDiner");
    }

    /// <summary>A short hash of the definitions, in order: the cache file's name.</summary>
    public static string KeyOf(IEnumerable<string> definitions)
    {
        var text = new StringBuilder().Append(Magic).Append('/').Append(FormatVersion);
        foreach (var definition in definitions) text.Append('\n').Append(definition.Replace("\n", "\\n", StringComparison.Ordinal));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..32];
    }

    /// <summary>
    /// Every public field and property of a definition (a song, an instrument...), nested objects
    /// and lists included, as one line of text: two definitions that make the same sound read the same.
    /// </summary>
    public static string Describe(object? definition)
    {
        var text = new StringBuilder();
        Describe(definition, text, 0);
        return text.ToString();
    }

    private static void Describe(object? value, StringBuilder text, int depth)
    {
        if (depth > 16) throw new InvalidOperationException("A sound definition nests too deep to describe.");
        switch (value)
        {
            case null: text.Append("null"); return;
            case string s: text.Append('"').Append(s.Replace("\"", "\\\"", StringComparison.Ordinal)).Append('"'); return;
            case float f: text.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: text.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case Enum e: text.Append(e.ToString()); return;
            case IFormattable f: text.Append(f.ToString(null, CultureInfo.InvariantCulture)); return;
            case bool b: text.Append(b ? "true" : "false"); return;
            case IEnumerable list:
                text.Append('[');
                var first = true;
                foreach (var item in list)
                {
                    if (!first) text.Append(',');
                    first = false;
                    Describe(item, text, depth + 1);
                }
                text.Append(']');
                return;
        }
        var type = value.GetType();
        text.Append(type.Name).Append('{');
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            text.Append(field.Name).Append('=');
            Describe(field.GetValue(value), text, depth + 1);
            text.Append(';');
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && p.CanRead)
                     .OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            text.Append(property.Name).Append('=');
            Describe(property.GetValue(value), text, depth + 1);
            text.Append(';');
        }
        text.Append('}');
    }

    public string PathOf(string key) => Path.Combine(folder, $"sounds-{key}.bin");

    /// <summary>The clips kept under <paramref name="key"/>, or the ones <paramref name="make"/> makes (then kept for the next start).</summary>
    public IReadOnlyDictionary<string, AudioClip[]> GetOrMake(string key, Func<IReadOnlyDictionary<string, AudioClip[]>> make)
    {
        if (TryLoad(key, out var kept)) return kept;
        var made = make();
        Save(key, made);
        return made;
    }

    /// <summary>The clips of the cache file for <paramref name="key"/>; false when there is none that reads back whole.</summary>
    public bool TryLoad(string key, out IReadOnlyDictionary<string, AudioClip[]> clips)
    {
        clips = new Dictionary<string, AudioClip[]>();
        var file = PathOf(key);
        try
        {
            if (!File.Exists(file)) return false;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ReadBufferBytes);
            clips = Read(stream, key);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException or OutOfMemoryException)
        {
            Debug.LogWarning($"The sound cache {file} is damaged ({e.Message}); the sounds are made again.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The sound cache {file} could not be read ({e.Message}); the sounds are made again.");
            return false;
        }
    }

    // Below the collector's large-object size.
    private const int ReadBufferBytes = 64 * 1024;

    // Read from the file in pieces: the whole file in one array would be a block of megabytes on the
    // large-object heap, dropped at once and left there as a hole for the rest of the session.
    private static Dictionary<string, AudioClip[]> Read(FileStream stream, string key)
    {
        var bodyLength = stream.Length - HashBytes;
        if (bodyLength < 0) throw new InvalidDataException("the file is too short");
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            var buffer = new byte[ReadBufferBytes];
            for (var left = bodyLength; left > 0;)
            {
                var n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n == 0) throw new EndOfStreamException("the file ended early");
                hash.AppendData(buffer, 0, n);
                left -= n;
            }
            Span<byte> stored = stackalloc byte[HashBytes];
            stream.ReadExactly(stored);
            if (!hash.GetHashAndReset().AsSpan().SequenceEqual(stored))
                throw new InvalidDataException("its checksum does not match");
        }
        stream.Position = 0;
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (reader.ReadString() != Magic || reader.ReadInt32() != FormatVersion || reader.ReadString() != key)
            throw new InvalidDataException("it holds other sounds");
        var result = new Dictionary<string, AudioClip[]>(StringComparer.Ordinal);
        for (var sounds = Count(reader, bodyLength); sounds > 0; sounds--)
        {
            var name = reader.ReadString();
            var list = new AudioClip[Count(reader, bodyLength)];
            for (var i = 0; i < list.Length; i++)
            {
                var clipName = reader.ReadString();
                var rate = reader.ReadInt32();
                var channels = reader.ReadInt32();
                var samples = new float[Count(reader, (bodyLength - stream.Position) / sizeof(float))];
                stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
                list[i] = new AudioClip(clipName, samples, rate, channels);
            }
            result[name] = list;
        }
        if (stream.Position != bodyLength) throw new InvalidDataException("it has bytes after the last sound");
        return result;
    }

    private static int Count(BinaryReader reader, long atMost)
    {
        var n = reader.ReadInt32();
        if (n < 0 || n > atMost) throw new InvalidDataException($"a count of {n} does not fit the file");
        return n;
    }

    /// <summary>Keeps the clips for the next start; a cache that can't be written only costs that start its time.</summary>
    public void Save(string key, IReadOnlyDictionary<string, AudioClip[]> clips)
    {
        var file = PathOf(key);
        // Its own temporary name: two games starting at once each write a whole file, and the last rename wins.
        var temporary = $"{file}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(Write(key, clips));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The sound cache {file} could not be written: {e.Message}");
            try { File.Delete(temporary); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return;
        }
        RemoveOthers(file);
    }

    private static byte[] Write(string key, IReadOnlyDictionary<string, AudioClip[]> clips)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(key);
            writer.Write(clips.Count);
            foreach (var (name, list) in clips.OrderBy(c => c.Key, StringComparer.Ordinal))
            {
                writer.Write(name);
                writer.Write(list.Length);
                foreach (var clip in list)
                {
                    writer.Write(clip.name);
                    writer.Write(clip.sampleRate);
                    writer.Write(clip.channels);
                    writer.Write(clip.samples.Length);
                    writer.Write(MemoryMarshal.AsBytes(clip.samples.AsSpan()));
                }
            }
        }
        stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        return stream.ToArray();
    }

    // Sounds of older builds, and temporary files of writes that died, are only disk space now.
    private void RemoveOthers(string kept)
    {
        try
        {
            foreach (var other in Directory.EnumerateFiles(folder, "sounds-*"))
            {
                var leftover = other.EndsWith(".tmp", StringComparison.Ordinal);
                if (other == kept || (leftover && DateTime.UtcNow - File.GetLastWriteTimeUtc(other) < LeftoverAge)) continue;
                if (!leftover && !other.EndsWith(".bin", StringComparison.Ordinal)) continue;
                File.Delete(other);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
