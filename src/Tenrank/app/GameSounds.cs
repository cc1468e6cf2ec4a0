namespace Tenrank.App;

/// <summary>The names of the game's sound effects, as the match and the lobby ask for them.</summary>
public static class GameSounds
{
    public const string Move = "move";
    public const string Capture = "capture";
    public const string Death = "death";
    public const string Explosion = "explosion";
    public const string Promotion = "promotion";
    /// <summary>The turn has passed to the local player.</summary>
    public const string Turn = "turn";
    /// <summary>One second of the local player's clock, under the critical threshold.</summary>
    public const string Tick = "tick";
    public const string MatchFound = "found";
    public const string Message = "message";
    public const string Victory = "victory";
    public const string Defeat = "defeat";

    public static readonly string[] All =
        { Move, Capture, Death, Explosion, Promotion, Turn, Tick, MatchFound, Message, Victory, Defeat };

    /// <summary>Asks the stage for a sound, if there is a stage.</summary>
    public static void Play(Engine.Stage? stage, string name) => stage?.Sound.Play(name);
}
