namespace Labyrix.Tilt;

/// <summary>How hard a Tilt game is: maze size, gravity and the ball's size.</summary>
public enum Mode
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Extreme = 3,
}
