namespace Tenrank.App;

/// <summary>A computer player that was started to play against the user.</summary>
public interface IBotRun
{
    bool HasExited { get; }

    /// <summary>The exit code once it has ended.</summary>
    int ExitCode { get; }

    /// <summary>What it has printed so far, one entry a line.</summary>
    IReadOnlyList<string> Output { get; }

    /// <summary>Ends it now, if it still runs.</summary>
    void Stop();

    /// <summary>Runs the action once it has ended (at once if it has), on any thread.</summary>
    void AtExit(Action action);
}
