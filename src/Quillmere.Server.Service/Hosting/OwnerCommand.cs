
/*
 * Runs one owner change from the command line without starting the web server.
 * ServiceHost.RunAsync tries Find first and, when it yields a name, returns the result of RunAsync
 * as the exit code. Name and password are checked before the app is built, so a refused one leaves
 * the database untouched. Both options are read straight from the raw arguments, then removed
 * before the rest become configuration.
 */
namespace Quillmere.Server.Service;

/// <summary>
/// `--create-owner NAME`: makes the console's first owner, or resets the owner of that name (new
/// password, every session ended), then exits. The password comes from QUILLMERE_OWNER_PASSWORD,
/// from the file named by --owner-password-file, or else from the first line of standard input;
/// it is never printed or logged.
/// </summary>
internal static class OwnerCommand
{
    public const string Option = "--create-owner";
    public const string FileOption = "--owner-password-file";
    public const string PasswordVariable = "QUILLMERE_OWNER_PASSWORD";

    public static string? Find(string[] args) => ValueOf(args, Option);

    public static async Task<int> RunAsync(string name, string[] args)
    {
        if (OperatorAccounts.NameProblem(name) is { } problem)
            return await FailAsync(problem);
        string? password;
        try
        {
            // A named file wins even when the variable is set, and an empty variable falls through
            // to standard input. Only trailing line breaks are cut from the file's text; spaces
            // stay part of the password.
            password = ValueOf(args, FileOption) is { } file
                ? (await File.ReadAllTextAsync(file)).TrimEnd('\r', '\n')
                : Environment.GetEnvironmentVariable(PasswordVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment
                : await Console.In.ReadLineAsync();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return await FailAsync($"The password file could not be read: {e.Message}");
        }
        // Covers an empty file and standard input that ends before any line, where ReadLineAsync
        // gives null.
        if (string.IsNullOrEmpty(password))
            return await FailAsync($"No password given: set {PasswordVariable}, name a file with {FileOption}, or write it on standard input");
        if (OperatorPasswords.Problem(password) is { } weak)
            return await FailAsync(weak);
        // The service's own settings pick the database; the owner option itself is no setting.
        var settingsArgs = WithoutOwnerOptions(args);
        try
        {
            // The app is built for its services only and never started, so no port is opened.
            // InitializeAsync must come before the account call: it creates or migrates the
            // schema.
            await using var app = ServiceHost.Build(settingsArgs, null);
            await ServiceHost.InitializeAsync(app, CancellationToken.None);
            var created = await app.Services.GetRequiredService<OperatorAccounts>().CreateOrResetAsync(name, OperatorRole.Owner, password);
            await Console.Out.WriteLineAsync(created
                ? $"Owner {name.Trim()} created."
                : $"Owner {name.Trim()} reset: new password, role owner, every session of theirs ended.");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Data.Common.DbException or IOException)
        {
            return await FailAsync($"The owner could not be made: {e.Message}");
        }
    }

    private static async Task<int> FailAsync(string message)
    {
        await Console.Error.WriteLineAsync(message);
        // Differs from the 1 that ServiceHost.RunAsync returns when the service cannot start.
        return 2;
    }

    private static string? ValueOf(string[] args, string option)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == option && i + 1 < args.Length)
                return args[i + 1];
            // For "--create-owner=Ann" the option is 14 characters long, so the slice from 15
            // gives "Ann".
            if (args[i].StartsWith(option + "=", StringComparison.Ordinal))
                return args[i][(option.Length + 1)..];
        }
        return null;
    }

    private static string[] WithoutOwnerOptions(string[] args)
    {
        var kept = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Skips the value along with its option: "--create-owner Ann --urls X" leaves "--urls
            // X".
            if (args[i] is Option or FileOption)
                i++;
            else if (!args[i].StartsWith(Option + "=", StringComparison.Ordinal) && !args[i].StartsWith(FileOption + "=", StringComparison.Ordinal))
                kept.Add(args[i]);
        }
        return kept.ToArray();
    }
}
