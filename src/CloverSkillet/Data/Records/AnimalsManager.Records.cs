namespace CloverSkillet;

public partial class AnimalsManager
{
    public class UserData
    {
        public AnimalData[] aData = Array.Empty<AnimalData>();

        public class AnimalData
        {
            /// <summary>Which animal: the <c>Animal.AnimalType</c> value.</summary>
            public int type = 0;
            public bool unlocked = false;
            /// <summary>Item ids worn; -1 for none.</summary>
            public int headId = -1;
            public int glassId = -1;
            public int capeId = -1;
        }
    }
}
