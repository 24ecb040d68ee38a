namespace GameMain;

/// <summary>A board of noughts and crosses with the computer's choice of move.</summary>
public sealed class TicTacToeRules
{
    public const char Player = 'X';
    public const char Computer = 'O';
    public const char Empty = ' ';

    private static readonly int[][] Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8], [0, 3, 6], [1, 4, 7], [2, 5, 8], [0, 4, 8], [2, 4, 6],
    ];

    // Centre first, then corners, then edges: the usual order of a careful player.
    private static readonly int[] Preference = [4, 0, 2, 6, 8, 1, 3, 5, 7];

    private readonly char[] _cells = [.. new string(Empty, 9)];

    public char this[int cell] => _cells[cell];

    /// <summary>The winner's mark, or <see cref="Empty"/> while nobody has three in a line.</summary>
    public char Winner
    {
        get
        {
            foreach (var line in Lines)
            {
                var mark = _cells[line[0]];
                if (mark != Empty && mark == _cells[line[1]] && mark == _cells[line[2]])
                    return mark;
            }
            return Empty;
        }
    }

    public bool IsOver => Winner != Empty || Array.IndexOf(_cells, Empty) < 0;

    /// <summary>Plays the player's mark on <paramref name="cell"/> and answers with the computer's; false when the move is not allowed.</summary>
    public bool Play(int cell)
    {
        if (IsOver || _cells[cell] != Empty)
            return false;
        _cells[cell] = Player;
        if (!IsOver)
            _cells[ComputerMove()] = Computer;
        return true;
    }

    public void Clear() => Array.Fill(_cells, Empty);

    /// <summary>Wins when it can, blocks when it must, else takes the most useful free cell.</summary>
    private int ComputerMove()
    {
        foreach (var mark in new[] { Computer, Player })
        {
            foreach (var line in Lines)
            {
                var free = -1;
                var count = 0;
                foreach (var cell in line)
                {
                    if (_cells[cell] == mark)
                        count++;
                    else if (_cells[cell] == Empty)
                        free = cell;
                }
                if (count == 2 && free >= 0)
                    return free;
            }
        }
        return Preference.First(cell => _cells[cell] == Empty);
    }
}
