using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Why a launch or a sync could not go on, in the terms a player is told: the welcome screen and
/// the server picker show one line for each (<see cref="SyncFailures.Traditional"/>,
/// <see cref="SyncFailures.Simplified"/>); the log line names the URL or file.
/// </summary>
public enum SyncFailure
{
    /// <summary>Nothing has failed.</summary>
    None,
    /// <summary>No answer at all: no connection could be made, or the server's name did not resolve.</summary>
    NoNetwork,
    /// <summary>The server was reached but gave no usable answer: its time ran out, it closed the connection, or it answered with a server error.</summary>
    ServerNotAnswering,
    /// <summary>
    /// The server answered, but what it serves is not a whole, genuine release: a signature or release
    /// record that does not verify, a listed file it does not have, a body that is not the listed one
    /// or runs past its listed size, a configuration that is not readable.
    /// </summary>
    DamagedOnServer,
    /// <summary>The data directory's volume has no room for what has to be written.</summary>
    NotEnoughSpace,
    /// <summary>A file of the data directory or the package cannot be read or written.</summary>
    LocalFiles,
}

/// <summary>Tells failures apart and words them for the screens.</summary>
public static class SyncFailures
{
    /// <summary>What a failed request's outcome means for the player, from the kind of its failure.</summary>
    public static SyncFailure Of(WebRequest request)
    {
        if (request.IsSuccess) return SyncFailure.None;
        if (request.Result == WebResult.ProtocolError)
            return request.IsTransient ? SyncFailure.ServerNotAnswering : SyncFailure.DamagedOnServer;
        if (request.BodyTooLong) return SyncFailure.DamagedOnServer;
        if (AssetLocation.TryGetFilePath(request.Url, out _)) return SyncFailure.LocalFiles;
        return request.Failure switch
        {
            // No connection could be made at all: what a device without network sees.
            WebFailure.Refused or WebFailure.Unreachable or WebFailure.LookupFailed or WebFailure.ConnectTimeout => SyncFailure.NoNetwork,
            WebFailure.Local => SyncFailure.LocalFiles,
            // Something was reached that did not answer as a server should: its time ran out, the connection broke, the answer is not HTTP.
            _ => SyncFailure.ServerNotAnswering,
        };
    }

    /// <summary>What an error reading or writing a local file means: a full volume, or a file that cannot be used.</summary>
    public static SyncFailure OfLocal(Exception error) =>
        error is IOException { HResult: DiskFullUnix or DiskFullWindows or HandleDiskFullWindows } ? SyncFailure.NotEnoughSpace : SyncFailure.LocalFiles;

    // ENOSPC on Linux and macOS (the runtime passes the error number on as the HResult); ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private const int DiskFullUnix = 28;
    private const int DiskFullWindows = unchecked((int)0x80070070);
    private const int HandleDiskFullWindows = unchecked((int)0x80070027);

    /// <summary>The line for the welcome screen, in its traditional characters; empty for <see cref="SyncFailure.None"/>.</summary>
    public static string Traditional(SyncFailure failure) => failure switch
    {
        SyncFailure.NoNetwork => "網絡未連接，請檢查網絡後重試",
        SyncFailure.ServerNotAnswering => "服務器沒有回應，請稍後重試",
        SyncFailure.DamagedOnServer => "服務器上的更新已損壞，請稍後重試",
        SyncFailure.NotEnoughSpace => "存儲空間不足，請清理後重試",
        SyncFailure.LocalFiles => "無法讀寫遊戲文件",
        _ => "",
    };

    /// <summary>The line for the server picker, in its simplified characters; empty for <see cref="SyncFailure.None"/>.</summary>
    public static string Simplified(SyncFailure failure) => failure switch
    {
        SyncFailure.NoNetwork => "网络未连接，请检查网络后重试",
        SyncFailure.ServerNotAnswering => "服务器没有回应，请稍后重试",
        SyncFailure.DamagedOnServer => "服务器上的更新已损坏，请稍后重试",
        SyncFailure.NotEnoughSpace => "存储空间不足，请清理后重试",
        SyncFailure.LocalFiles => "无法读写游戏文件",
        _ => "",
    };
}
