using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>The sounds of the race, from the game's sound bank.</summary>
public static class RaceSounds
{
    public static AudioClip RaceMusic => null;
    public static AudioClip Fanfare => null;
    public static AudioClip GameOver => null;
    public static AudioClip Award => null;
    public static AudioClip Dollar => null;
    public static AudioClip PickupSmall => null;
    public static AudioClip PickupMedium => null;
    public static AudioClip PickupBig => null;
    public static AudioClip CountBeep => null;
    public static AudioClip CountGo => null;
    public static AudioClip CharmSmash => null;
    public static AudioClip Bonk => null;
}
