namespace Ostrel.Net;

/// <summary>Where the game server is; shipped as the resource "NakamaConfig".</summary>
public sealed class NakamaConfig
{
    public string scheme = "http";
    public string host = "127.0.0.1";
    public int port = 7350;
    public string serverKey = string.Empty;
    public bool useSsl;
    public int timeoutSeconds = 10;
    public string googleClientId = string.Empty;
}
