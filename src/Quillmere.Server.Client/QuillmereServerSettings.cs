namespace Quillmere.Server.Client;

/// <summary>Configuration of the service client. Read when a call is made, so changes apply to the next call.</summary>
public sealed class QuillmereServerSettings
{
    public static readonly Uri DefaultServiceAddress = new("http://127.0.0.1:5080/");
    public const string DefaultTitleId = "CloverSkillet";
    public const string DefaultAnonymousCustomId = "Anonymous";
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    private Uri _serviceAddress = DefaultServiceAddress;
    private TimeSpan _requestTimeout = DefaultRequestTimeout;
    private IJsonRecordSerializer _json = EngineJsonRecordSerializer.Instance;

    /// <summary>Base address of the game service; requests go to {address}/client/{Request}.</summary>
    public Uri ServiceAddress
    {
        get => _serviceAddress;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!value.IsAbsoluteUri || (value.Scheme != Uri.UriSchemeHttp && value.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"The service address must be an absolute http or https address, not \"{value}\".", nameof(value));
            _serviceAddress = value;
        }
    }

    /// <summary>
    /// When set, requests wait for it before they go out and read <see cref="ServiceAddress"/> only
    /// then: a service the host is still starting (the game's embedded one) takes the first calls
    /// instead of refusing them.
    /// </summary>
    public Task? ServiceReady { get; set; }

    /// <summary>Sent with every log-in.</summary>
    public string TitleId { get; set; } = DefaultTitleId;

    /// <summary>The one custom identifier every anonymous log-in shares.</summary>
    public string AnonymousCustomId { get; set; } = DefaultAnonymousCustomId;

    /// <summary>How long one request may take before it is reported as timed out.</summary>
    public TimeSpan RequestTimeout
    {
        get => _requestTimeout;
        set
        {
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The request timeout must be positive.");
            _requestTimeout = value;
        }
    }

    /// <summary>The device's unique identifier, given by the host (the game gives the platform's).</summary>
    public Func<string?>? DeviceId { get; set; } = DefaultDeviceId;

    /// <summary>What <see cref="DeviceId"/> goes back to on <see cref="Reset"/>; a host sets it once at start.</summary>
    public static Func<string?>? DefaultDeviceId { get; set; }

    /// <summary>Decoder for typed reads and encoder for record writes and cloud script arguments.</summary>
    public IJsonRecordSerializer Json
    {
        get => _json;
        set => _json = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to the defaults (tests, a host being disposed).</summary>
    public void Reset()
    {
        _serviceAddress = DefaultServiceAddress;
        ServiceReady = null;
        TitleId = DefaultTitleId;
        AnonymousCustomId = DefaultAnonymousCustomId;
        _requestTimeout = DefaultRequestTimeout;
        DeviceId = DefaultDeviceId;
        _json = EngineJsonRecordSerializer.Instance;
    }
}
