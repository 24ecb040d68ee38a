/*
 * Draws rounds of noughts and crosses against the computer and takes their input inside OnGui,
 * where a button's return value is the click. A clicked cell goes from DrawBoard to the rules,
 * which also place the computer's answer, and then to CountResult, which tallies a finished round.
 * Nothing is drawn until Look is set, which may come after creation.
 */
using Engine.Gui;
using Engine.Scenes;

namespace GameMain;

/// <summary>The sample game's scene: noughts and crosses against the computer, drawn through the GUI.</summary>
public sealed class TicTacToeBoard : Component
{
    public const string NewRoundText = "New round";

    private const float CellSize = 96;

    private readonly TicTacToeRules _rules = new();
    private string _bundle = "";
    private int _won;
    private int _lost;
    private int _drawn;
    /// <summary>
    /// True once the current round is in the tallies; cleared together with the rules, or the next
    /// round's result would not be counted.
    /// </summary>
    private bool _counted;

    /// <summary>The title and colours; the board shows nothing until the game has them.</summary>
    public GameLook? Look { get; set; }

    protected override void OnCreate() => _bundle = "Running " + CodeBundleText.Describe();

    protected override void OnGui()
    {
        if (Look is not { } look)
            return;
        Ui.BeginRow();
        Ui.Space(48);
        Ui.BeginColumn();
        Ui.Space(32);
        var label = Ui.Skin.Label;
        // The skin's style is changed in place, so the old size is put back after the title, or
        // the bundle line would be drawn at 40 too.
        var labelSize = label.FontSize;
        label.FontSize = 40;
        Ui.Label(look.Title);
        label.FontSize = labelSize;
        Ui.Label(_bundle);
        Ui.Space(16);
        DrawBoard(look);
        Ui.Space(16);
        Ui.Box(StatusText());
        if (Ui.Button(NewRoundText))
        {
            _rules.Clear();
            _counted = false;
        }
        Ui.EndColumn();
        Ui.EndRow();
    }

    private void DrawBoard(GameLook look)
    {
        var button = Ui.Skin.Button;
        var (width, height, size) = (button.FixedWidth, button.FixedHeight, button.FontSize);
        button.FixedWidth = CellSize;
        button.FixedHeight = CellSize;
        button.FontSize = 56;
        for (var row = 0; row < 3; row++)
        {
            Ui.BeginRow();
            for (var column = 0; column < 3; column++)
            {
                // Cells are numbered row by row: row 1, column 2 gives 1 * 3 + 2 = 5.
                var cell = row * 3 + column;
                var mark = _rules[cell];
                Ui.Colour = mark == TicTacToeRules.Player ? look.PlayerColour : mark == TicTacToeRules.Computer ? look.ComputerColour : look.CellColour;
                // Play refuses a taken cell or a finished round, so only an accepted move reaches
                // CountResult. The mark was read before the move, so this cell shows its X at the
                // next draw.
                if (Ui.Button(mark.ToString()) && _rules.Play(cell))
                    CountResult();
                Ui.Colour = GuiColour.White;
                Ui.Space(6);
            }
            Ui.EndRow();
            Ui.Space(6);
        }
        (button.FixedWidth, button.FixedHeight, button.FontSize) = (width, height, size);
    }

    private void CountResult()
    {
        if (!_rules.IsOver || _counted)
            return;
        _counted = true;
        if (_rules.Winner == TicTacToeRules.Player)
            _won++;
        else if (_rules.Winner == TicTacToeRules.Computer)
            _lost++;
        else
            _drawn++;
    }

    private string StatusText()
    {
        // No winner covers two cases: a full board is a draw, otherwise the round goes on.
        var state = _rules.Winner switch
        {
            TicTacToeRules.Player => "You win!",
            TicTacToeRules.Computer => "The computer wins.",
            _ => _rules.IsOver ? "A draw." : "Your move: you are X.",
        };
        return state + "   Won " + _won + ", lost " + _lost + ", drawn " + _drawn;
    }
}
