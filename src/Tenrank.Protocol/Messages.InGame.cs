namespace Tenrank.Protocol;

// Moves, turns and clocks of a running match.

/// <summary>40, client to server.</summary>
public sealed class Net_UpdatePiece : NetMsg
{
    public Net_UpdatePiece() { OP = NetOP.UpdatePiece; }

    public string? MyToken { get; set; }
    public string? Piece { get; set; }
}

/// <summary>41, server to client.</summary>
public sealed class Net_OnUpdatePiece : NetMsg
{
    public Net_OnUpdatePiece() { OP = NetOP.OnUpdatePiece; }

    public string? Piece { get; set; }
}

/// <summary>42, client to server.</summary>
public sealed class Net_ChangeTurn : NetMsg
{
    public Net_ChangeTurn() { OP = NetOP.ChangeTurn; }

    public string? MyToken { get; set; }
    public string? Turn { get; set; }
    public int Player1Time { get; set; }
    public int Player2Time { get; set; }
}

/// <summary>43, server to client.</summary>
public sealed class Net_OnChangeTurn : NetMsg
{
    public Net_OnChangeTurn() { OP = NetOP.OnChangeTurn; }

    public string? Turn { get; set; }
    public int Player1Time { get; set; }
    public int Player2Time { get; set; }
}

/// <summary>44, client to server.</summary>
public sealed class Net_SpawnPiece : NetMsg
{
    public Net_SpawnPiece() { OP = NetOP.SpawnPiece; }

    public string? MyToken { get; set; }
    public string? Piece { get; set; }
    public string? ArmyName { get; set; }
}

/// <summary>45, server to client.</summary>
public sealed class Net_OnSpawnPiece : NetMsg
{
    public Net_OnSpawnPiece() { OP = NetOP.OnSpawnPiece; }

    public string? Piece { get; set; }
}

/// <summary>49, client to server.</summary>
public sealed class Net_DeletePiece : NetMsg
{
    public Net_DeletePiece() { OP = NetOP.DeletePiece; }

    public string? MyToken { get; set; }
    public string? Piece { get; set; }
}

/// <summary>50, client to server.</summary>
public sealed class Net_ChangePieceOwner : NetMsg
{
    public Net_ChangePieceOwner() { OP = NetOP.ChangePieceOwner; }

    public string? MyToken { get; set; }
    public string? Piece { get; set; }
}

/// <summary>51, client to server.</summary>
public sealed class Net_UpdatePieceCooldown : NetMsg
{
    public Net_UpdatePieceCooldown() { OP = NetOP.UpdatePieceCooldown; }

    public string? MyToken { get; set; }
    public string? Piece { get; set; }
    public byte cooldownCount { get; set; }
    public byte action { get; set; }
}

/// <summary>52, client to server.</summary>
public sealed class Net_Wins : NetMsg
{
    public Net_Wins() { OP = NetOP.Wins; }

    public string? winner { get; set; }
}

/// <summary>53, client to server.</summary>
public sealed class Net_Forfeit : NetMsg
{
    public Net_Forfeit() { OP = NetOP.Forfeit; }

    public string? loser { get; set; }
}

/// <summary>54, server to client.</summary>
public sealed class Net_OnForfeit : NetMsg
{
    public Net_OnForfeit() { OP = NetOP.OnForfeit; }

    public string? loser { get; set; }
}

/// <summary>55, server to client.</summary>
public sealed class Net_OpponentDisconnect : NetMsg
{
    public Net_OpponentDisconnect() { OP = NetOP.OpponentDisconnect; }
}

/// <summary>56, client to server.</summary>
public sealed class Net_OpponentReconnect : NetMsg
{
    public Net_OpponentReconnect() { OP = NetOP.OpponentReconnect; }

    public string? token { get; set; }
}

/// <summary>57, server to client.</summary>
public sealed class Net_OnOpponentReconnect : NetMsg
{
    public Net_OnOpponentReconnect() { OP = NetOP.OnOpponentReconnect; }
}

/// <summary>58, client to server.</summary>
public sealed class Net_DisconnectTime : NetMsg
{
    public Net_DisconnectTime() { OP = NetOP.DisconnectTime; }

    public int Player1Time { get; set; }
    public int Player2Time { get; set; }
    public string? token { get; set; }
}

/// <summary>59, server to client.</summary>
public sealed class Net_OnDisconnectTime : NetMsg
{
    public Net_OnDisconnectTime() { OP = NetOP.OnDisconnectTime; }

    public int Player1Time { get; set; }
    public int Player2Time { get; set; }
}

/// <summary>65, client to server.</summary>
public sealed class Net_DisablePiece : NetMsg
{
    public Net_DisablePiece() { OP = NetOP.DisablePiece; }

    public string? MyToken { get; set; }
    public string? Piece { get; set; }
}

/// <summary>66, server to client.</summary>
public sealed class Net_OnDisablePiece : NetMsg
{
    public Net_OnDisablePiece() { OP = NetOP.OnDisablePiece; }

    public string? Piece { get; set; }
}

/// <summary>69, client to server.</summary>
public sealed class Net_UpdatePieceCantMove : NetMsg
{
    public Net_UpdatePieceCantMove() { OP = NetOP.UpdatePieceCantMove; }

    public string? MyToken { get; set; }
    public string? Piece { get; set; }
}

/// <summary>70, server to client.</summary>
public sealed class Net_OnUpdatePieceCantMove : NetMsg
{
    public Net_OnUpdatePieceCantMove() { OP = NetOP.OnUpdatePieceCantMove; }

    public string? Piece { get; set; }
}
