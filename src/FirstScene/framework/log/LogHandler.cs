using System.Numerics;
using System.Text;
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Platform;
using Engine.Scenes;

namespace first_scene_common.framework_hotfix;

/// <summary>Captures errors and exceptions of the engine log into two files and shows the first exception on screen.</summary>
public class LogHandler : Component
{
    public bool enableEditorShow = false;
    public bool showGUI = true;
    public int fontSize = 20;
    public int maxLine = 1000;
    public int maxLineChar = 1000;
    public float widthRatio = 0.7f;
    public float heightRatio = 0.7f;
    public string errorFileName = "error.txt";
    public string exceptionFileName = "exception.txt";

    private static readonly GuiColour ConsoleColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    private Vector2 scrollPosition;
    private string? _log;
    private string? exceptionFilePath;
    private bool fileFailureReported;

    /// <summary>The console text; null while the console is hidden.</summary>
    internal string? ConsoleText => _log;

    private bool Disabled => !enableEditorShow && AppFacts.IsEditor;

    private string ErrorFilePath => AppFacts.PersistentDataPath + "/" + errorFileName;

    /// <summary>Clears the files of an earlier run and starts the capture, once per object.</summary>
    public void Init()
    {
        if (Disabled || exceptionFilePath != null)
            return;
        exceptionFilePath = AppFacts.PersistentDataPath + "/" + exceptionFileName;
        if (File.Exists(exceptionFilePath))
            File.Delete(exceptionFilePath);
        var errorFile = ErrorFilePath;
        if (File.Exists(errorFile))
            File.Delete(errorFile);
        EnableCatchLog(true);
    }

    public void EnableCatchLog(bool enable)
    {
        if (enable)
            Log.MessageReceived += HandleLog;
        else
            Log.MessageReceived -= HandleLog;
    }

    /// <summary>Shows the exception file's text, unwrapped, in place of whatever the console shows.</summary>
    public void showException()
    {
        if (exceptionFilePath == null || !File.Exists(exceptionFilePath))
            return;
        _log = File.ReadAllText(exceptionFilePath);
    }

    /// <summary>GUI order of the console: it draws over the scene, and its colour reaches nothing the scene draws.</summary>
    internal const int ConsoleGuiOrder = 1000;

    protected override void OnCreate() => GuiOrder = ConsoleGuiOrder;

    protected override void OnStart() => Init();

    protected override void OnDestroyed() => EnableCatchLog(false);

    /// <summary>Draws the console centred on the screen; the colour and the scrollbar sizes stay set for later drawing.</summary>
    protected override void OnGui()
    {
        if (Disabled || !showGUI)
            return;
        Ui.Colour = ConsoleColour;
        var text = _log;
        if (text == null)
            return;

        var skin = Ui.Skin;
        var boxFontSize = skin.Box.FontSize;
        var boxAlignment = skin.Box.Alignment;
        var buttonFontSize = skin.Button.FontSize;
        skin.Box.FontSize = fontSize;
        skin.Button.FontSize = fontSize;
        skin.Box.Alignment = TextAlignment.MiddleLeft;
        skin.VerticalBar.FixedWidth = 40;
        skin.VerticalThumb.FixedWidth = 40;
        skin.VerticalBar.FixedHeight = 40;
        skin.VerticalThumb.FixedHeight = 40;
        skin.HorizontalBar.FixedWidth = 40;
        skin.HorizontalThumb.FixedWidth = 40;
        skin.HorizontalBar.FixedHeight = 40;
        skin.HorizontalThumb.FixedHeight = 40;
        try
        {
            DrawConsole(text, AppFacts.ScreenWidth, AppFacts.ScreenHeight);
        }
        finally
        {
            skin.Box.Alignment = boxAlignment;
            skin.Box.FontSize = boxFontSize;
            skin.Button.FontSize = buttonFontSize;
        }
    }

    private void DrawConsole(string text, float width, float height)
    {
        Ui.BeginRow();
        Ui.Space((1 - widthRatio) * width * 0.5f);
        Ui.BeginColumn();
        Ui.Space((1 - heightRatio) * height * 0.5f);
        Ui.BeginColumn(widthRatio * width, heightRatio * height);
        Ui.BeginRow();
        if (Ui.Button("close"))
            _log = null;
        if (Ui.Button("disable show"))
            EnableCatchLog(false);
        Ui.EndRow();
        scrollPosition = Ui.BeginScrollView(scrollPosition, true, true);
        Ui.Box(text);
        Ui.EndScrollView();
        Ui.EndColumn();
        Ui.EndColumn();
        Ui.EndRow();
    }

    private void HandleLog(string? log, string? stackTrace, LogType type)
    {
        if (IsDestroyed)
        {
            EnableCatchLog(false);
            return;
        }
        if (type != LogType.Error && type != LogType.Exception)
            return;
        WriteFile(ErrorFilePath, log + "\n" + stackTrace + "\n\n\n", append: true);
        if (log == null || type != LogType.Exception || _log != null)
            return;
        // Capture switched on without Init has no exception file path; the console still shows the entry.
        if (!AppFacts.IsEditor && exceptionFilePath != null && !File.Exists(exceptionFilePath))
            WriteFile(exceptionFilePath, log, append: false);
        _log = Wrap(stackTrace == null ? log : log + "\n" + stackTrace, maxLine, maxLineChar);
    }

    /// <summary>
    /// Writes a log file; a full or read-only folder must not keep the console blank. The failure is reported once:
    /// every later entry would fail alike, and each report is an entry of its own.
    /// </summary>
    private void WriteFile(string path, string text, bool append)
    {
        try
        {
            if (append)
                File.AppendAllText(path, text);
            else
                File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (fileFailureReported)
                return;
            // Set before the report, which comes back here as an error entry whose append fails too.
            fileFailureReported = true;
            Log.Error("log file cannot be written: " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// Cuts lines longer than <paramref name="maxLineChar"/> and keeps at most <paramref name="maxLine"/> breaks;
    /// whatever follows the last kept break is dropped.
    /// </summary>
    internal static string Wrap(string t, int maxLine, int maxLineChar)
    {
        var r = new StringBuilder(t.Length + 16);
        int i = 0, b = 0, n = 0;
        if (t.Length > 0)
        {
            while (n < maxLine)
            {
                var cutByLength = i - b >= maxLineChar;
                if (cutByLength || t[i] == '\n')
                {
                    r.Append(t, b, i - b + 1);
                    if (cutByLength && i + 1 < t.Length && t[i + 1] != '\n')
                        r.Append('\n');
                    b = i + 1;
                    n++;
                }
                i++;
                if (i == t.Length)
                    break;
            }
        }
        if (b < t.Length)
            r.Append(t, b, i - b);
        return r.ToString();
    }
}
