namespace CloverSkillet;

public partial class DailyRewardManager
{
    public class UserData
    {
        /// <summary>Current day of the reward calendar.</summary>
        public int day = 0;
        /// <summary>Local date and time of the last daily reward, round-trip text (older saves: the culture's general form).</summary>
        public string lastTime = "";
        /// <summary>Local date and time from which the timed reward is available again.</summary>
        public string nextVideo = "";
        /// <summary>The culture the game ran under when it wrote this record; older general-form times are read in it first.</summary>
        public string timeCulture = "";
    }

    public class TitleData
    {
        /// <summary>Gold per calendar day, seven days.</summary>
        public int[] goldRewards = { 50, 50, 100, 100, 100, 200, 300 };
        public int videoReward = 50;
        /// <summary>Seconds between timed rewards.</summary>
        public int videoWaitTime = 10800;
    }
}
