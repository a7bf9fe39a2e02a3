// The reference for the service's throughput: the least an ASP.NET Core minimal API can do on this
// machine for the same requests (read the body, answer a small JSON), with nothing behind it.
var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
var app = builder.Build();
app.MapGet("/health", () => Results.Json(new { status = "ok" }));
app.MapPost("/client/{request}", async (HttpContext http) =>
{
    using var body = new MemoryStream();
    await http.Request.Body.CopyToAsync(body);
    return Results.Json(new Answer(new { }));
});
app.Run();

internal sealed record Answer(object data);
