using Quillmere.Engine;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;

namespace CloverSkillet.Tests;

/// <summary>Blocking helpers over the backend client for test set-up: log-ins, names, posts and reads.</summary>
public static class Backend
{
    /// <summary>Logs in as a new device and returns its player id.</summary>
    public static string LogIn(string device)
    {
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.DeviceId = () => device;
        var done = false;
        var ok = false;
        QuillmereServer.Login.Android(() => { ok = true; done = true; }, () => done = true);
        TestClient.Pump(() => done, "the log-in of " + device);
        if (!ok) throw new InvalidOperationException("The log-in of " + device + " failed.");
        return QuillmereServer.Login.playerID!;
    }

    /// <summary>Other players with their scores ("Rival" + tag + i), then this test's player ("Me" + tag), logged in last; returns its name.</summary>
    public static string Players(string tag, int own, params int[] others)
    {
        for (var i = 0; i < others.Length; i++)
        {
            LogIn($"lb-{tag}-{i}");
            Name($"Rival{tag}{i}");
            Post(others[i]);
        }
        LogIn($"lb-{tag}-me");
        var me = "Me" + tag;
        Name(me);
        Post(own);
        return me;
    }

    public static void Name(string name)
    {
        var done = false;
        QuillmereServer.User.Client.UpdateDisplayName(name, () => done = true, () => done = true);
        TestClient.Pump(() => done, "the display name " + name);
    }

    public static void Post(int value)
    {
        var done = false;
        QuillmereServer.Statistics.Client.UpdateStatistic(StatisticNames.HighestScore, 0, value, () => done = true);
        TestClient.Pump(() => done, "the post of " + value);
    }

    /// <summary>The logged-in player's value of the statistic, or null when it has none.</summary>
    public static int? OwnScore()
    {
        List<StatisticValue>? got = null;
        QuillmereServer.Statistics.Client.GetStatistics(new[] { StatisticNames.HighestScore }, r => got = r);
        TestClient.Pump(() => got != null, "the player's statistics");
        return got!.FirstOrDefault(s => s.StatisticName == StatisticNames.HighestScore)?.Value;
    }
}
