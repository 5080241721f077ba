namespace Labyrix;

public partial class Vault
{
    /// <summary>Opening cube balance of a fresh install.</summary>
    public const int OpeningCubes = 500;

    /// <summary>Opening stock of each consumable power.</summary>
    public const int OpeningStock = 3;

    /// <summary>
    /// Opening hide-and-seek best: results there are "more is better", so 0 is beaten by any result.
    /// </summary>
    public const int NoBestScore = 0;

    /// <summary>
    /// Opening Tilt best: Tilt bests are times where lower is better, so the largest int is beaten by
    /// any finished game. Compare with &lt; only (never add to it) and show it as "no best yet".
    /// </summary>
    public const int NoBestTime = int.MaxValue;

    /// <summary>The progress record: the root of the stored object graph.</summary>
    public class GameData
    {
        public const int Header = 1788570940;
        public const string HideSeekDefaultAvatar = "Ginger";
        public const string MazeThemeDefault = "Brick";
        public const string RaceDefaultAvatar = "Sunova Beach";
        public const string HideSeekPrefix = "HideSeek";
        public const string MazeThemePrefix = "MazeTheme";

        // Every pre-created entry with its opening value and mask. Counters and the contest round
        // are unmasked; the masks of the others are arbitrary fixed non-zero values.
        static readonly (ID Id, int Value, int Mask)[] Openings =
        {
            (ID.Cubes, OpeningCubes, unchecked((int)0x5A17C3E9)),
            (ID.MarathonGamesPlayed, 0, 0),
            (ID.MarathonHigh, 0, 0x2B6E19D4),
            (ID.MarathonHighTraining, 0, 0x71C0A83F),
            (ID.MarathonLevel, 0, 0x0E93D57A),
            (ID.MarathonCubes, 0, 0x4F28B61C),
            (ID.MarathonBombs, OpeningStock, 0x36D4E07B),
            (ID.MarathonSlows, OpeningStock, 0x19A7F2C5),
            (ID.HideSeekGamesPlayed, 0, 0),
            (ID.HideSeekBestEasy, NoBestScore, 0x63B81E4D),
            (ID.HideSeekBestNormal, NoBestScore, 0x2D5C97A1),
            (ID.HideSeekBestPerky, NoBestScore, 0x7A0E4B36),
            (ID.HideSeekBestKwix, NoBestScore, 0x1C9F62E8),
            (ID.HideSeekMilks, OpeningStock, 0x58E3A70F),
            (ID.HideSeekJumps, OpeningStock, 0x0B47DC92),
            (ID.RaceGamesPlayed, 0, 0),
            (ID.RaceNetworkWins, 0, 0),
            (ID.TiltGamesPlayed, 0, 0),
            (ID.TiltBestEasy, NoBestTime, 0x4E1A8C73),
            (ID.TiltBestNormal, NoBestTime, 0x27F5B09D),
            (ID.TiltBestHard, NoBestTime, 0x6C3D14A8),
            (ID.TiltBestExtreme, NoBestTime, 0x13B9E65F),
            (ID.TiltStops, OpeningStock, 0x3A62C7D1),
            (ID.TiltJumps, OpeningStock, 0x75D08B24),
            (ID.ContestRound, 0, 0),
        };

        public int header = Header;
        public string HideSeekAvatar = HideSeekDefaultAvatar;
        public string MazeTheme = MazeThemeDefault;
        public string RaceAvatar = RaceDefaultAvatar;
        public Dictionary<string, Int> Values = NewTable();
        public DollarStats Dollars = new();

        /// <summary>A fresh record with every pre-created entry at its opening value.</summary>
        public GameData()
        {
            foreach (var (id, value, mask) in Openings)
                Values.Add(id.ToString(), new Int(value, mask));
        }

        internal static Dictionary<string, Int> NewTable() => new(StringComparer.OrdinalIgnoreCase);

        /// <summary>A 32-bit value that never stands plain in memory or in the file.</summary>
        public class Int
        {
            int data;
            readonly int mask;

            public Int(int d, int m)
            {
                data = d ^ m;
                mask = m;
            }

