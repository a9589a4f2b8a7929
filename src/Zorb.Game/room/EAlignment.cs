namespace Zorb.Game;

/// <summary>Where in its slot box a model that does not fill the box is pushed; Right is the marker's +x, Front its +z.</summary>
public enum EAlignment
{
    Center = 0,
    Right = 1,
    RightFront = 2,
    Front = 3,
    LeftFront = 4,
    Left = 5,
    LeftBack = 6,
    Back = 7,
    RightBack = 8,
}
