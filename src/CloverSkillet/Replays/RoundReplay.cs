using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace CloverSkillet;

/// <summary>
/// One round that posts a score, written down so it plays again step for step: the build and tuning it ran with,
/// the random generator's state at its start, what it started from, every swipe and continue with its step, and
/// its recorded result. Read and written as a small header and a Brotli-compressed body.
/// </summary>
public sealed class RoundReplay
{
    public const int FormatVersion = 3;

    /// <summary>The oldest format this build still reads (it had no seed origin: its seeds were the client's; format 2 had no lessons).</summary>
    public const int OldestReadableVersion = 1;

    /// <summary>The round's simulation steps per second: the game's frame rate.</summary>
    public const int StepsPerSecond = 30;

    public const float SimulationStep = 1f / StepsPerSecond;

    /// <summary>No replay file is larger than this; a round would need hours of swipes to come near.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>No body unpacks to more than this, whatever its compressed size.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>The longest round a replay may claim: six hours of steps.</summary>
    public const int MaxSteps = StepsPerSecond * 60 * 60 * 6;

    /// <summary>Rounds continued at most in one replay: one continue a round is all the game offers.</summary>
    public const int MaxContinues = 16;

    private static readonly byte[] Magic = "CSKR"u8.ToArray();
    // An input that is the continue rather than a swipe; no direction has this value.
    private const byte ContinueCode = 0x80;
    private const int HeaderBytes = 4 + 2 + 4;
    private const int CheckBytes = 16;

    public enum StartKind : byte
    {
        /// <summary>From the menu: the doors open first.</summary>
        Start = 0,
        /// <summary>From the game-over panel: straight on.</summary>
        Restart = 1,
    }

    /// <summary>Lessons a round may still teach; while one is due the round deals and takes swipes its own way.</summary>
    [Flags]
    public enum Lessons : byte
    {
        None = 0,
        /// <summary>Every item is the right animal's favourite until the first is served.</summary>
        Serve = 1,
        /// <summary>The first unwanted item waits until it is thrown away.</summary>
        Discard = 2,
    }

    /// <summary>A swipe and the round step it landed on (0 = the step the round was started on).</summary>
    public readonly record struct Swipe(int step, SwipeController.DraggedDirection direction);

    /// <summary>What one animal wore: item ids, -1 for none.</summary>
    public readonly record struct AnimalLook(Animal.AnimalType type, int headId, int glassId, int capeId);

    public Guid build;
    public byte[] tuning = new byte[32];
    public int stepsPerSecond = StepsPerSecond;
    /// <summary>The round's seed (<see cref="RoundDice"/>).</summary>
    public int seed;
    /// <summary>Whether the service handed out <see cref="seed"/> (an online round) or the game derived it (offline).</summary>
    public bool seedFromService;
    public StartKind start;
    public int health;
    public int explodedAnimals;
    public Animal.AnimalType[] unlocked = Array.Empty<Animal.AnimalType>();
    /// <summary>How the player's diner looked (no part of the outcome: shown when the round is watched). -1 for the default wall.</summary>
    public int background = -1;
    public AnimalLook[] looks = Array.Empty<AnimalLook>();
    /// <summary>The lessons of serving and throwing away the round still taught (a player's first rounds).</summary>
    public Lessons lessons;
    public List<Swipe> swipes = new();
    /// <summary>The steps on which the round, ended, was continued with an extra life (an input like a swipe).</summary>
    public List<int> continues = new();
    /// <summary>The step on which the round ended (its last end when it was continued).</summary>
    public int endStep;
    public RoundResult result;

    /// <summary>What the game's own code is: a deterministic build gives the same id for the same source.</summary>
    public static Guid CurrentBuild => typeof(GameManager).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>A copy whose inputs can grow apart from this one's (a continued round goes on from its first end).</summary>
    public RoundReplay Clone()
    {
        var copy = (RoundReplay)MemberwiseClone();
        copy.tuning = tuning.ToArray();
        copy.unlocked = unlocked.ToArray();
        copy.looks = looks.ToArray();
        copy.swipes = new List<Swipe>(swipes);
        copy.continues = new List<int>(continues);
        return copy;
    }

