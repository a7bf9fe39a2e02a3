namespace CloverSkillet;

public partial class Food
{
    /// <summary>Compared by value only: an animal's favourite and an item's kind.</summary>
    public enum FoodType
    {
        Pancake = 0,
        Cake = 1,
        Milkshake = 2,
        Apple = 3,
        Coffee = 4,
        Cookie = 5,
        Brownie = 6,
        IceCream = 7,
        RedVelvet = 8,
        Muffin = 9,
        Doughnut = 10,
        Honey = 11,
        Cereals = 12,
        Steak = 13,
        Cheese = 14,
        Bambu = 15,
        Fish = 16,
        Bone = 17,
        Grapes = 18,
    }
}
