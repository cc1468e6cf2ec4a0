namespace Tenrank.Protocol;

// Army slots.

/// <summary>26, client to server.</summary>
public sealed class Net_SaveArmy : NetMsg
{
    public Net_SaveArmy() { OP = NetOP.SaveArmy; }

    public string? MyToken { get; set; }
    public byte ArmyName { get; set; }
}

/// <summary>27, client to server.</summary>
public sealed class Net_GetArmy : NetMsg
{
    public Net_GetArmy() { OP = NetOP.GetArmy; }

    // A plain field, not a property: it travels as "ArmyName" and comes first on the wire.
    public byte ArmyName;
    public string? MyToken { get; set; }
}

/// <summary>28, server to client.</summary>
public sealed class Net_OnGetArmy : NetMsg
{
    public Net_OnGetArmy() { OP = NetOP.OnGetArmy; }

    public List<string?>? piece { get; set; }
    public bool isDone { get; set; }
}

/// <summary>29, client to server.</summary>
public sealed class Net_GetAllArmys : NetMsg
{
    public Net_GetAllArmys() { OP = NetOP.GetAllArmys; }

    public string? MyToken { get; set; }
}

/// <summary>30, server to client.</summary>
public sealed class Net_OnGetAllArmys : NetMsg
{
    public Net_OnGetAllArmys() { OP = NetOP.OnGetAllArmys; }

    public List<string?>? armyNames { get; set; }
    public byte SelectedArmyName { get; set; }
}

/// <summary>31, client to server.</summary>
public sealed class Net_SaveArmyPieces : NetMsg
{
    public Net_SaveArmyPieces() { OP = NetOP.SaveArmyPieces; }

    public string? MyToken { get; set; }
    public byte ArmyName { get; set; }
    public List<string?>? Pieces { get; set; }
}

/// <summary>46, client to server.</summary>
public sealed class Net_DeleteArmy : NetMsg
{
    public Net_DeleteArmy() { OP = NetOP.DeleteArmy; }

    public string? MyToken { get; set; }
    public byte ArmyName { get; set; }
}
