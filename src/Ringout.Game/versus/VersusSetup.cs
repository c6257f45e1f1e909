using System.Globalization;
using Ringout.Engine;

/// <summary>
/// What a match of several players on one machine is set up with, kept once per world so that it
/// outlives the reload of the scene after every match: who sits on which device in which colour,
/// the level and whether bots fill the field, what the next life of the scene opens with (the
/// lobby, or the rematch at once), and the evening's tally of wins.
/// </summary>
public sealed class VersusSetup
{
    /// <summary>Two to four players share a platform.</summary>
    public const int MaxSeats = 4, MinSeats = 2;

    /// <summary>One player of the lobby: the device they joined with and their colour (an index into <see cref="Colours"/>).</summary>
    public sealed class Seat
    {
        public SteeringDevice device;
        public int colour;
        /// <summary>The player's number, 1 to 4, as the screens show it; kept while they stay seated.</summary>
        public int number;
    }

    /// <summary>The players' colours: none of them a bot's, every one readable on the platform, the water and the sky.</summary>
    public static readonly Color[] Colours =
    {
        Color.ParseHtml("#FF2E9A"), Color.ParseHtml("#26C6FF"), Color.ParseHtml("#B6FF3B"),
        Color.ParseHtml("#FFB000"), Color.ParseHtml("#A56BFF"), Color.ParseHtml("#FFFFFF"),
    };

    public static readonly string[] ColourNames = { "PINK", "SKY", "LIME", "AMBER", "VIOLET", "WHITE" };

    public readonly List<Seat> seats = new(MaxSeats);
    /// <summary>The level (a progress position) the match is fought at.</summary>
    public int position = 1;
    /// <summary>Bots fill the field to the level's count; off, the players fight alone.</summary>
    public bool bots = true;
    /// <summary>Wins this evening by player number (index 0 unused), and the matches no player won.</summary>
    public readonly int[] wins = new int[MaxSeats + 1];
    public int undecided;
    /// <summary>What the next life of the main scene opens with.</summary>
    public VersusNext next;

    public static VersusSetup Of(World world) => world.State<VersusSetup>();

    public Seat? SeatOf(SteeringDevice device)
    {
        for (int i = 0; i < seats.Count; i++) if (seats[i].device == device) return seats[i];
        return null;
    }

    public Seat? SeatNumbered(int number)
    {
        for (int i = 0; i < seats.Count; i++) if (seats[i].number == number) return seats[i];
        return null;
    }

    /// <summary>Seats a device with the first free number and the first colour nobody has; null when full or already in.</summary>
    public Seat? Join(SteeringDevice device)
    {
        if (seats.Count >= MaxSeats || SeatOf(device) != null) return null;
        int number = 1;
        while (SeatNumbered(number) != null) number++;
        var seat = new Seat { device = device, number = number, colour = FreeColour() };
        seats.Add(seat);
        seats.Sort(static (a, b) => a.number.CompareTo(b.number));
        ClearTally();
        return seat;
    }

    public bool Leave(SteeringDevice device)
    {
        var seat = SeatOf(device);
        if (seat == null) return false;
        seats.Remove(seat);
        ClearTally();
        return true;
    }

    /// <summary>The first colour no seat has.</summary>
    public int FreeColour()
    {
        for (int c = 0; c < Colours.Length; c++)
        {
            bool taken = false;
            for (int i = 0; i < seats.Count; i++) if (seats[i].colour == c) taken = true;
            if (!taken) return c;
        }
        return 0;
    }

    /// <summary>Steps a seat's colour to the next one nobody else has.</summary>
    public void StepColour(Seat seat, int step)
    {
        int n = Colours.Length;
        for (int k = 1; k < n; k++)
        {
            int c = ((seat.colour + step * k) % n + n) % n;
            bool taken = false;
            for (int i = 0; i < seats.Count; i++) if (seats[i] != seat && seats[i].colour == c) taken = true;
            if (!taken) { seat.colour = c; return; }
        }
    }

    /// <summary>A tally counts the evening of the players seated now; a player who comes or goes starts a new one.</summary>
    public void ClearTally()
    {
        Array.Clear(wins);
        undecided = 0;
    }

    /// <summary>How the lobby names a level: "SILVER 2", or "TOP RANK".</summary>
    public static string LevelCaption(int position)
    {
        if (position >= GameManager.TopPosition) return "TOP RANK";
        var (index, level) = GameManager.FromPosition(position);
        return MedalNames.All[Math.Clamp(index, 0, MedalNames.All.Length - 1)] + " " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The next valid position from <paramref name="position"/> in <paramref name="step"/>'s direction, up to <paramref name="furthest"/>.</summary>
    public static int StepLevel(int position, int step, int furthest)
    {
        furthest = GameManager.NearestPosition(Math.Max(1, furthest));
        int p = position + step;
        if (step > 0 && p > 25 && p < GameManager.TopPosition) p = GameManager.TopPosition;
        if (step < 0 && p > 25 && p < GameManager.TopPosition) p = 25;
        if (p > furthest) p = 1;
        if (p < 1) p = furthest;
        return p;
    }
}

/// <summary>What the main scene opens with after a match of several players.</summary>
public enum VersusNext
{
    /// <summary>The main menu, as always.</summary>
    None = 0,
    /// <summary>The lobby, with the seats as they were.</summary>
    Lobby = 1,
    /// <summary>The rematch, at once.</summary>
    Match = 2,
}
