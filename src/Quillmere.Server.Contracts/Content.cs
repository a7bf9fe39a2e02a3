/*
 * Carries title news and content download addresses from the service to the client, with init-only
 * properties filled when a record is built or deserialised.
 */
namespace Quillmere.Server.Contracts;

public sealed record GetTitleNewsRequest
{
    public int? Count { get; init; }
}

public sealed record TitleNewsItem
{
    public string NewsId { get; init; } = "";
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    /// <summary>
    /// Reads as 0001-01-01 when the JSON leaves it out, since it is not nullable.
    /// </summary>
    public DateTime Timestamp { get; init; }
}

public sealed record GetTitleNewsResult
{
    /// <summary>Newest first.</summary>
    public List<TitleNewsItem> News { get; init; } = new();
}

public sealed record GetContentDownloadUrlRequest
{
    public string? Key { get; init; }
    public bool? ThruCDN { get; init; }
    public string? HttpMethod { get; init; }
}

public sealed record GetContentDownloadUrlResult
{
    public string URL { get; init; } = "";
}
