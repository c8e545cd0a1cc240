namespace Framework;

/// <summary>The kind of model a cinema scene node stands for (the values of a cinema file's binding "modeltype").</summary>
public enum CinemaModelType
{
    None = 0,
    Actor = 1,
    Monster = 2,
    Particle = 3,
    Sound = 4,
    Camera = 5,
    Map = 6,
}
