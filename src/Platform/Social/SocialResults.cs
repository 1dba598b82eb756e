using System;
using System.Collections.Generic;

namespace Platform.Social;

/// <summary>The login the stand-in holds: whose, its token (never logged), when it ends and what it may read.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, DateTime ExpirationTime, IReadOnlyList<string> Permissions)
{
    public override string ToString() => $"SocialAccessToken({UserId}, ends {ExpirationTime:O}, token ***)";
}

/// <summary>An answer of the social network: an error text, the player's cancel, or the raw reply.</summary>
public class SocialResult
{
    /// <summary>Null or empty: no error.</summary>
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    /// <summary>The reply as the network sent it (JSON); empty when there is none.</summary>
    public string RawResult { get; init; } = "";
    /// <summary>The HTTP status of a Graph reply; 0 when nothing was received.</summary>
    public int StatusCode { get; init; }

    public static T Failed<T>(string error, int status = 0) where T : SocialResult, new() => new() { Error = error, StatusCode = status };

    // the raw reply may hold a token: never in a log
    public override string ToString() => !string.IsNullOrEmpty(Error) ? $"{GetType().Name}(error: {Error})" : Cancelled ? $"{GetType().Name}(cancelled)" : $"{GetType().Name}({RawResult.Length} characters)";
}

/// <summary>The answer of a login: with the token on success.</summary>
public sealed class SocialLoginResult : SocialResult
{
    public SocialAccessToken? AccessToken { get; init; }
}

/// <summary>The answer of an app request: its id and the friends it went to.</summary>
public sealed class SocialAppRequestResult : SocialResult
{
    public string RequestId { get; init; } = "";
    public IReadOnlyList<string> To { get; init; } = Array.Empty<string>();
}

/// <summary>The answer of the share dialog: the id of the post it made (empty when nothing was posted).</summary>
public sealed class SocialShareResult : SocialResult
{
    public string PostId { get; init; } = "";
}
