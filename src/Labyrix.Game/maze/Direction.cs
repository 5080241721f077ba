namespace Labyrix;

/// <summary>A step on the maze grid. Up decreases the row (towards the exit).</summary>
public enum Direction
{
    None = 0,
    Up = 1,
    Right = 2,
    Left = 3,
    Down = 4,
    Stop = 5,
}
