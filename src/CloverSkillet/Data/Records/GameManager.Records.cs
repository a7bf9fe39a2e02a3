namespace CloverSkillet;

public partial class GameManager
{
    public class UserData
    {
        public int bestScore = 0;
        public int deaths = 0;
        public TutorialData[] tutoData = Array.Empty<TutorialData>();
        /// <summary>When true on loading, the death count is taken as 0; saved as false.</summary>
        public bool resetDeath = true;
        public bool casual = false;
        public bool shopTutorial = false;
        /// <summary>Version for which the information panel was shown, else empty.</summary>
        public string infoVersion = "";

        public class TutorialData
        {
            public int tutoId = 0;
            public bool completed = false;
        }
    }

    /// <summary>Round tuning; the defaults are used when the backend has none.</summary>
    public class TitleData
    {
        public bool doWePlagiarize = true;
        public int deathsForRate = 5;
        public int animalsUntilStep = 1;
        public float decreasePerStep = 0.06f;
        public float minimumPeriod = 0.55f;
        public float initialPeriod = 1.5f;
        public int animalsUntilStep_CASUAL = 2;
        public float decreasePerStep_CASUAL = 0.06f;
        public float minimumPeriod_CASUAL = 0.55f;
        public float initialPeriod_CASUAL = 5f;
        public int spawnsUntilPowerUp = 25;
        public int goldScore = 5;
        public Reward[] goldRewards =
        {
            new(100, 1f),
            new(200, 1.25f),
            new(300, 1.5f),
            new(400, 2f),
        };

        /// <summary>A score band and its gold multiplier.</summary>
        public class Reward
        {
            public int maxScore;
            public float multiplier;

            public Reward() { }

            public Reward(int maxScore, float multiplier)
            {
                this.maxScore = maxScore;
                this.multiplier = multiplier;
            }
        }
    }
}
