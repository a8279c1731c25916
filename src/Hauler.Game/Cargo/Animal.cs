namespace Hauler.Game;

/// <summary>The kinds of animal the truck carries. Informational: no behaviour depends on the kind.</summary>
public enum Animal
{
    Cat = 0,
    Chicken = 1,
    Cow = 2,
    Dog = 3,
    Donkey = 4,
    Horse = 5,
    Pig = 6,
    Rooster = 7,
    Sheep = 8,
    Goat = 9,
}
