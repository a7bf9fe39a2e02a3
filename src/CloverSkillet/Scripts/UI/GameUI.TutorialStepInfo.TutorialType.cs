namespace CloverSkillet;

public partial class GameUI
{
    public partial class TutorialStepInfo
    {
        /// <summary>Which landing item shows the step.</summary>
        public enum TutorialType
        {
            /// <summary>An item some seated animal wants.</summary>
            Serve = 0,
            /// <summary>An ordinary item nobody wants.</summary>
            Discard = 1,
            /// <summary>A <c>Points10</c> power-up.</summary>
            PUPoints = 2,
            /// <summary>An <c>InstaExplode</c> power-up.</summary>
            PUInmunity = 3,
            /// <summary>A <c>Life</c> power-up.</summary>
            PULifeUp = 4,
        }
    }
}
