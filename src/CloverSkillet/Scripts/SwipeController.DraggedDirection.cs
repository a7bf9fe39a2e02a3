namespace CloverSkillet;

public partial class SwipeController
{
    public enum DraggedDirection
    {
        /// <summary>Serve to the right seat.</summary>
        Right = 0,
        /// <summary>Serve to the left seat.</summary>
        Left = 1,
        /// <summary>Throw away.</summary>
        Up = 2,
        /// <summary>Throw away.</summary>
        Down = 3,
        /// <summary>Never swiped: a tutorial step that takes either side.</summary>
        RightOrLeft = 4,
        /// <summary>Too short or too diagonal.</summary>
        None = 5,
    }
}
