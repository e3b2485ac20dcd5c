namespace Alphabet.Desktop;

/// <summary>Writes the system refused (a full disk, a closed or read-only descriptor, a file-size limit), as a run reports them.</summary>
public static class WriteFailure
{
    public const string FileTooLarge = "File too large (a limit on the size of files this process writes)";

    /// <summary>Whether a write failed for a reason of the system's; .NET reports a file-size limit as an argument error.</summary>
    public static bool Is(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException;

    /// <summary>The system's reason, without the path .NET appends (" : '/dev/full'"): the run's message names the file.</summary>
    public static string Reason(Exception e)
    {
        if (e is ArgumentOutOfRangeException) return FileTooLarge;
        int cut = e.Message.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? e.Message[..cut] : e.Message;
    }
}
