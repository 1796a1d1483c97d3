namespace Tools;

/// <summary>How a connection cuts its byte stream into messages.</summary>
public enum MessageFraming
{
    /// <summary>A 2-byte big-endian body length (0 to 65535), then that many body bytes.</summary>
    LengthHeader,

    /// <summary>Byte runs cut at LF; the LF is not part of the message, empty lines are skipped, CR is kept.</summary>
    Lines,
}
