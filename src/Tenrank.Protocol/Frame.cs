using Tenrank.Protocol.Wire;

namespace Tenrank.Protocol;

/// <summary>
/// The message frame: one MS-NRBF stream from byte 0, zero bytes after it, <see cref="Size"/> bytes
/// in all. Neither direction throws: a failure comes back as a value with its text.
/// </summary>
public static class Frame
{
    public const int Size = 1024;

    /// <summary>The error of a message whose stream does not fit one frame.</summary>
    public const string TooLargeError = "Cannot expand this MemoryStream";

    /// <summary>
    /// Encodes <paramref name="msg"/> into a fresh zero-filled frame. When the stream does not fit,
    /// returns false with <see cref="TooLargeError"/> and an empty <paramref name="frame"/>: nothing of
    /// the message may be sent.
    /// </summary>
    public static bool TryEncode(NetMsg msg, out byte[] frame, out string? error)
    {
        var buffer = new byte[Size];
        frame = TryEncode(msg, buffer, out _, out error) ? buffer : [];
        return error is null;
    }

    /// <summary>
    /// Encodes <paramref name="msg"/> from byte 0 of <paramref name="buffer"/> (a frame long),
    /// for a sender that reuses one buffer: the stream is its first <paramref name="length"/>
    /// bytes, and the bytes after it are left as they were.
    /// </summary>
    public static bool TryEncode(NetMsg msg, byte[] buffer, out int length, out string? error)
    {
        length = 0;
        var schema = msg is null ? null : Catalogue.ForType(msg.GetType());
        if (schema is null)
        {
            error = msg is null ? "no message" : $"{msg.GetType().Name} is not a message of the catalogue";
            return false;
        }
        if (buffer.Length != Size)
        {
            error = $"a buffer of {buffer.Length} bytes is not a frame";
            return false;
        }
        try
        {
            length = NrbfWriter.Instance.Write(schema, msg!, buffer);
        }
        catch (StreamFullException)
        {
            error = TooLargeError;
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Decodes a frame (or a bare stream; bytes after the end record are ignored). A frame that does
    /// not decode gives false and the reason; no exception leaves this method.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> frame, out NetMsg? msg, out string? reason)
    {
        msg = null;
        if (frame.Length > Size)
        {
            reason = $"a frame of {frame.Length} bytes is longer than {Size}";
            return false;
        }
        try
        {
            msg = Decode(frame);
            reason = null;
            return true;
        }
        catch (DecodeException e)
        {
            reason = e.Message;
            return false;
        }
        catch (Exception e)
        {
            // A fault of ours must not take the connection down with it; the fuzz tests hunt these.
            reason = $"internal decoder fault: {e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>The length of the stream in a frame: the frame without its trailing zero bytes.</summary>
    public static int StreamLength(ReadOnlySpan<byte> frame)
    {
        int n = frame.LastIndexOfAnyExcept((byte)0);
        return n + 1;
    }

    /// <exception cref="DecodeException">the frame does not decode</exception>
    internal static NetMsg Decode(ReadOnlySpan<byte> frame)
    {
        var reader = NrbfReader.Instance;
        return reader.Read(frame);
    }
}
