/*
 * Gives the title data tests nested record types whose public fields hold defaults, so a partial
 * JSON decode shows which fields it left alone.
 */
namespace Quillmere.Server.Client.Tests;

public sealed class GameManager
{
    public sealed class TitleData
    {
        public bool doWePlagiarize = true;
        public int deathsForRate = 5;
        public float initialPeriod = 1.5f;
        public int spawnsUntilPowerUp = 25;
    }

    public sealed class UserData
    {
        public int bestScore;
        public int deaths;
        public bool resetDeath = true;
        public string infoVersion = "";
    }
}
