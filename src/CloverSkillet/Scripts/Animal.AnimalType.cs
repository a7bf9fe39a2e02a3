/*
 * Tells the animals of the collection apart; AnimalController.UpdateItemsUI uses it to find a
 * figure's look among the watched looks.
 */
namespace CloverSkillet;

public partial class Animal
{
    public enum AnimalType
    {
        Bear = 0,
        Bunny = 1,
        Pork = 2,
        Horse = 3,
        Kitty = 4,
        Lion = 5,
        Llama = 6,
        PandaRed = 7,
        Koala = 8,
        Panda = 9,
        Slowpoke = 10,
        Chicken = 11,
        Sheep = 12,
        Penguin = 13,
        Mouse = 14,
        Dog = 15,
        Dear = 16,
    }
}
