namespace Gancho.Platform.Services;

/// A credential of another identity provider (the game services' one-time server auth code).
/// The secret never appears in its text form, so a credential cannot leak into a log by accident.
public sealed class Credential
{
    public const string GameServicesProvider = "gameservices";

    internal Credential(string provider, string secret)
    {
        this.provider = provider;
        this.secret = secret;
    }

    public readonly string provider;
    internal readonly string secret;

    public override string ToString() => $"{provider} credential";
}
