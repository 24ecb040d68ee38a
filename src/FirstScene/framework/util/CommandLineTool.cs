using System.Diagnostics;
using System.Text;
using Engine.Platform;

namespace first_scene_common.framework_hotfix;

/// <summary>Runs an external program to its end and hands back its exit code and, on request, its output.</summary>
public class CommandLineTool
{
    public static int ERROR_TIMEOUT = 1111111;

    public static int Cmd(string command, string arguments) =>
        CmdEx(command, arguments, string.Empty, false);

    public static int CmdEx(string command, string arguments, string workDir, bool isWin) =>
        CmdExWithOutput(command, arguments, AppFacts.DataPath + "/../" + workDir, isWin, false, out _, false, out _, null);

    public static int CmdWithOutput(string command, string arguments, out string output, out string outputError) =>
        CmdExWithOutput(command, arguments, AppFacts.DataPath + "/..", false, true, out output, false, out outputError, null);

    /// <summary>
    /// Runs <paramref name="command"/> in <paramref name="workDir"/> and blocks until it has exited and its
    /// collected streams have ended; a failure to start the child is raised to the caller.
    /// </summary>
    /// <param name="isOutputError">Accepted for callers that pass it; standard error is always collected.</param>
    public static int CmdExWithOutput(
        string command,
        string arguments,
        string workDir,
        bool isWin,
        bool isOutput,
        out string output,
        bool isOutputError,
        out string outputError,
        Dictionary<string, string>? envVars)
    {
        var startInfo = new ProcessStartInfo(command, arguments)
        {
            WorkingDirectory = workDir,
            UseShellExecute = isWin,
            CreateNoWindow = true,
            ErrorDialog = true,
            WindowStyle = ProcessWindowStyle.Hidden,
        };
        if (envVars != null)
        {
            foreach (var (name, value) in envVars)
                startInfo.Environment[name] = value;
        }
        if (!isWin)
        {
            startInfo.RedirectStandardError = true;
            startInfo.RedirectStandardOutput = true;
        }

        using var process = Process.Start(startInfo)
            ?? throw new InvalidOperationException("no process was started for " + command);

        var outStr = new StringBuilder();
        string? outputFailure = null;
        try
        {
            if (isOutput)
                process.OutputDataReceived += (_, e) => AppendLine(outStr, e.Data);
            // Read even when not collecting, so that a child writing much to its output never fills the pipe.
            if (isOutput || !isWin)
                process.BeginOutputReadLine();
        }
        catch (InvalidOperationException e)
        {
            outputFailure = e.Message;
        }

        var errOut = new StringBuilder();
        string? errorFailure = null;
        try
        {
            process.ErrorDataReceived += (_, e) => AppendLine(errOut, e.Data);
            process.BeginErrorReadLine();
        }
        catch (InvalidOperationException e)
        {
            errorFailure = e.Message;
        }

        process.WaitForExit();

        output = outputFailure ?? outStr.ToString();
        outputError = errorFailure ?? errOut.ToString();
        return process.ExitCode;
    }

    // The end of the stream arrives as a null line and adds one more "\n", as callers of this runner expect.
    private static void AppendLine(StringBuilder text, string? line) => text.Append(line).Append('\n');
}