    // ---------- writing ----------

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(build.ToByteArray());
            w.Write(tuning);
            w.Write7BitEncodedInt(stepsPerSecond);
            w.Write(seed);
            w.Write(seedFromService);
            w.Write((byte)start);
            w.Write7BitEncodedInt(health);
            w.Write7BitEncodedInt(explodedAnimals);
            w.Write7BitEncodedInt(unlocked.Length);
            foreach (var type in unlocked) w.Write7BitEncodedInt((int)type);
            // Ids are written one up so "none" (-1) packs as 0.
            w.Write7BitEncodedInt(background + 1);
            w.Write7BitEncodedInt(looks.Length);
            foreach (var look in looks)
            {
                w.Write7BitEncodedInt((int)look.type);
                w.Write7BitEncodedInt(look.headId + 1);
                w.Write7BitEncodedInt(look.glassId + 1);
                w.Write7BitEncodedInt(look.capeId + 1);
            }
            w.Write((byte)lessons);
            // Swipes and continues in one stream by step; a continue comes before the swipes of its step.
            w.Write7BitEncodedInt(swipes.Count + continues.Count);
            var last = 0;
            var c = 0;
            foreach (var swipe in swipes)
            {
                for (; c < continues.Count && continues[c] <= swipe.step; c++) last = WriteInput(w, continues[c], last, ContinueCode);
                last = WriteInput(w, swipe.step, last, (byte)swipe.direction);
            }
            for (; c < continues.Count; c++) last = WriteInput(w, continues[c], last, ContinueCode);
            w.Write7BitEncodedInt(endStep);
            w.Write7BitEncodedInt(result.score);
            w.Write7BitEncodedInt(result.hits);
            w.Write7BitEncodedInt(result.bursts);
            w.Write7BitEncodedInt(result.gold);
        }
        body.Write(SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length))[..CheckBytes]);

        var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(body.GetBuffer(), 0, (int)body.Length);

        var file = new byte[HeaderBytes + packed.Length];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)packed.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    private static int WriteInput(BinaryWriter w, int step, int last, byte code)
    {
        // Out of order (an edited replay) it still writes, and reads back as damaged.
        w.Write7BitEncodedInt(step - last);
        w.Write(code);
        return step;
    }

    // ---------- reading ----------

    /// <summary>Reads a replay; a file that is not a whole, unchanged replay of this format is refused with its reason.</summary>
    public static RoundReplay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw new ReplayException(ReplayFault.Oversized, $"{file.Length} bytes, more than the {MaxFileBytes} a replay may have.");
        if (file.Length < 4 || !file[..4].SequenceEqual(Magic)) throw new ReplayException(ReplayFault.Damaged, "This is not a round replay.");
        if (file.Length < HeaderBytes) throw new ReplayException(ReplayFault.Truncated, "The replay ends inside its header.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version < OldestReadableVersion || version > FormatVersion) throw new ReplayException(ReplayFault.OtherVersion, $"The replay is of format {version}; this build reads {OldestReadableVersion} to {FormatVersion}.");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
        if (length > MaxFileBytes) throw new ReplayException(ReplayFault.Oversized, $"The replay says its body has {length} bytes.");
        if (file.Length - HeaderBytes < length) throw new ReplayException(ReplayFault.Truncated, $"The replay has {file.Length - HeaderBytes} of its {length} body bytes.");
        if (file.Length - HeaderBytes > length) throw new ReplayException(ReplayFault.Damaged, "The replay has bytes after its end.");

        var body = Unpack(file.Slice(HeaderBytes, (int)length).ToArray());
        if (body.Length < CheckBytes) throw new ReplayException(ReplayFault.Damaged, "The replay's body is too short.");
        var content = body.AsSpan(0, body.Length - CheckBytes);
        if (!SHA256.HashData(content)[..CheckBytes].AsSpan().SequenceEqual(body.AsSpan(body.Length - CheckBytes)))
            throw new ReplayException(ReplayFault.Damaged, "The replay's check does not match its content.");
        try
        {
            return Parse(body, content.Length, version);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException(ReplayFault.Damaged, "The replay's content ends early.");
        }
        catch (FormatException e)
        {
            throw new ReplayException(ReplayFault.Damaged, "The replay's content is malformed: " + e.Message);
        }
    }

    private static byte[] Unpack(byte[] packed)
    {
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(packed), CompressionMode.Decompress);
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = brotli.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (body.Length + read > MaxBodyBytes) throw new ReplayException(ReplayFault.Oversized, $"The replay unpacks to more than {MaxBodyBytes} bytes.");
                body.Write(buffer, 0, read);
            }
            return body.ToArray();
        }
        // The decoder reports a broken stream either way.
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            throw new ReplayException(ReplayFault.Damaged, "The replay's body does not unpack.");
        }
    }

    private static RoundReplay Parse(byte[] body, int length, int version)
    {
        using var r = new BinaryReader(new MemoryStream(body, 0, length), Encoding.UTF8);
        var replay = new RoundReplay
        {
            build = new Guid(r.ReadBytes(16)),
            tuning = r.ReadBytes(32),
            stepsPerSecond = r.Read7BitEncodedInt(),
            seed = r.ReadInt32(),
            seedFromService = version >= 2 && ReadFlag(r),
            start = (StartKind)r.ReadByte(),
            health = Bounded(r.Read7BitEncodedInt(), 1000, "extra lives"),
            explodedAnimals = Bounded(r.Read7BitEncodedInt(), 1000, "bursts carried in"),
        };
        if (!Enum.IsDefined(replay.start)) throw new FormatException("unknown kind of start");
        var unlocked = Bounded(r.Read7BitEncodedInt(), 256, "animals");
        replay.unlocked = new Animal.AnimalType[unlocked];
        for (var i = 0; i < unlocked; i++)
        {
            var type = (Animal.AnimalType)r.Read7BitEncodedInt();
            if (!Enum.IsDefined(type)) throw new FormatException("unknown animal");
            replay.unlocked[i] = type;
        }
        if (version >= 2)
        {
            replay.background = Bounded(r.Read7BitEncodedInt(), 4096, "background") - 1;
            var looks = Bounded(r.Read7BitEncodedInt(), 256, "animals");
            replay.looks = new AnimalLook[looks];
            for (var i = 0; i < looks; i++)
            {
                var type = (Animal.AnimalType)r.Read7BitEncodedInt();
                if (!Enum.IsDefined(type)) throw new FormatException("unknown animal");
                replay.looks[i] = new AnimalLook(type, Bounded(r.Read7BitEncodedInt(), 1 << 20, "item") - 1, Bounded(r.Read7BitEncodedInt(), 1 << 20, "item") - 1, Bounded(r.Read7BitEncodedInt(), 1 << 20, "item") - 1);
            }
        }
        // Before format 3 no round that still taught was recorded.
        if (version >= 3)
        {
            replay.lessons = (Lessons)r.ReadByte();
            if ((replay.lessons & ~(Lessons.Serve | Lessons.Discard)) != 0) throw new FormatException("unknown lessons");
        }
        var count = Bounded(r.Read7BitEncodedInt(), MaxSteps, "swipes");
        var step = 0;
        for (var i = 0; i < count; i++)
        {
            step = Bounded(step + Bounded(r.Read7BitEncodedInt(), MaxSteps, "steps"), MaxSteps, "steps");
            var code = r.ReadByte();
            // Format 1 knew no continue.
            if (code == ContinueCode && version >= 2)
            {
                if (replay.continues.Count == MaxContinues) throw new FormatException("more continues than a round has");
                replay.continues.Add(step);
                continue;
            }
            var direction = (SwipeController.DraggedDirection)code;
            if (!Enum.IsDefined(direction)) throw new FormatException("unknown swipe direction");
            replay.swipes.Add(new Swipe(step, direction));
        }
        replay.endStep = Bounded(r.Read7BitEncodedInt(), MaxSteps, "steps");
        replay.result = new RoundResult(r.Read7BitEncodedInt(), r.Read7BitEncodedInt(), r.Read7BitEncodedInt(), r.Read7BitEncodedInt());
        if (r.BaseStream.Position != length) throw new FormatException("bytes left after the result");
        return replay;
    }

    private static bool ReadFlag(BinaryReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new FormatException("a flag that is neither 0 nor 1"),
    };

    private static int Bounded(int value, int max, string what) =>
        value >= 0 && value <= max ? value : throw new FormatException($"{value} {what} is out of bounds");

    /// <summary>The lessons of serving and throwing away not yet done in these tutorial steps.</summary>
    public static Lessons LessonsDue(IEnumerable<GameUI.TutorialStepInfo> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var due = Lessons.None;
        foreach (var step in steps)
        {
            if (step is null || step.tutoCompleted) continue;
            if (step.tutoType == GameUI.TutorialStepInfo.TutorialType.Serve) due |= Lessons.Serve;
            else if (step.tutoType == GameUI.TutorialStepInfo.TutorialType.Discard) due |= Lessons.Discard;
        }
        return due;
    }

    // ---------- tuning ----------

    /// <summary>SHA-256 over the round driver's tuning, field by field: two rounds on the same tuning have the same one.</summary>
    public static byte[] TuningOf(GameManager round)
    {
        ArgumentNullException.ThrowIfNull(round);
        var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(round.doWePlagiarize);
            w.Write(round.initialPeriod);
            w.Write(round.decreasePerStep);
            w.Write(round.minimumPeriod);
            w.Write(round.animalsToStep);
            w.Write(round.initialPeriod_CASUAL);
            w.Write(round.decreasePerStep_CASUAL);
            w.Write(round.minimumPeriod_CASUAL);
            w.Write(round.animalsToStep_CASUAL);
            w.Write(round.foodUntilPowerUp);
            w.Write(round.goldScore);
            var rewards = round.rewards ?? Array.Empty<GameManager.TitleData.Reward>();
            w.Write(round.rewards is null ? -1 : rewards.Length);
            foreach (var reward in rewards)
            {
                w.Write(reward is not null);
                w.Write(reward?.maxScore ?? 0);
                w.Write(reward?.multiplier ?? 0f);
            }
        }
        return SHA256.HashData(data.ToArray());
    }
}

/// <summary>What a round came to.</summary>
public readonly record struct RoundResult(int score, int hits, int bursts, int gold)
{
    /// <summary>The verifier's line.</summary>
    public override string ToString() => $"score={score} hits={hits} bursts={bursts} gold={gold}";
}

/// <summary>Why a replay was refused; the values are the verifier's exit codes.</summary>
public enum ReplayFault
{
    Damaged = 3,
    Truncated = 4,
    Oversized = 5,
    OtherVersion = 6,
    OtherBuild = 7,
    OtherTuning = 8,
    DidNotEnd = 9,
}

public sealed class ReplayException(ReplayFault fault, string message) : Exception(message)
{
    public ReplayFault fault { get; } = fault;
}