            public int Value
            {
                get => data ^ mask;
                set => data = value ^ mask;
            }

            /// <summary>Rebuilds an entry from its stored fields.</summary>
            internal static Int FromStored(int data, int mask) => new(data ^ mask, mask);

            internal int StoredData => data;
            internal int StoredMask => mask;
        }

        /// <summary>
        /// Prize dollars collected in the current contest round: one row of 8 bytes per dollar, at
        /// most 100. Byte 0 is the game code (0 marks a free row), bytes 1-2 the round (low byte
        /// first), bytes 3-7 the seconds since <see cref="RefDate"/> as a 40-bit number, least
        /// significant byte first, each byte XOR <see cref="Mask"/>.
        /// </summary>
        public class DollarStats
        {
            /// <summary>Scrambles the collection time stamps.</summary>
            public const byte Mask = 0xA7;

            const int Columns = 8;

            /// <summary>Game codes of a row; <see cref="DollarCount"/> is the number of rows.</summary>
            public enum Stats
            {
                Uncollected = 0,
                First = 1,
                Race = 2,
                Kids = 3,
                Tilt = 4,
                Store = 5,
                Last = 6,
                DollarCount = 100,
            }

            internal readonly byte[,] dollar;

            public DollarStats()
            {
                dollar = new byte[(int)Stats.DollarCount, Columns];
                Reset(0);
            }

            /// <summary>Wraps a stored grid (exactly 100 x 8).</summary>
            internal DollarStats(byte[,] stored) => dollar = stored;

            /// <summary>1 March 2018, 00:00:00 UTC: the origin of the time stamps.</summary>
            public static DateTime RefDate { get; } = new(2018, 3, 1, 0, 0, 0, DateTimeKind.Utc);

            /// <summary>Number of dollars collected in the current round.</summary>
            public int Count
            {
                get
                {
                    var rows = dollar.GetLength(0);
                    for (var r = 0; r < rows; r++)
                        if (dollar[r, 0] == (byte)Stats.Uncollected)
                            return r;
                    return rows;
                }
            }

            /// <summary>Empties every row and stamps it with <paramref name="round"/>.</summary>
            public void Reset(int round)
            {
                for (var r = 0; r < dollar.GetLength(0); r++)
                {
                    dollar[r, 0] = 0;
                    dollar[r, 1] = (byte)(round & 255);
                    dollar[r, 2] = (byte)((round >> 8) & 255);
                    for (var k = 3; k < Columns; k++)
                        dollar[r, k] = 0;
                }
            }

            /// <summary>
            /// Records one dollar collected in <paramref name="game"/> (a <see cref="Stats"/> code)
            /// while a row is free, and asks for the dollar notification either way.
            /// </summary>
            /// <returns>The count before the call plus one.</returns>
            public int Add(int game)
            {
                var n = Count;
                if (n < dollar.GetLength(0))
                {
                    dollar[n, 0] = (byte)game;
                    var s = (long)(DateTime.UtcNow - RefDate).TotalSeconds;
                    for (var k = 0; k < 5; k++)
                        dollar[n, 3 + k] = (byte)(((s >> (8 * k)) & 255) ^ Mask);
                }
                GameStatic.SendDollarNotification();
                return n + 1;
            }

            /// <summary>When the last dollar was collected; 1.1 hours ago when none was.</summary>
            public DateTime TimeOfLastAdd()
            {
                var n = Count;
                if (n == 0)
                    return DateTime.UtcNow.AddHours(-1.1);
                long s = 0;
                for (var k = 0; k < 5; k++)
                    s |= (long)(dollar[n - 1, 3 + k] ^ Mask) << (8 * k);
                // 40 bits of seconds reach past the end of the calendar; a damaged stamp must not throw
                if (s > (DateTime.MaxValue - RefDate).TotalSeconds)
                    return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
                return RefDate.AddSeconds(s);
            }

            /// <summary>Whole hours since the last dollar (1 when none was collected yet).</summary>
            public int Available() => (int)(DateTime.UtcNow - TimeOfLastAdd()).TotalHours;
        }
    }
}
