namespace LanternKit.Host.Config;

/// <summary>The deployment secrets the scripts read through <see cref="AppConst"/>: the application key and the RSA private key (PKCS#8 Base64); never logged.</summary>
public sealed record ScriptSecrets(string AppKey, string PrivateKey);
