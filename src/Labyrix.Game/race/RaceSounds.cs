/*
 * Names the race's sound cues and maps each to a clip of the shared Music and Sounds classes,
 * looked up again at each read.
 */
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>The sounds of the race, from the game's sound bank.</summary>
public static class RaceSounds
{
    public static AudioClip RaceMusic => Music.Race;
    public static AudioClip Fanfare => Sounds.Fanfare;
    public static AudioClip GameOver => Sounds.GameOver;
    public static AudioClip Award => Sounds.Award;
    public static AudioClip Dollar => Sounds.Dollar;
    /// <summary>
    /// The three pick-up clips differ only in the number handed to PickUp: 1, 10 or 100.
    /// </summary>
    public static AudioClip PickupSmall => Sounds.PickUp(1);
    public static AudioClip PickupMedium => Sounds.PickUp(10);
    public static AudioClip PickupBig => Sounds.PickUp(100);
    public static AudioClip CountBeep => Sounds.CountBeep;
    public static AudioClip CountGo => Sounds.CountGo;
    public static AudioClip CharmSmash => Sounds.Smash;
    public static AudioClip Bonk => Sounds.Bonk;
}
