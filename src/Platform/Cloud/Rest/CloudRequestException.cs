namespace Brainrow.Platform.Cloud.Rest;

/// <summary>A call the cloud refused or could not answer; the message is safe to log (it never holds a token).</summary>
public sealed class CloudRequestException(string message, int status = 0) : Exception(message)
{
    public int Status { get; } = status;
}
