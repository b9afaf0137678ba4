namespace LanternKit.Host.Config;

/// <summary>
/// The resource update's settings: the studio's content public key ("" when content signatures are not checked),
/// the further keys trusted beside it (a key rotation) and the salt of signed requests; the last is never logged.
/// </summary>
public sealed record UpdateSettings(string ContentPublicKey, IReadOnlyList<string> ContentPublicKeys, string SignSalt);
