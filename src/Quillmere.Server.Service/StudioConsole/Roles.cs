namespace Quillmere.Server.Service;

public enum OperatorRole
{
    ReadOnly,
    Support,
    Designer,
    Owner,
}

/// <summary>What a console route needs of its operator.</summary>
public enum ConsolePermission
{
    /// <summary>Looking: every role.</summary>
    View,
    /// <summary>Title data, leaderboard versions, experiments, balancing reports: designers and owners.</summary>
    EditTitleData,
    /// <summary>Players' data and moderation (bans, names, sessions, exports): support and owners.</summary>
    ModeratePlayers,
    /// <summary>Removing what a player has stored: owners.</summary>
    RemovePlayerData,
    /// <summary>Operators and everyone's sessions: owners.</summary>
    ManageOperators,
}

public static class Roles
{
    public static readonly OperatorRole[] All = [OperatorRole.Owner, OperatorRole.Designer, OperatorRole.Support, OperatorRole.ReadOnly];

    public static string Name(OperatorRole role) => role switch
    {
        OperatorRole.Owner => "owner",
        OperatorRole.Designer => "designer",
        OperatorRole.Support => "support",
        _ => "read-only",
    };

    public static OperatorRole? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "owner" => OperatorRole.Owner,
        "designer" => OperatorRole.Designer,
        "support" => OperatorRole.Support,
        "read-only" or "readonly" => OperatorRole.ReadOnly,
        _ => null,
    };

    public static bool Allows(OperatorRole role, ConsolePermission permission) => permission switch
    {
        ConsolePermission.View => true,
        ConsolePermission.EditTitleData => role is OperatorRole.Owner or OperatorRole.Designer,
        ConsolePermission.ModeratePlayers => role is OperatorRole.Owner or OperatorRole.Support,
        ConsolePermission.RemovePlayerData => role is OperatorRole.Owner,
        _ => role is OperatorRole.Owner,
    };

    /// <summary>
    /// What each console route needs, by its path under /console. Every change not listed is for owners
    /// only, so a route added later is closed until it is placed here.
    /// </summary>
    public static ConsolePermission For(string path, bool isChange)
    {
        static bool Under(string path, string prefix) =>
            path.StartsWith(prefix, StringComparison.Ordinal) && (path.Length == prefix.Length || path[prefix.Length] == '/');
        if (Under(path, "/operators"))
            return ConsolePermission.ManageOperators;
        var onPlayer = Under(path, "/players") && path.Count(c => c == '/') == 3;
        if (onPlayer && path.EndsWith("/export", StringComparison.Ordinal))
            return ConsolePermission.ModeratePlayers;
        if (!isChange)
            return ConsolePermission.View;
        if (onPlayer && (path.EndsWith("/reset", StringComparison.Ordinal) || path.EndsWith("/reset-statistics", StringComparison.Ordinal)
            || path.EndsWith("/delete", StringComparison.Ordinal)))
            return ConsolePermission.RemovePlayerData;
        if (path == "/sign-out" || Under(path, "/sessions"))
            return ConsolePermission.View;
        // Undoing a ban or a rename from the log is moderation, whoever may edit the rest of the log.
        if (Under(path, "/audit") && path.EndsWith("/revert-moderation", StringComparison.Ordinal))
            return ConsolePermission.ModeratePlayers;
        if (Under(path, "/title-data") || Under(path, "/leaderboards") || Under(path, "/analytics") || Under(path, "/audit"))
            return ConsolePermission.EditTitleData;
        if (Under(path, "/players"))
            return ConsolePermission.ModeratePlayers;
        return ConsolePermission.ManageOperators;
    }
}
