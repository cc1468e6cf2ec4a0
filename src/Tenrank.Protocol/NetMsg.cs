namespace Tenrank.Protocol;

/// <summary>
/// Base of every message. A bare NetMsg carries <see cref="NetOP.None"/>; each message class's
/// constructor sets its own code. Decoding never runs constructors, so a decoded code is the stream's.
/// </summary>
public class NetMsg
{
    public NetMsg() { OP = NetOP.None; }

    public byte OP { get; set; }
}
