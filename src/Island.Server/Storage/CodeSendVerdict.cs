namespace Island.Server.Storage;

/// <summary>Whether a code mail may go out to an address now.</summary>
internal enum CodeSendVerdict
{
    Recorded,
    TooSoon,
    DailyCapReached,
    RequesterCapReached,
}
