namespace CloverSkillet;

public partial class GameUI
{
    /// <summary>One in-round tutorial step; the list lives in the round driver, its flags in the round driver's record.</summary>
    public partial class TutorialStepInfo
    {
        /// <summary>Stable id used in the stored record.</summary>
        public int id;
        /// <summary>Language text id of the message.</summary>
        public string tutoText = string.Empty;
        /// <summary>Trigger fired on the tutorial animator when the step is shown.</summary>
        public string triggerText = string.Empty;
        public TutorialType tutoType;
        /// <summary>The swipe that completes it; <c>RightOrLeft</c> takes either side, <c>None</c> means the panel's button.</summary>
        public SwipeController.DraggedDirection requiredAction;
        /// <summary>Done; never shown again.</summary>
        public bool tutoCompleted;

        /// <summary>Whether a swipe is the one this step waits for.</summary>
        public bool Accepts(SwipeController.DraggedDirection swiped) => Completes(requiredAction, swiped);
    }
}
