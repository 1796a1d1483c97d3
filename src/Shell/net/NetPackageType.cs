namespace Shell;

/// <summary>How a connection cuts its byte stream into the pieces handed to the scripts.</summary>
public enum NetPackageType
{
    /// <summary>Lines ended by a line feed.</summary>
    BaseLine = 1,

    /// <summary>A 2-byte big-endian body length, then the body.</summary>
    BaseHead = 2,
}
